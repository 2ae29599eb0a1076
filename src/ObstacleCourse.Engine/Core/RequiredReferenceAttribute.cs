namespace ObstacleCourse.Engine;

/// <summary>
/// A reference the component cannot work without and does not test: a scene that places the component must set it.
/// Checking scene data (validate, and every scene load) reports one left unset, naming file, object, component and
/// field, instead of a null reference each time the component starts. Templates are checked where they are placed.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RequiredReferenceAttribute : Attribute
{
}
