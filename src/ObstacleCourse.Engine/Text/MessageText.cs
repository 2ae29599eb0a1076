using System.Globalization;
using System.Text;

namespace ObstacleCourse.Engine;

/// <summary>
/// Keeps a message one line whatever it quotes: a path, an argument, a key or a name from a file may hold a line
/// break or another control character, which is shown as its escape (<c>\u000A</c>) instead of breaking the line.
/// </summary>
public static class MessageText
{
    public static string OneLine(string message)
    {
        if (!message.Any(BreaksLine))
        {
            return message;
        }

        var text = new StringBuilder(message.Length + 16);
        foreach (char c in message)
        {
            if (BreaksLine(c))
            {
                text.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            }
            else
            {
                text.Append(c);
            }
        }

        return text.ToString();
    }

    // The line and paragraph separators end a line in many viewers, though they are no control characters.
    private static bool BreaksLine(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';
}
