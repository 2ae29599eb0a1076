using System.Buffers;
using System.Globalization;
using System.Text;

namespace ObstacleCourse.Engine;

/// <summary>
/// Reads the text files a run is given (content, scripts, service profiles) with a bound on their size: a path that
/// names a device such as /dev/zero, or a runaway file, would otherwise be read until the memory ran out.
/// </summary>
public static class TextFiles
{
    /// <summary>Far beyond any scene, script or profile written by hand or by a tool (the largest bundled scene is well under 1 MB).</summary>
    public const int MaxChars = 16 << 20;

    /// <summary>The whole text, its encoding taken from a byte-order mark as <see cref="File.ReadAllText(string)"/> does.</summary>
    /// <exception cref="IOException">The file cannot be read, or holds more than <paramref name="maxChars"/> characters.</exception>
    public static string ReadAll(string path, int maxChars = MaxChars)
    {
        using var reader = new StreamReader(path, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        var stream = reader.BaseStream;
        var text = new StringBuilder(stream.CanSeek ? (int)Math.Min(stream.Length, maxChars) : 0);

        // A content folder is a few dozen files read one after the other: one buffer serves them all, instead of a
        // new large one each that the collector must clear and collect.
        var buffer = ArrayPool<char>.Shared.Rent(16384);
        try
        {
            int read;
            while ((read = reader.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (text.Length + read > maxChars)
                {
                    throw new IOException($"it holds more than {maxChars.ToString(CultureInfo.InvariantCulture)} characters, more than such a file may");
                }

                text.Append(buffer, 0, read);
            }
        }
        finally
        {
            ArrayPool<char>.Shared.Return(buffer);
        }

        return text.ToString();
    }
}
