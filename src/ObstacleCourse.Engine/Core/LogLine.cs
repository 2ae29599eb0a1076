using System.Globalization;
using System.Runtime.CompilerServices;

namespace ObstacleCourse.Engine;

/// <summary>
/// A log line written as an interpolated string: its parts are formatted (with the invariant culture) only when
/// something reads the log, so a line nobody reads costs neither its text nor the values put into it.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogLine
{
    private DefaultInterpolatedStringHandler _text;

    public LogLine(int literalLength, int formattedCount, EngineLog log, out bool read)
    {
        read = Read = log.HasSinks;
        _text = read ? new DefaultInterpolatedStringHandler(literalLength, formattedCount, CultureInfo.InvariantCulture) : default;
    }

    /// <summary>Whether the line is wanted, so its text was built.</summary>
    internal bool Read { get; }

    public void AppendLiteral(string value) => _text.AppendLiteral(value);

    public void AppendFormatted<T>(T value) => _text.AppendFormatted(value);

    public void AppendFormatted<T>(T value, string? format) => _text.AppendFormatted(value, format);

    public void AppendFormatted<T>(T value, int alignment) => _text.AppendFormatted(value, alignment);

    public void AppendFormatted<T>(T value, int alignment, string? format) => _text.AppendFormatted(value, alignment, format);

    public void AppendFormatted(string? value) => _text.AppendFormatted(value);

    public void AppendFormatted(ReadOnlySpan<char> value) => _text.AppendFormatted(value);

    internal string Take() => _text.ToStringAndClear();
}
