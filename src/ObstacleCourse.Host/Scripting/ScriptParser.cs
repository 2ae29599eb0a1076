using System.Globalization;
using System.Text;
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.SceneData;

namespace ObstacleCourse.Host.Scripting;

/// <summary>A parsed script: its lines in order, each with the step it runs. A program runs once.</summary>
internal sealed record ScriptProgram(string File, IReadOnlyList<(ScriptLine Line, IScriptStep Step)> Steps)
{
    /// <summary>The error lines the script provokes on purpose (its expect-error lines), which hold for the whole run.</summary>
    public IReadOnlyList<ErrorDeclaration> DeclaredErrors => [.. Steps.Select(s => s.Step).OfType<ErrorDeclaration>()];
}

/// <summary>
/// A command of the script language: its name, its usage (which also gives its argument count: &lt;required&gt;,
/// [optional], and a trailing "..." for any number more) and the parser that turns a line into its step.
/// </summary>
internal sealed record ScriptCommand(string Name, string Usage, Func<ScriptLine, IScriptStep> Parse)
{
    public int MinArguments => UsageWords.Count(w => !w.StartsWith('['));

    public int MaxArguments => UsageWords.Any(w => w.EndsWith("...", StringComparison.Ordinal)) ? int.MaxValue : UsageWords.Length;

    /// <summary>Whether the first argument is a name, which may hold spaces (an object's path, a text, "Mouse X").</summary>
    public bool TakesNameFirst => UsageWords.FirstOrDefault() is "<path>" or "<text>" or "<axis>" or "<button>" or "<scene>";

    private string[] UsageWords => Usage.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).ToArray();
}

/// <summary>
/// Reads scripts: one command per line, arguments separated by spaces, "double quotes" around an argument with spaces
/// (\" and \\ inside them), '#' to the end of the line is a comment. Every bad line is reported with its number.
/// </summary>
internal sealed class ScriptParser
{
    private readonly Dictionary<string, ScriptCommand> _commands = new(StringComparer.Ordinal);

    public ScriptParser(IEnumerable<ScriptCommand> commands)
    {
        foreach (var command in commands)
        {
            _commands.Add(command.Name, command);
        }
    }

    public static ScriptParser Default { get; } = new(ScriptCommands.All);

    public IEnumerable<ScriptCommand> Commands => _commands.Values;

    /// <summary>
    /// Reads a script that plays content with the given input names and, when given, build list (its axis, button and
    /// scene arguments are checked against them).
    /// </summary>
    public ScriptProgram Parse(string text, string file, InputMap input, IReadOnlyList<BuildEntry>? build = null)
    {
        var steps = new List<(ScriptLine, IScriptStep)>();
        var problems = new List<string>();
        string[] lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string where = $"{file}:{(i + 1).ToString(CultureInfo.InvariantCulture)}";
            try
            {
                var words = Tokenize(lines[i]);
                if (words.Count == 0)
                {
                    continue;
                }

                var line = new ScriptLine(file, i + 1, words[0], words.Skip(1).ToList(), input, build);
                steps.Add((line, ParseLine(line)));
            }
            catch (ScriptLineException e)
            {
                problems.Add($"{where}: {e.Message}");
            }
        }

