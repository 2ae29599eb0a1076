using System.Runtime.CompilerServices;

namespace ObstacleCourse.Engine;

public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>
/// One line of the engine's log, stamped with the frame and the unscaled time it was written at. A line with
/// <see cref="Repeats"/> above 0 stands for that many more writes of the line before it, on the frames up to its own.
/// </summary>
public sealed record LogEntry(LogLevel Level, string Message, int Frame, double Time)
{
    public int Repeats { get; init; }

    /// <summary>How many writes of the line this entry stands for.</summary>
    public int Count => Repeats > 0 ? Repeats : 1;

    /// <summary>Whether the line is an error that tells of an exception game or engine code threw and something caught.</summary>
    public bool IsException { get; init; }
}

public interface ILogSink
{
    void Write(LogEntry entry);
}

/// <summary>
/// The engine's log. Lines are handed to every sink in the order written, so a crash loses no line that was already
/// written, with one exception: a line written again on the next frame (the same level and text, nothing between)
/// is held back and counted, and once that run of repeats ends (another line, a frame without it, <see cref="Flush"/>
/// or the engine's shutdown) one entry with <see cref="LogEntry.Repeats"/> stands for them all. A line a game
/// writes every frame then costs its readers two entries, however long it goes on.
/// </summary>
public sealed class EngineLog
{
    private readonly List<ILogSink> _sinks = [];
    private readonly Func<(int Frame, double Time)> _stamp;

    // The last line handed out, and the repeats of it held back since.
    private LogEntry? _last;
    private LogEntry? _held;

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
        if (IsRepeat(level, message, exception, frame))
        {
            _held = new LogEntry(level, _last!.Message, frame, time) { Repeats = (_held?.Repeats ?? 0) + 1, IsException = exception };
            return;
        }

        Flush();
        _last = new LogEntry(level, message, frame, time) { IsException = exception };
        Hand(_last);
    }

    /// <summary>Hands out the repeats held back, if any; the next write of the line is printed as a new one.</summary>
    public void Flush()
    {
        if (_held is { } held)
        {
            _held = null;
            Hand(held);
        }

        _last = null;
    }

    /// <summary>Start of a frame: a run of repeats that the whole last frame did not continue has ended.</summary>
    internal void BeginFrame(int frame)
    {
        var lastWrite = _held ?? _last;
        if (lastWrite is not null && lastWrite.Frame < frame - 1)
        {
            Flush();
        }
    }

    // The same line on the next frame starts a run; once one runs, the line again in the same frame continues it.
    // Twice in one frame alone (two coins collected together) is no run: both are handed out.
    private bool IsRepeat(LogLevel level, string message, bool exception, int frame)
    {
        if (_last is null || _last.Level != level || _last.IsException != exception || !string.Equals(_last.Message, message, StringComparison.Ordinal))
        {
            return false;
        }

        int lastFrame = (_held ?? _last).Frame;
        return frame == lastFrame + 1 || (frame == lastFrame && _held is not null);
    }

    private void Hand(LogEntry entry)
    {
        foreach (var sink in _sinks)
        {
            sink.Write(entry);
        }
    }
}
