namespace ObstacleCourse.Engine;

/// <summary>
/// Marks a non-public instance field as part of an object's saved or scene-set state, so that
/// <see cref="JsonUtil"/> (and the scene loader) read and write it like a public field.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class SerializeFieldAttribute : Attribute
{
}
