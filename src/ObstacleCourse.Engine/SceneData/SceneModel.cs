using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace ObstacleCourse.Engine.SceneData;

/// <summary>One object of a scene or template file as written: its own settings, components and children.</summary>
public sealed class ObjectSpec
{
    /// <summary>The object's own settings by the key that writes them, each with how a copy takes it over.</summary>
    private static readonly (string Key, Action<ObjectSpec, ObjectSpec> Take)[] Settings =
    [
        ("tag", (to, from) => to.Tag = from.Tag),
        ("layer", (to, from) => to.Layer = from.Layer),
        ("active", (to, from) => to.Active = from.Active),
        ("position", (to, from) => to.Position = from.Position),
        ("rotation", (to, from) => to.Rotation = from.Rotation),
        ("scale", (to, from) => to.Scale = from.Scale),
    ];

    internal ObjectSpec(string name, ObjectSpec? parent)
    {
        Name = name;
        Parent = parent;
        Path = parent is null ? name : parent.Path + "/" + name;
    }

    public string Name { get; }

    /// <summary>Names from the root down, joined by '/': how other entries of the file refer to this object.</summary>
    public string Path { get; }

    public ObjectSpec? Parent { get; }

    public string Tag { get; internal set; } = "Untagged";

    public int Layer { get; internal set; }

    public bool Active { get; internal set; } = true;

    public Vector3 Position { get; internal set; }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 Rotation { get; internal set; }

    public Vector3 Scale { get; internal set; } = Vector3.One;

    public List<ComponentSpec> Components { get; } = [];

    public List<ObjectSpec> Children { get; } = [];

    /// <summary>The template the object is placed from ("templates/Coin"), or null for an object written out in full.</summary>
    public string? TemplatePath { get; internal set; }

    /// <summary>The settings the file writes for the object itself ("tag", "position", ...); a template fills in the rest.</summary>
    internal HashSet<string> Written { get; } = new(StringComparer.Ordinal);

    /// <summary>A copy of this object and everything under it, placed under <paramref name="parent"/>, its references read through <paramref name="scope"/>.</summary>
    internal ObjectSpec CopyUnder(ObjectSpec parent, PathScope scope)
    {
        var copy = new ObjectSpec(Name, parent);
        copy.TakeSettingsFrom(this, overwriteWritten: true);
        copy.Components.AddRange(Components.Select(c => c.CopyIn(scope)));
        copy.Children.AddRange(Children.Select(c => c.CopyUnder(copy, scope)));
        return copy;
    }

    /// <summary>Takes the other object's tag, layer, activity and pose, except what this object writes itself (unless told to).</summary>
    internal void TakeSettingsFrom(ObjectSpec other, bool overwriteWritten = false)
    {
        foreach (var (key, take) in Settings)
        {
            if (overwriteWritten || !Written.Contains(key))
            {
                take(this, other);
            }
        }
    }

    /// <summary>The component classes the object will carry: those listed and those they require.</summary>
    internal IEnumerable<Type> ProvidedTypes()
    {
        yield return typeof(Transform);
        var seen = new HashSet<Type>();
        var pending = new Stack<Type>(Components.Select(c => c.Type));
        while (pending.Count > 0)
        {
            var type = pending.Pop();
            if (!seen.Add(type))
            {
                continue;
            }

            yield return type;
            foreach (var required in RequiredComponents.Of(type))
            {
                pending.Push(required);
            }
        }
    }

    internal bool Provides(Type componentType) => ProvidedTypes().Any(componentType.IsAssignableFrom);

    internal IEnumerable<ObjectSpec> SelfAndDescendants()
    {
        yield return this;
        foreach (var d in Children.SelectMany(c => c.SelfAndDescendants()))
        {
            yield return d;
        }
    }
}

/// <summary>One component entry of an object: its class, enabled flag and the field values the file sets.</summary>
public sealed class ComponentSpec
{
    internal ComponentSpec(Type type, bool? enabled, JsonElement? fields, string source)
    {
        Type = type;
        EnabledWritten = enabled.HasValue;
        Enabled = enabled ?? true;
        if (fields is { } raw)
        {
            Layers.Add(new FieldLayer(raw, null, source));
        }
    }

    private ComponentSpec(Type type, bool enabled, bool enabledWritten)
    {
        Type = type;
        Enabled = enabled;
        EnabledWritten = enabledWritten;
    }

    public Type Type { get; }

    public bool Enabled { get; private set; }

    /// <summary>Whether the entry says "enabled" itself, so that it overrides the template's entry.</summary>
    internal bool EnabledWritten { get; }

    /// <summary>
    /// The "fields" objects that set the component, in order: a template's entry first, then the entry of the file
    /// that places the template; a field set twice takes the later value.
    /// </summary>
    internal List<FieldLayer> Layers { get; } = [];

    /// <summary>Filled when the file is bound: each set field with how its value is produced.</summary>
    internal List<(FieldInfo Field, ValuePlan Plan)> Fields { get; } = [];

    /// <summary>The entry as a template's copy carries it, its references read through <paramref name="scope"/>.</summary>
    internal ComponentSpec CopyIn(PathScope scope)
    {
        var copy = new ComponentSpec(Type, Enabled, EnabledWritten);
        copy.Layers.AddRange(Layers.Select(l => l with { Scope = PathScope.Within(l.Scope, scope) }));
        return copy;
    }

    /// <summary>The placing file's entry for the same component: its fields come after the template's, its "enabled" wins.</summary>
    internal void OverrideWith(ComponentSpec entry)
    {
        Layers.AddRange(entry.Layers);
        if (entry.EnabledWritten)
        {
            Enabled = entry.Enabled;
        }
    }
}

/// <summary>One "fields" object of a component entry, with the way its references are read and the file it was written in.</summary>
internal sealed record FieldLayer(JsonElement Fields, PathScope? Scope, string Source);

/// <summary>
/// How a template's references reach the copy placed in another file: a path from the template's root object
/// ("Coin/Sparkle") becomes the same path under the placed object ("Coins/Coin3/Sparkle"). Templates placed inside
/// templates chain their scopes, innermost first.
/// </summary>
internal sealed class PathScope(string templateRoot, string placedAt, PathScope? inner = null)
{
    private readonly string _templateRoot = templateRoot;
    private readonly string _placedAt = placedAt;

    /// <summary>Reads a path through <paramref name="inner"/> first, then through the one step of <paramref name="outer"/>.</summary>
    public static PathScope Within(PathScope? inner, PathScope outer) => new(outer._templateRoot, outer._placedAt, inner);

    public string Map(string path)
    {
        string p = inner?.Map(path) ?? path.Trim('/');
        if (p == _templateRoot)
        {
            return _placedAt;
        }

        return p.StartsWith(_templateRoot + "/", StringComparison.Ordinal) ? _placedAt + p[_templateRoot.Length..] : p;
    }
}
