namespace ObstacleCourse.Engine;

/// <summary>
/// The values a number field of a component or record may take from scene data, bounds included (each part of a
/// vector or colour, and each item of an array or list, in the same range). Checking scene data (validate, and every
/// scene load) refuses a value past it, naming file, object, component and field, so that a course no player could
/// play never starts: an overflowing reward or a shove that throws its target to infinity is stopped at the file.
/// On a property, it is the range of the scene key that sets the property (the transform's <c>position</c>, say).
/// A setter that clamps to the range takes its bounds from the constants the attribute is given.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;

    public double Max { get; } = max;

    /// <summary>Whether the number lies in the range (a number that is not one never does).</summary>
    public bool Holds(double value) => value >= Min && value <= Max;
}
