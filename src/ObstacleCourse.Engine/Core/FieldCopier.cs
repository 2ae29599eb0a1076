using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace ObstacleCourse.Engine;

/// <summary>
/// Copies a component's saved fields (public, or marked <see cref="SerializeFieldAttribute"/>) onto its copy.
/// References into the copied hierarchy are pointed at the copies; lists, arrays and plain serialisable
/// records are copied so that the copy owns its own; assets (clips, templates) and strings are shared.
/// Run-time private state is not copied: the copy starts from the class's initial values, as a fresh load would.
/// </summary>
internal static class FieldCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    public static void Copy(Component source, Component target, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components)
    {
        foreach (var field in SavedFields(source.GetType()))
        {
            field.SetValue(target, CopyValue(field.GetValue(source), objects, components, 0));
        }

        if (source is Behaviour b)
        {
            ((Behaviour)target).SetEnabledSilently(b.Enabled);
        }
    }

    /// <summary>
    /// The public and explicitly saved private instance fields of a component or record, base classes first;
    /// the engine's own bases (and object, ValueType) contribute none.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = NativeBuild.GameAssembliesKept)]
    public static FieldInfo[] SavedFields(Type type) => Fields.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        for (var c = t; c is not null && c != typeof(Behaviour) && c != typeof(Component) && c != typeof(object) && c != typeof(ValueType); c = c.BaseType)
        {
            chain.Add(c);
        }

        chain.Reverse();
        return chain
            .SelectMany(c => c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(IsSaved)
            .ToArray();
    });

    /// <summary>Writable, not <see cref="NonSerializedAttribute"/>, and public or marked <see cref="SerializeFieldAttribute"/>.</summary>
    public static bool IsSaved(FieldInfo field) =>
        !field.IsInitOnly
        && !field.IsDefined(typeof(NonSerializedAttribute), inherit: false)
        && (field.IsPublic || field.IsDefined(typeof(SerializeFieldAttribute), inherit: false));

    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor, typeof(List<>))]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = NativeBuild.ListConstructorKept)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = NativeBuild.ListConstructorKept)]
    private static object? CopyValue(object? value, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject o:
                return objects.TryGetValue(o, out var mappedObject) ? mappedObject : o;
            case Component c:
                return components.TryGetValue(c, out var mappedComponent) ? mappedComponent : c;
            case string:
                return value;
        }

        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || depth > 8)
        {
            return value;
        }

        if (value is Array array)
        {
            var copy = (Array)array.Clone();
            for (int i = 0; i < copy.Length; i++)
            {
                copy.SetValue(CopyValue(array.GetValue(i), objects, components, depth + 1), i);
            }

            return copy;
        }

        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(type)!;
            foreach (var item in list)
            {
                copy.Add(CopyValue(item, objects, components, depth + 1));
            }

            return copy;
        }

        if (type.IsDefined(typeof(SerializableAttribute), inherit: false) && !type.IsValueType && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            var copy = Activator.CreateInstance(type)!;
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (!field.IsInitOnly)
                {
                    field.SetValue(copy, CopyValue(field.GetValue(value), objects, components, depth + 1));
                }
            }

            return copy;
        }

        return value;
    }
}

/// <summary>
/// The fields that make up a component's saved state: public instance fields and <see cref="SerializeFieldAttribute"/>
/// private ones of its class and base classes (base first), without read-only and <see cref="NonSerializedAttribute"/>
/// ones. Copies carry exactly these; scene data should set exactly these.
/// </summary>
public static class SavedFields
{
    public static IReadOnlyList<FieldInfo> Of(Type componentType) => FieldCopier.SavedFields(componentType);
}
