using System.Globalization;
using System.Numerics;

namespace ObstacleCourse.Engine;

/// <summary>
/// Number text shared by the JSON utility and the preference file: the shortest text that reads back to
/// exactly the same value, invariant culture, and never a bare whole number for a float (2 is "2.0"), so
/// a reader of the text can tell a float from an integer.
/// </summary>
internal static class RoundTripNumberText
{
    // JSON has no literal for these; they are written as JSON strings with these names.
    public const string NaN = "NaN";
    public const string PositiveInfinity = "Infinity";
    public const string NegativeInfinity = "-Infinity";

    /// <summary>Text of a finite value; callers write non-finite values with <see cref="NonFiniteName{T}"/>.</summary>
    public static string Format<T>(T value)
        where T : IFloatingPointIeee754<T>
    {
        var text = value.ToString("R", CultureInfo.InvariantCulture);
        return text.AsSpan().IndexOfAny('.', 'E') >= 0 ? text : text + ".0";
    }

    public static string NonFiniteName<T>(T value)
        where T : IFloatingPointIeee754<T>
    {
        if (T.IsNaN(value))
        {
            return NaN;
        }

        return T.IsNegative(value) ? NegativeInfinity : PositiveInfinity;
    }

    public static bool TryParseNonFiniteName<T>(string? text, out T value)
        where T : IFloatingPointIeee754<T>
    {
        switch (text)
        {
            case NaN:
                value = T.NaN;
                return true;
            case PositiveInfinity:
                value = T.PositiveInfinity;
                return true;
            case NegativeInfinity:
                value = T.NegativeInfinity;
                return true;
            default:
                value = T.Zero;
                return false;
        }
    }
}
