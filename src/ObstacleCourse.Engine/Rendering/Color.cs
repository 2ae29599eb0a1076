using System.Globalization;

namespace ObstacleCourse.Engine;

/// <summary>A colour as four floats, red, green, blue and alpha, each nominally 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1f, 1f, 1f, 1f);

    public static Color Black => new(0f, 0f, 0f, 1f);

    public static Color Clear => new(0f, 0f, 0f, 0f);

    public static Color Green => new(0f, 1f, 0f, 1f);

    /// <summary>The same red, green and blue with another alpha (how dimmed buttons and fades are drawn).</summary>
    public Color WithAlpha(float alpha) => this with { A = alpha };

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:F3}, {G:F3}, {B:F3}, {A:F3})");
}
