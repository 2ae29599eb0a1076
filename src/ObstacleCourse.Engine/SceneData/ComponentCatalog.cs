/*
 * Maps simple class names to concrete component types by reflecting over a list of registered
 * assemblies. Registering only records an assembly; the name index is built by the first Resolve
 * after a change and reused until another assembly is added. The type scan behind it is cached
 * statically per assembly, so several catalogs share one scan.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace ObstacleCourse.Engine.SceneData;

/// <summary>
/// The component classes a scene file may name, found by simple class name in the assemblies registered here.
/// The engine's own assembly is always searched.
/// </summary>
public sealed class ComponentCatalog
{
    /// <summary>
    /// Shared by all catalogs, hence the concurrent dictionary; the instance fields below have no
    /// such protection.
    /// </summary>
    private static readonly ConcurrentDictionary<Assembly, Type[]> ComponentsByAssembly = new();

    private readonly List<Assembly> _assemblies = [];
    /// <summary>
    /// Null means the index must be rebuilt from the current assembly list.
    /// </summary>
    private Dictionary<string, List<Type>>? _byName;

    public ComponentCatalog(params IEnumerable<Assembly> assemblies)
    {
        Register(typeof(Component).Assembly);
        foreach (var assembly in assemblies)
        {
            Register(assembly);
        }
    }

    public IReadOnlyList<Assembly> Assemblies => _assemblies;

    /// <summary>A catalog of the assembly and every assembly of this project that it references.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = NativeBuild.GameAssembliesKept)]
    public static ComponentCatalog ForAssemblyAndReferences(Assembly assembly)
    {
        var catalog = new ComponentCatalog(assembly);
        // Only direct references are looked at, and the name prefix keeps framework and package
        // assemblies from being loaded and scanned.
        string family = FamilyOf(typeof(Component).Assembly);
        foreach (var reference in assembly.GetReferencedAssemblies())
        {
            if (reference.Name is { } name && name.StartsWith(family, StringComparison.Ordinal))
            {
                catalog.Register(Assembly.Load(reference));
            }
        }

        return catalog;
    }

    public ComponentCatalog Register(Assembly assembly)
    {
        if (!_assemblies.Contains(assembly))
        {
            _assemblies.Add(assembly);
            // Without this reset, an index built earlier would keep answering without the new
            // assembly's types.
            _byName = null;
        }

        return this;
    }

    /// <summary>The component class of that simple name, or null with the reason.</summary>
    public Type? Resolve(string simpleName, out string? problem)
    {
        problem = null;
        _byName ??= Index();
        if (!_byName.TryGetValue(simpleName, out var candidates))
        {
            problem = $"unknown component \"{simpleName}\"";
            return null;
        }

        if (candidates.Count > 1)
        {
            problem = $"component name \"{simpleName}\" is ambiguous: {string.Join(", ", candidates.Select(t => t.FullName))}";
            return null;
        }

        return candidates[0];
    }

    /// <summary>
    /// Keeps every type under its name rather than the first, so that Resolve can report a clash
    /// with the full names of all candidates.
    /// </summary>
    private Dictionary<string, List<Type>> Index()
    {
        var index = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var type in _assemblies.SelectMany(a => ComponentsByAssembly.GetOrAdd(a, FindComponents)))
        {
            if (!index.TryGetValue(type.Name, out var list))
            {
                list = [];
                index[type.Name] = list;
            }

            list.Add(type);
        }

        return index;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = NativeBuild.GameAssembliesKept)]
    private static Type[] FindComponents(Assembly assembly)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // When some types fail to load, the exception's array holds null in their places; the
            // ones that did load stay usable.
            types = e.Types.Where(t => t is not null).ToArray()!;
        }

        // Leaves out what cannot be instantiated, and Transform, so naming that class gives the
        // unknown-component problem.
        return types
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition && t != typeof(Transform))
            .ToArray();
    }

    private static string FamilyOf(Assembly assembly)
    {
        string name = assembly.GetName().Name ?? string.Empty;
        int dot = name.IndexOf('.', StringComparison.Ordinal);
        // The dot is kept, so "Game.Core" gives "Game." and does not match "GameTools"; a name
        // without a dot is returned whole.
        return dot < 0 ? name : name[..(dot + 1)];
    }
}
