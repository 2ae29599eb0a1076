using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using ObstacleCourse.Engine.UI;

namespace ObstacleCourse.Engine.SceneData;

/// <summary>
/// Refuses a number scene data gives a field (or a transform key) past the range its member declares
/// (<see cref="RangeAttribute"/>), at validate and at every load, naming file, object, component and field. A value
/// past its range is no course a player could play, and some would make the engine fail every frame (a negative
/// acceleration gives a speed that is not a number; a surface size of 1e30 overflows its grid).
/// </summary>
internal static class RangeChecks
{
    // Read once a member: every load of the content asks for every field it sets.
    private static readonly ConcurrentDictionary<MemberInfo, RangeAttribute?> Declared = new();

    /// <summary>Whether values of this type are numbers that a range applies to.</summary>
    internal static bool IsNumeric(Type type) =>
        type == typeof(int) || type == typeof(float) || type == typeof(double)
        || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Color);

    /// <summary>The range the member declares, if any.</summary>
    internal static RangeAttribute? RangeOf(MemberInfo member) =>
        Declared.GetOrAdd(member, static m => m.GetCustomAttribute<RangeAttribute>());

    /// <summary>The field's value, refused past the field's range; each item of an array or list is checked as a value of its own.</summary>
    public static ValuePlan Checked(FieldInfo field, ValuePlan plan)
    {
        if (RangeOf(field) is { } range)
        {
            Check(range, plan);
        }

        return plan;
    }

    /// <summary>A value read for the member (a transform key's property, say), refused past the member's range.</summary>
    public static T Checked<T>(MemberInfo member, T value)
        where T : notnull
    {
        if (RangeOf(member) is { } range)
        {
            Check(range, value);
        }

        return value;
    }

    private static void Check(RangeAttribute range, ValuePlan plan)
    {
        switch (plan)
        {
            case ConstantPlan { Value: { } value }:
                Check(range, value);
                break;
            case ArrayPlan array:
                CheckItems(range, array.Items);
                break;
            case ListPlan list:
                CheckItems(range, list.Items);
                break;
        }
    }

    private static void CheckItems(RangeAttribute range, ValuePlan[] items)
    {
        for (int i = 0; i < items.Length; i++)
        {
            try
            {
                Check(range, items[i]);
            }
            catch (ValueProblem p)
            {
                throw new ValueProblem($"item {i}: {p.Message}");
            }
        }
    }

    private static void Check(RangeAttribute range, object value)
    {
        foreach (var (part, text) in Parts(value))
        {
            if (!range.Holds(part))
            {
                throw new ValueProblem($"{text} is outside the range {Bound(range.Min, value)} to {Bound(range.Max, value)}");
            }
        }
    }

    // Each part as the number it is and as it is written: a whole number keeps every digit, a float its own form.
    private static IEnumerable<(double Value, string Text)> Parts(object value) => value switch
    {
        int i => [(i, Fmt.Num(i))],
        float f => [Part(f)],
        double d => [(d, Fmt.Num(d))],
        Vector2 v => [Part(v.X), Part(v.Y)],
        Vector3 v => [Part(v.X), Part(v.Y), Part(v.Z)],
        Color c => [Part(c.R), Part(c.G), Part(c.B), Part(c.A)],
        _ => [],
    };

    private static (double, string) Part(float f) => (f, Fmt.Num(f));

    // A bound written in the value's own kind of number: beside a float, as the float it is (0.05, not 0.0500000007).
    private static string Bound(double bound, object value) => value is int or double ? Fmt.Num(bound) : Fmt.Num((float)bound);
}
