using System.Text.RegularExpressions;
using ObstacleCourse.Engine;

namespace ObstacleCourse.TestSupport;

/// <summary>
/// Keeps every log line so a test can assert on what the game wrote, and the error lines the test expects
/// (<see cref="ExpectError(string)"/>): a test game fails its test on any other error line.
/// </summary>
public sealed class MemoryLog : ILogSink
{
    private readonly List<LogEntry> _entries = [];
    private readonly ErrorExpectations _expectedErrors = new();

    public IReadOnlyList<LogEntry> Entries => _entries;

    public IEnumerable<string> Lines => _entries.Select(e => e.Message);

    public IEnumerable<string> Errors => _entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public IEnumerable<string> Warnings => _entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);

    public void Write(LogEntry entry) => _entries.Add(entry);

    public bool Contains(string text) => _entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    public int Count(string text) => _entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Clear() => _entries.Clear();

    /// <summary>Declares that the test expects error lines containing <paramref name="text"/>; at least one must come.</summary>
    public MemoryLog ExpectError(string text)
    {
        _expectedErrors.Add($"containing \"{text}\"", exception: false, line => line.Contains(text, StringComparison.Ordinal));
        return this;
    }

    /// <summary>Declares that the test expects error lines matching <paramref name="pattern"/>; at least one must come.</summary>
    public MemoryLog ExpectError(Regex pattern)
    {
        _expectedErrors.Add($"matching /{pattern}/", exception: false, pattern.IsMatch);
        return this;
    }

    /// <summary>
    /// Declares that the test expects lines telling of a caught exception, containing <paramref name="text"/>; at
    /// least one must come. An expected error does not stand for one.
    /// </summary>
    public MemoryLog ExpectException(string text)
    {
        _expectedErrors.Add($"containing \"{text}\"", exception: true, line => line.Contains(text, StringComparison.Ordinal));
        return this;
    }

    /// <summary>Lines that tell of a caught exception.</summary>
    public IEnumerable<string> Exceptions => _entries.Where(e => e.IsException).Select(e => e.Message);

    /// <summary>What is wrong with the error lines so far, or null when they are exactly those expected.</summary>
    public string? CheckErrors() => _expectedErrors.Check(_entries);
}
