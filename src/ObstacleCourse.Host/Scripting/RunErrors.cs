using System.Globalization;
using ObstacleCourse.Engine;
using ObstacleCourse.Services.Backend;

namespace ObstacleCourse.Host.Scripting;

/// <summary>
/// An error line the run provokes on purpose. An expect-error line or an --expect-error option says it comes at least
/// once; a condition the user chose for the run (--offline, a service profile) says it may come.
/// </summary>
internal sealed class ErrorDeclaration(string where, string text, bool mustCome = true) : IScriptStep
{
    /// <summary>Who declared it: the script line, the option or the condition.</summary>
    public string Where { get; } = where;

    public string Text { get; } = text;

    public bool MustCome { get; } = mustCome;

    /// <summary>Why a text cannot declare an error line, or null when it can; <paramref name="by"/> names the declaring command or option.</summary>
    public static string? Refusal(string by, string text) =>
        text.Length > 0 ? null : $"{by} needs a text: an empty one would declare every error line";

    public bool Matches(LogEntry entry) => entry.Message.Contains(Text, StringComparison.Ordinal);

    // A declaration holds for the whole run, so the line itself does nothing when its turn comes.
    public bool Advance(ScriptContext context) => true;
}

/// <summary>
/// How a run's error lines decide its outcome. An exception thrown by game or engine code always fails it (the
/// engine logs each one it catches as an error line starting "Exception in "), declared or not; any other error line
/// fails it unless the run declares it, and so does a declared error that must come and never does. Warnings never
/// fail a run.
/// </summary>
internal static class RunErrors
{
    private const string ExceptionLine = "Exception in ";

    /// <summary>One summary line for each way the run's error lines fail it; none when they do not.</summary>
    public static List<string> Problems(IEnumerable<LogEntry> entries, IReadOnlyList<ErrorDeclaration> declared)
    {
        var errors = entries.Where(e => e.Level == LogLevel.Error).ToList();
        var exceptions = errors.Where(IsException).ToList();
        var undeclared = errors.Where(e => !IsException(e) && !declared.Any(d => d.Matches(e))).ToList();

        var problems = new List<string>();
        AddCounted(problems, "Exceptions in game code", exceptions, e => e.Message[ExceptionLine.Length..]);
        AddCounted(problems, "Undeclared errors", undeclared, e => e.Message);
        problems.AddRange(declared
            .Where(d => d.MustCome && !errors.Any(d.Matches))
            .Select(d => $"Declared error never logged: \"{d.Text}\" ({d.Where})"));
        return problems;
    }

    /// <summary>
    /// One summary line for each declarer whose error lines came, in the order of the declarations: a declared line
    /// passes the run but is still told. A line two declarations match counts for the first.
    /// </summary>
    public static List<string> Declared(IEnumerable<LogEntry> entries, IReadOnlyList<ErrorDeclaration> declared)
    {
        var byDeclarer = entries
            .Where(e => e.Level == LogLevel.Error && !IsException(e))
            .Select(e => (Entry: e, By: declared.FirstOrDefault(d => d.Matches(e))?.Where))
            .Where(m => m.By is not null)
            .ToLookup(m => m.By!, m => m.Entry);

        var lines = new List<string>();
        foreach (string by in declared.Select(d => d.Where).Distinct())
        {
            AddCounted(lines, $"Declared errors ({by})", byDeclarer[by].ToList(), e => e.Message);
        }

        return lines;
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

/// <summary>
/// The error lines that the conditions a user chooses for a run provoke: the game's own lines for exactly what was
/// asked for, so that such a run fails only where its script does. A script line that needs what the condition
/// takes away (a rewarded video offline) still fails on that line.
/// </summary>
internal static class ConditionErrors
{
    /// <summary>What the game logs as errors on a device without internet: the online services and the store's update check cannot reach their servers.</summary>
    public static readonly IReadOnlyList<string> Offline =
    [
        "Failed to initialize Online Services: No internet connection.",
        "Update check failed: NetworkUnavailable",
    ];

    /// <summary>
    /// Every declaration of a run: what the user declared (the --expect-error options, the script's expect-error
    /// lines) first, so that the summary counts a line there, then what the run's conditions provoke.
    /// </summary>
    public static List<ErrorDeclaration> Of(PlayOptions options, ServiceBackendProfile profile, IEnumerable<ErrorDeclaration> script) =>
    [
        .. options.ExpectErrors.Select(text => new ErrorDeclaration("--expect-error", text)),
        .. script,
        .. (options.Offline ? Offline : []).Select(text => new ErrorDeclaration("--offline", text, mustCome: false)),
        .. profile.DeclaredErrors.Select(text => new ErrorDeclaration(ProfileLabel(options, profile), text, mustCome: false)),
    ];

    // The bundled default profile is played without being asked for: it is not told as an option.
    private static string ProfileLabel(PlayOptions options, ServiceBackendProfile profile) =>
        options.Services is null ? $"profile {profile.Name}" : $"--services {profile.Name}";
}
