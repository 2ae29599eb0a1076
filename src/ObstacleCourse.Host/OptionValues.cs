using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using ObstacleCourse.Host.Scripting;

namespace ObstacleCourse.Host;

/// <summary>The range a whole-number option accepts, and what its values count.</summary>
internal sealed record WholeRange(int Min, int Max, string What)
{
    public string Describe() => Max == int.MaxValue
        ? $"a whole number of {What} from {Min.ToString(CultureInfo.InvariantCulture)} up"
        : $"a whole number of {What} from {Min.ToString(CultureInfo.InvariantCulture)} to {Max.ToString(CultureInfo.InvariantCulture)}";
}

/// <summary>
/// How option values are read: numbers in the invariant form only (no group separators, so "1,5" is refused rather
/// than read as 15) and within each option's range; paths neither empty nor holding a NUL. Every bad value is one
/// parse error naming the option, so the run stops with exit code 2 before anything starts.
/// </summary>
internal static class OptionValues
{
    /// <summary>Frame rates beyond this would step frames of well under a millisecond: a typo, not a device.</summary>
    public const int MaxFrameRate = 1000;

    public static readonly WholeRange FrameRates = new(1, MaxFrameRate, "frames per second");

    public static readonly WholeRange Megabytes = new(1, int.MaxValue, "megabytes");

    public static readonly WholeRange AnyInt = new(int.MinValue, int.MaxValue, "any size");

    public static Option<int> WholeNumber(Option<int> option, WholeRange range)
    {
        option.CustomParser = r => ReadWhole(r, option.Name, range) ?? 0;
        return option;
    }

    public static Option<int?> WholeNumber(Option<int?> option, WholeRange range)
    {
        option.CustomParser = r => ReadWhole(r, option.Name, range);
        return option;
    }

    /// <summary>A positive, finite number of seconds.</summary>
    public static Option<double?> Seconds(Option<double?> option)
    {
        option.CustomParser = r =>
        {
            string text = Single(r);
            if (double.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out double s)
                && s > 0 && double.IsFinite(s))
            {
                return s;
            }

            r.AddError($"{option.Name} must be a positive number of seconds, such as 90 or 2.5; found \"{text}\".");
            return null;
        };
        return option;
    }

    public static Option<string?> Path(Option<string?> option)
    {
        option.CustomParser = r =>
        {
            string text = Single(r);
            if (text.Length == 0 || text.Contains('\0', StringComparison.Ordinal))
            {
                r.AddError($"{option.Name} needs a path; found {(text.Length == 0 ? "an empty one" : "one holding a NUL character")}.");
                return null;
            }

            return text;
        };
        return option;
    }

    /// <summary>Texts of error lines, each one that an expect-error line would take.</summary>
    public static Option<string[]> ErrorTexts(Option<string[]> option)
    {
        option.CustomParser = r =>
        {
            var texts = r.Tokens.Select(t => t.Value).ToArray();
            var options = (r.Parent?.Parent as CommandResult)?.Command.Options ?? [];
            if (texts.FirstOrDefault(text => options.Any(o => o.Name == text || o.Aliases.Contains(text))) is { } other)
            {
                // "--expect-error --quiet": the text was left out, and the next option taken for it.
                r.AddError($"{option.Name} needs a text; found the option {other}, which declares no error line.");
            }
            else if (texts.Select(text => ErrorDeclaration.Refusal(option.Name, text)).FirstOrDefault(p => p is not null) is { } refusal)
            {
                r.AddError(refusal + ".");
            }

            return texts;
        };
        return option;
    }

    private static int? ReadWhole(ArgumentResult r, string name, WholeRange range)
    {
        string text = Single(r);
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) && value >= range.Min && value <= range.Max)
        {
            return value;
        }

        r.AddError(range == AnyInt
            ? $"{name} must be a whole number in the 32-bit range; found \"{text}\"."
            : $"{name} must be {range.Describe()}; found \"{text}\".");
        return null;
    }

    // An option given without a value has already been refused by the parser; "" stands in for it here.
    private static string Single(ArgumentResult r) => r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
}
