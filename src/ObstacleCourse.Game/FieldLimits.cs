namespace ObstacleCourse.Game;

/// <summary>
/// The bounds the ranges of the game's scene-set numbers are made of: wide enough for any course a designer lays out,
/// narrow enough that nothing the game computes from them overflows or leaves the finite numbers. Positions, lengths
/// and times share the engine's bounds.
/// </summary>
internal static class FieldLimits
{
    /// <summary>World positions and offsets, in units either way.</summary>
    public const double World = Engine.FieldLimits.World;

    /// <summary>Lengths, distances, heights and speeds, in units (per second).</summary>
    public const double Extent = Engine.FieldLimits.Extent;

    /// <summary>Durations and times, in seconds.</summary>
    public const double Hour = Engine.FieldLimits.Hour;

    /// <summary>Angles in degrees, and turns in degrees per second.</summary>
    public const double Degrees = 100_000;

    /// <summary>Identifiers, counts and indices.</summary>
    public const double Count = 100_000;

    /// <summary>Gold, diamond and price amounts: a reward paid at 100 gold a diamond, or doubled, still fits an int.</summary>
    public const double Amount = 1_000_000;

    /// <summary>Volume factors (the effects' product is clamped to 0 to 1 where it plays).</summary>
    public const double Volume = 100;
}
