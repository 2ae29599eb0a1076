using System.Globalization;
using ObstacleCourse.Engine;

namespace ObstacleCourse.Host.Scripting;

/// <summary>What a running script works on: the engine, the run's log, and where its own notes go.</summary>
internal sealed class ScriptContext
{
    private readonly TextWriter _output;

    public ScriptContext(GameEngine engine, ScriptLog log, TextWriter output)
    {
        Engine = engine;
        Log = log;
        _output = output;
    }

    public GameEngine Engine { get; }

    public ScriptLog Log { get; }

    /// <summary>Index of the first log line a wait-log may still match: past the line the previous one matched.</summary>
    public int LogCursor { get; set; }

    /// <summary>Seconds of frame time since the run began (the time stamped on log lines).</summary>
    public double Now => Engine.Time.UnscaledTimeAsDouble;

    /// <summary>
    /// A line of the script's own, in the log's layout, marked with "&gt;". Repeats of a game line held back so far
    /// are printed first, so that the output stays in the order things happened.
    /// </summary>
    public void Note(string text)
    {
        Engine.Log.Flush();
        _output.WriteLine(LogLayout.Line(Now, "> " + text));
    }
}

/// <summary>How the host prints a line of the game's log: the frame time, then the text.</summary>
internal static class LogLayout
{
    public static string Line(double time, string text) =>
        string.Create(CultureInfo.InvariantCulture, $"[{time,7:0.000}] {text}");

    public static string Line(LogEntry entry) => Line(entry.Time, entry.Repeats > 0 ? Repeated(entry.Repeats) : entry.Level switch
    {
        LogLevel.Warning => "WARNING " + entry.Message,
        LogLevel.Error => "ERROR " + entry.Message,
        _ => entry.Message,
    });

    // Stamped with the last repeat's time; the line itself is the one printed above.
    private static string Repeated(int times) =>
        string.Create(CultureInfo.InvariantCulture, $"(repeated {times} more {(times == 1 ? "time" : "times")})");
}

/// <summary>Prints the game's log as it is written.</summary>
internal sealed class ConsoleLogSink(TextWriter output) : ILogSink
{
    public void Write(LogEntry entry) => output.WriteLine(LogLayout.Line(entry));
}
