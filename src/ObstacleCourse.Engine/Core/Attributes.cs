namespace ObstacleCourse.Engine;

/// <summary>
/// Places a behaviour class earlier (lower) or later (higher) than others in the creation, enable,
/// first-frame and every-frame calls. Classes without it have order 0.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>Adding the component first adds each of these to the object when it lacks one.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequiresComponentAttribute(Type componentType) : Attribute
{
    public Type ComponentType { get; } = componentType;
}

/// <summary>Marks a private field as part of a component's or record's saved state (scene data, copies, JSON).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}