        return problems.Count == 0 ? new ScriptProgram(file, steps) : throw new ScriptParseException(problems);
    }

    internal IScriptStep ParseLine(ScriptLine line)
    {
        if (!_commands.TryGetValue(line.Command, out var command))
        {
            throw new ScriptLineException($"unknown command \"{line.Command}\"; known commands: {string.Join(", ", _commands.Keys)}");
        }

        try
        {
            return ParseArguments(command, line);
        }
        catch (ScriptLineException e) when (command.TakesNameFirst && MayBeUnquotedName(command, line))
        {
            string hint = QuoteHint(line, 0, command.MaxArguments, mended => ParseArguments(command, mended));
            throw hint.Length == 0 ? e : new ScriptLineException(e.Message + hint);
        }
    }

    private static IScriptStep ParseArguments(ScriptCommand command, ScriptLine line)
    {
        int count = line.Arguments.Count;
        return count < command.MinArguments || count > command.MaxArguments
            ? throw new ScriptLineException($"{command.Name} takes {Arity(command)}, found {count}: usage {command.Usage}")
            : command.Parse(line);
    }

    // More words than the command takes, or a word after the name where a number goes that holds no digit at all
    // ("wait-active Main Camera"): both are what a name with spaces left unquoted gives.
    private static bool MayBeUnquotedName(ScriptCommand command, ScriptLine line) =>
        line.Arguments.Count > command.MaxArguments || (line.Arguments.Count >= 2 && !line.Arguments[1].Any(char.IsAsciiDigit));

    /// <summary>
    /// For a line that failed where a name is expected at <paramref name="at"/>: the likeliest slip is a name with
    /// spaces left unquoted, so the hint shows the line with the fewest following words quoted into that name that
    /// <paramref name="parse"/> reads (and that keeps to <paramref name="maxArguments"/>); empty when no such line reads.
    /// Only a few names are tried, each one word longer, so that a line of any length is read a few times at most.
    /// </summary>
    internal static string QuoteHint(ScriptLine line, int at, int maxArguments, Func<ScriptLine, IScriptStep> parse)
    {
        const int NamesTried = 8;
        var words = line.Arguments;
        int shortest = Math.Max(2, words.Count - maxArguments + 1);
        for (int name = shortest; name < shortest + NamesTried && at + name <= words.Count; name++)
        {
            var mended = new ScriptLine(
                line.File, line.LineNumber, line.Command, [.. words.Take(at), string.Join(' ', words.Skip(at).Take(name)), .. words.Skip(at + name)], line.Input, line.Build);
            try
            {
                parse(mended);
            }
            catch (ScriptLineException)
            {
                continue;
            }

            var shown = mended.Arguments.Select((word, i) => i == at || word.Length == 0 || word.Any(c => char.IsWhiteSpace(c) || c is '"' or '\\' or '#') ? Quoted(word) : word);
            return $"; an argument with spaces goes in double quotes: {string.Join(' ', shown.Prepend(line.Command))}";
        }

        return "";
    }

    private static string Quoted(string word) =>
        $"\"{word.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal)}\"";

    private static string Arity(ScriptCommand command) => (command.MinArguments, command.MaxArguments) switch
    {
        (0, 0) => "no arguments",
        (var min, int.MaxValue) => $"at least {Plural(min)}",
        (var min, var max) when min == max => Plural(min),
        (var min, var max) => $"{min.ToString(CultureInfo.InvariantCulture)} to {Plural(max)}",
    };

    private static string Plural(int n) => n == 1 ? "1 argument" : $"{n.ToString(CultureInfo.InvariantCulture)} arguments";

    internal static List<string> Tokenize(string line)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        bool inWord = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (c == '#')
            {
                break;
            }

            if (char.IsWhiteSpace(c))
            {
                if (inWord)
                {
                    words.Add(word.ToString());
                    word.Clear();
                    inWord = false;
                }

                continue;
            }

            if (c == '"')
            {
                i = ReadQuoted(line, i, word);
                inWord = true;
                continue;
            }

            word.Append(c);
            inWord = true;
        }

        if (inWord)
        {
            words.Add(word.ToString());
        }

        return words;
    }

    /// <summary>Appends the quoted text that starts at <paramref name="open"/>; returns the index of the closing quote.</summary>
    private static int ReadQuoted(string line, int open, StringBuilder into)
    {
        for (int i = open + 1; i < line.Length; i++)
        {
            char c = line[i];
            if (c == '\\' && i + 1 < line.Length && line[i + 1] is '"' or '\\')
            {
                into.Append(line[++i]);
            }
            else if (c == '"')
            {
                return i;
            }
            else
            {
                into.Append(c);
            }
        }

        throw new ScriptLineException("a quoted argument is not closed");
    }
}
