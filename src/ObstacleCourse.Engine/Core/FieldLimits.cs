namespace ObstacleCourse.Engine;

/// <summary>
/// The bounds the ranges of the engine's scene-set numbers are made of (<see cref="RangeAttribute"/>): wide enough
/// for any course, narrow enough that nothing the engine computes from them overflows or leaves the finite numbers.
/// </summary>
public static class FieldLimits
{
    /// <summary>World positions and offsets, in units either way.</summary>
    public const double World = 100_000;

    /// <summary>Lengths of shapes and distances.</summary>
    public const double Extent = 10_000;

    /// <summary>Durations and times, in seconds.</summary>
    public const double Hour = 3600;

    /// <summary>Free values (parameters, slider values) that only have to stay far from overflow.</summary>
    public const double Free = 1_000_000;
}
