using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace ObstacleCourse.Engine.SceneData;

/// <summary>One object of a scene or template file as written: its own settings, components and children.</summary>
public sealed class ObjectSpec
{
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
            foreach (var required in type.GetCustomAttributes<RequiresComponentAttribute>(inherit: true))
            {
                pending.Push(required.ComponentType);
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
    internal ComponentSpec(Type type, bool enabled, JsonElement? fields)
    {
        Type = type;
        Enabled = enabled;
        RawFields = fields;
    }

    public Type Type { get; }

    public bool Enabled { get; }

    internal JsonElement? RawFields { get; }

    /// <summary>Filled when the file is bound: each set field with how its value is produced.</summary>
    internal List<(FieldInfo Field, ValuePlan Plan)> Fields { get; } = [];
}
