using System.Runtime.CompilerServices;

namespace ObstacleCourse.Engine;

public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>One line of the engine's log, stamped with the frame and the unscaled time it was written at.</summary>
public sealed record LogEntry(LogLevel Level, string Message, int Frame, double Time)
{
    /// <summary>Whether the line is an error that tells of an exception game or engine code threw and something caught.</summary>
    public bool IsException { get; init; }
}

public interface ILogSink
{
    void Write(LogEntry entry);
}

/// <summary>
/// The engine's log. Lines are handed to every sink in the order written; nothing is buffered,
/// so a crash loses no line that was already written.
/// </summary>
public sealed class EngineLog
{
    private readonly List<ILogSink> _sinks = [];
    private readonly Func<(int Frame, double Time)> _stamp;

    internal EngineLog(Func<(int Frame, double Time)> stamp) => _stamp = stamp;

    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    /// <summary>Whether anything reads the log: a line nobody reads need not be formatted.</summary>
    public bool HasSinks => _sinks.Count > 0;

    public void Debug(string message) => Write(LogLevel.Debug, message);

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    // Interpolated lines: the text is built only when a sink will read it.
    public void Debug([InterpolatedStringHandlerArgument("")] ref LogLine line) => Write(LogLevel.Debug, ref line);

    public void Info([InterpolatedStringHandlerArgument("")] ref LogLine line) => Write(LogLevel.Info, ref line);

    public void Warning([InterpolatedStringHandlerArgument("")] ref LogLine line) => Write(LogLevel.Warning, ref line);

    public void Error([InterpolatedStringHandlerArgument("")] ref LogLine line) => Write(LogLevel.Error, ref line);

    /// <summary>
    /// An error line for an exception that was caught so the game goes on: it fails a run even where an error line
    /// with its text is declared, since a fault in code is never an outcome a script can ask for.
    /// </summary>
    public void Exception(string message) => Write(LogLevel.Error, message, exception: true);

    public void Write(LogLevel level, [InterpolatedStringHandlerArgument("")] ref LogLine line)
    {
        if (line.Read)
        {
            Write(level, line.Take());
        }
    }

    public void Write(LogLevel level, string message) => Write(level, message, exception: false);

    private void Write(LogLevel level, string message, bool exception)
    {
        if (_sinks.Count == 0)
        {
            return;
        }

        var (frame, time) = _stamp();
        var entry = new LogEntry(level, message, frame, time) { IsException = exception };
        foreach (var sink in _sinks)
        {
            sink.Write(entry);
        }
    }
}
