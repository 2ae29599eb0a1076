using ObstacleCourse.Engine;

namespace ObstacleCourse.TestSupport;

/// <summary>
/// Sets and reads a component's editor fields by name: its saved fields (public, or marked to be saved), the same
/// ones scene data sets. A field that is not saved is refused, so a test cannot reach into a component's workings.
/// </summary>
public static class EditorValues
{
    public static T Set<T>(this T component, string field, object? value)
        where T : Component
    {
        SavedField(component, field).SetValue(component, value);
        return component;
    }

    public static TValue Get<TValue>(this Component component, string field) => (TValue)SavedField(component, field).GetValue(component)!;

    private static System.Reflection.FieldInfo SavedField(Component component, string field) =>
        SavedFields.Of(component.GetType()).FirstOrDefault(f => f.Name == field)
        ?? throw new ArgumentException($"{component.GetType().Name} has no saved field {field}.", nameof(field));
}
