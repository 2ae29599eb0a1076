using System.Globalization;
using System.Runtime.CompilerServices;

namespace ObstacleCourse.Services;

/// <summary>
/// One named argument of a recorded call, kept as its value (numbers and enums unboxed) so that recording a call
/// allocates nothing; it becomes invariant text only when a record is read.
/// </summary>
internal readonly struct ServiceArgument
{
    private readonly ArgumentKind kind;
    private readonly long bits;
    private readonly object? reference;

    private ServiceArgument(string name, ArgumentKind kind, long bits, object? reference)
    {
        Name = name;
        this.kind = kind;
        this.bits = bits;
        this.reference = reference;
    }

    private enum ArgumentKind : byte
    {
        Reference,
        Bool,
        Int,
        Float,
        Double,
        Enum,
    }

    public string Name { get; }

    public static ServiceArgument Of(string name, string? value) => new(name, ArgumentKind.Reference, 0, value);

    public static ServiceArgument Of(string name, object? value) => new(name, ArgumentKind.Reference, 0, value);

    public static ServiceArgument Of(string name, bool value) => new(name, ArgumentKind.Bool, value ? 1 : 0, null);

    public static ServiceArgument Of(string name, int value) => new(name, ArgumentKind.Int, value, null);

    public static ServiceArgument Of(string name, float value) =>
        new(name, ArgumentKind.Float, BitConverter.SingleToInt32Bits(value), null);

    public static ServiceArgument Of(string name, double value) =>
        new(name, ArgumentKind.Double, BitConverter.DoubleToInt64Bits(value), null);

    public static ServiceArgument Of<TEnum>(string name, TEnum value)
        where TEnum : struct, Enum => new(name, ArgumentKind.Enum, EnumBits(value), typeof(TEnum));

    /// <summary>The value as the recorder has always written it: invariant numbers, enum names, "True"/"False", "null".</summary>
    public string FormatValue() => kind switch
    {
        ArgumentKind.Bool => bits != 0 ? "True" : "False",
        ArgumentKind.Int => ((int)bits).ToString(CultureInfo.InvariantCulture),
        ArgumentKind.Float => BitConverter.Int32BitsToSingle((int)bits).ToString(null, CultureInfo.InvariantCulture),
        ArgumentKind.Double => BitConverter.Int64BitsToDouble(bits).ToString(null, CultureInfo.InvariantCulture),
        ArgumentKind.Enum => ((IFormattable)Enum.ToObject((Type)reference!, bits)).ToString(null, CultureInfo.InvariantCulture),
        _ => reference switch
        {
            null => "null",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => reference.ToString() ?? "",
        },
    };

    // The enum's bit pattern widened to 64 bits; Enum.ToObject narrows it back to the enum's own size.
    private static long EnumBits<TEnum>(TEnum value)
        where TEnum : struct, Enum => Unsafe.SizeOf<TEnum>() switch
        {
            1 => Unsafe.As<TEnum, byte>(ref value),
            2 => Unsafe.As<TEnum, ushort>(ref value),
            4 => Unsafe.As<TEnum, uint>(ref value),
            _ => Unsafe.As<TEnum, long>(ref value),
        };
}
