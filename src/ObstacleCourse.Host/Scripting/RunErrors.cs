using System.Globalization;
using ObstacleCourse.Engine;

namespace ObstacleCourse.Host.Scripting;

/// <summary>An expect-error line: the run logs an error line containing the text on purpose, at least once.</summary>
internal sealed class ErrorDeclaration(string where, string text) : IScriptStep
{
    public string Where { get; } = where;

    public string Text { get; } = text;

    public bool Matches(LogEntry entry) => entry.Message.Contains(Text, StringComparison.Ordinal);

    // A declaration holds for the whole run, so the line itself does nothing when its turn comes.
    public bool Advance(ScriptContext context) => true;
}

/// <summary>
/// How a run's error lines decide its outcome. An exception thrown by game or engine code always fails it (the
/// engine logs each one it catches as an error line starting "Exception in "), declared or not; any other error line
/// fails it unless the script declares it, and so does a declared error that never comes. Warnings never fail a run.
/// </summary>
internal static class RunErrors
{
    private const string ExceptionLine = "Exception in ";

    /// <summary>One summary line for each way the run's error lines fail it; none when they do not.</summary>
    public static List<string> Problems(IEnumerable<LogEntry> entries, IReadOnlyList<ErrorDeclaration> declared)
    {
        var errors = entries.Where(e => e.Level == LogLevel.Error).ToList();
        var exceptions = errors.Where(IsException).ToList();
        var others = errors.Where(e => !IsException(e)).ToList();
        var undeclared = others.Where(e => !declared.Any(d => d.Matches(e))).ToList();

        var problems = new List<string>();
        AddCounted(problems, "Exceptions in game code", exceptions, e => e.Message[ExceptionLine.Length..]);
        AddCounted(problems, "Undeclared errors", undeclared, e => e.Message);
        problems.AddRange(declared
            .Where(d => !errors.Any(d.Matches))
            .Select(d => $"Declared error never logged: \"{d.Text}\" ({d.Where})"));
        return problems;
    }

    private static bool IsException(LogEntry entry) => entry.Message.StartsWith(ExceptionLine, StringComparison.Ordinal);

    private static void AddCounted(List<string> problems, string what, List<LogEntry> entries, Func<LogEntry, string> show)
    {
        if (entries.Count > 0)
        {
            var first = entries[0];
            problems.Add(string.Create(CultureInfo.InvariantCulture, $"{what}: {entries.Sum(e => e.Count)}, the first at {first.Time:0.000} s: {show(first)}"));
        }
    }
}
