using System.Globalization;
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.SceneData;

namespace ObstacleCourse.Host.Scripting;

/// <summary>Bad lines of an input script: every problem found, each with its file and line number.</summary>
internal sealed class ScriptParseException(IReadOnlyList<string> problems) : Exception(string.Join(Environment.NewLine, problems))
{
    public IReadOnlyList<string> Problems { get; } = problems;
}

/// <summary>One problem of one line, raised while the line is parsed.</summary>
internal sealed class ScriptLineException(string message) : Exception(message)
{
}

/// <summary>
/// A command line of a script: the command's name and its arguments (quoted arguments already unquoted), the input
/// names of the content it plays, which its axis and button arguments must be, and that content's build list when
/// known, which its scene arguments must name.
/// </summary>
internal sealed class ScriptLine(string file, int number, string command, IReadOnlyList<string> arguments, InputMap input, IReadOnlyList<BuildEntry>? build = null)
{
    public string File { get; } = file;

    public int LineNumber { get; } = number;

    public string Command { get; } = command;

    public IReadOnlyList<string> Arguments { get; } = arguments;

    public InputMap Input { get; } = input;

    public IReadOnlyList<BuildEntry>? Build { get; } = build;

    public string Where => $"{File}:{LineNumber.ToString(CultureInfo.InvariantCulture)}";

    public override string ToString() =>
        string.Join(' ', Arguments.Select(a => a.Any(char.IsWhiteSpace) || a.Length == 0 ? $"\"{a}\"" : a).Prepend(Command));

    public string Text(int index) => Arguments[index];

    public bool Has(int index) => index < Arguments.Count;

    /// <summary>
    /// The longest wait or timeout one line may name, in seconds of frame time. A run without a time cap would step
    /// for hours on a longer one; no script of a game's screens means that.
    /// </summary>
    public const double MaxSeconds = 3600;

    /// <summary>A non-negative, finite number of seconds, at most <see cref="MaxSeconds"/>.</summary>
    public double Seconds(int index)
    {
        double value = Number(index);
        if (value < 0)
        {
            throw new ScriptLineException($"\"{Arguments[index]}\" is not a number of seconds");
        }

        return value <= MaxSeconds
            ? value
            : throw new ScriptLineException($"\"{Arguments[index]}\" seconds is longer than a line may wait ({MaxSeconds.ToString(CultureInfo.InvariantCulture)} s)");
    }

    public double SecondsOr(int index, double fallback) => Has(index) ? Seconds(index) : fallback;

    public double Number(int index) =>
        IsNumber(index, out double value) ? value : throw new ScriptLineException($"\"{Arguments[index]}\" is not a number");

    public bool IsNumber(int index, out double value) =>
        double.TryParse(Arguments[index], NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out value)
        && double.IsFinite(value);

    /// <summary>A number that a 32-bit float holds (a larger one would become an infinity).</summary>
    public float Float(int index)
    {
        float value = (float)Number(index);
        return float.IsFinite(value) ? value : throw new ScriptLineException($"\"{Arguments[index]}\" is beyond the range of a float");
    }

    public int Int(int index) =>
        int.TryParse(Arguments[index], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)
            ? value
            : throw new ScriptLineException($"\"{Arguments[index]}\" is not a whole number");

    /// <summary>One of the given words; anything else is an error listing them.</summary>
    public string Choice(int index, params string[] words) =>
        words.Contains(Arguments[index], StringComparer.Ordinal)
            ? Arguments[index]
            : throw new ScriptLineException($"\"{Arguments[index]}\" is not one of {string.Join(", ", words)}");
}
