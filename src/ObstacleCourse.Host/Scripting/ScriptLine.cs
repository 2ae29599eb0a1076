using System.Globalization;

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

/// <summary>A command line of a script: the command's name and its arguments (quoted arguments already unquoted).</summary>
internal sealed class ScriptLine(string file, int number, string command, IReadOnlyList<string> arguments)
{
    public string File { get; } = file;

    public int LineNumber { get; } = number;

    public string Command { get; } = command;

    public IReadOnlyList<string> Arguments { get; } = arguments;

    public string Where => $"{File}:{LineNumber.ToString(CultureInfo.InvariantCulture)}";

    public override string ToString() =>
        string.Join(' ', Arguments.Select(a => a.Any(char.IsWhiteSpace) || a.Length == 0 ? $"\"{a}\"" : a).Prepend(Command));

    public string Text(int index) => Arguments[index];

    public bool Has(int index) => index < Arguments.Count;

    /// <summary>A non-negative, finite number of seconds.</summary>
    public double Seconds(int index)
    {
        double value = Number(index);
        return value >= 0 ? value : throw new ScriptLineException($"\"{Arguments[index]}\" is not a number of seconds");
    }

    public double SecondsOr(int index, double fallback) => Has(index) ? Seconds(index) : fallback;

    public double Number(int index) =>
        double.TryParse(Arguments[index], NumberStyles.Float, CultureInfo.InvariantCulture, out double value) && double.IsFinite(value)
            ? value
            : throw new ScriptLineException($"\"{Arguments[index]}\" is not a number");

    public float Float(int index) => (float)Number(index);

    public int Int(int index) =>
        int.TryParse(Arguments[index], NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)
            ? value
            : throw new ScriptLineException($"\"{Arguments[index]}\" is not a whole number");

    /// <summary>One of the given words; anything else is an error listing them.</summary>
    public string Choice(int index, params string[] words) =>
        words.Contains(Arguments[index], StringComparer.Ordinal)
            ? Arguments[index]
            : throw new ScriptLineException($"\"{Arguments[index]}\" is not one of {string.Join(", ", words)}");
}
