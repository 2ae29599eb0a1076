using System.Globalization;

namespace ObstacleCourse.Engine;

public enum PrefKind
{
    Int,
    Float,
    String,
}

/// <summary>One typed entry of the preference store.</summary>
public readonly struct PrefValue : IEquatable<PrefValue>
{
    private readonly string? _string;

    private PrefValue(PrefKind kind, int intValue, float floatValue, string? stringValue)
    {
        Kind = kind;
        IntValue = intValue;
        FloatValue = floatValue;
        _string = stringValue;
    }

    public PrefKind Kind { get; }

    /// <summary>The value of an Int entry; 0 for other kinds.</summary>
    public int IntValue { get; }

    /// <summary>The value of a Float entry; 0 for other kinds.</summary>
    public float FloatValue { get; }

    /// <summary>The value of a String entry; "" for other kinds.</summary>
    public string StringValue => _string ?? "";

    public static PrefValue FromInt(int value) => new(PrefKind.Int, value, 0f, null);

    public static PrefValue FromFloat(float value) => new(PrefKind.Float, 0, value, null);

    public static PrefValue FromString(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return new PrefValue(PrefKind.String, 0, 0f, value);
    }

    // Floats compare by their bits: -0 differs from 0 and NaN equals itself, so a changed sign counts as a change.
    public bool Equals(PrefValue other) =>
        Kind == other.Kind
        && IntValue == other.IntValue
        && BitConverter.SingleToInt32Bits(FloatValue) == BitConverter.SingleToInt32Bits(other.FloatValue)
        && string.Equals(StringValue, other.StringValue, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is PrefValue other && Equals(other);

    public override int GetHashCode() =>
        HashCode.Combine(Kind, IntValue, BitConverter.SingleToInt32Bits(FloatValue), StringComparer.Ordinal.GetHashCode(StringValue));

    public static bool operator ==(PrefValue left, PrefValue right) => left.Equals(right);

    public static bool operator !=(PrefValue left, PrefValue right) => !left.Equals(right);

    /// <summary>The value as invariant text, floats as in the preference file: "25", "0.5", "2.0", "NaN", or the string itself.</summary>
    public override string ToString() => Kind switch
    {
        PrefKind.Int => IntValue.ToString(CultureInfo.InvariantCulture),
        PrefKind.Float when float.IsFinite(FloatValue) => RoundTripNumberText.Format(FloatValue),
        PrefKind.Float => RoundTripNumberText.NonFiniteName(FloatValue),
        _ => StringValue,
    };
}
