using System.Globalization;
using System.Numerics;

namespace ObstacleCourse.Engine;

/// <summary>
/// Invariant text forms for values that end up in log lines, so that a log never depends on the
/// machine's locale.
/// </summary>
public static class Fmt
{
    public static string Vec(Vector3 v) =>
        string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");

    public static string Vec(Vector2 v) =>
        string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2})");

    public static string Quat(Quaternion q) =>
        string.Create(CultureInfo.InvariantCulture, $"({q.X:F5}, {q.Y:F5}, {q.Z:F5}, {q.W:F5})");

    public static string Bool(bool b) => b ? "True" : "False";

    public static string Num(float f) => f.ToString(CultureInfo.InvariantCulture);

    public static string Num(double d) => d.ToString(CultureInfo.InvariantCulture);

    public static string Num(int i) => i.ToString(CultureInfo.InvariantCulture);

    /// <summary>string.Format with the invariant culture, for the game's "{0}" key and label patterns.</summary>
    public static string F(string format, params object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, format, args);
}
