using System.Globalization;
using System.Text;
using System.Text.Json;

namespace ObstacleCourse.Engine;

/// <summary>
/// JSON string text that keeps any .NET string exactly: an unpaired surrogate (half of a character, which UTF-8
/// cannot hold) is written as its <c>\uD800</c>-style escape and read back as the same code unit, where the standard
/// reader and writer would refuse it or put U+FFFD in its place.
/// </summary>
internal static class JsonText
{
    /// <summary>The JSON string literal, quotes included, that reads back as exactly <paramref name="text"/>.</summary>
    public static string Literal(string text) => Append(new StringBuilder(text.Length + 2), text).ToString();

    public static StringBuilder Append(StringBuilder into, string text)
    {
        into.Append('"');
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '"':
                    into.Append("\\\"");
                    break;
                case '\\':
                    into.Append("\\\\");
                    break;
                case '\n':
                    into.Append("\\n");
                    break;
                case '\r':
                    into.Append("\\r");
                    break;
                case '\t':
                    into.Append("\\t");
                    break;
                case < ' ':
                    AppendEscape(into, c);
                    break;
                default:
                    if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                    {
                        into.Append(c).Append(text[++i]);
                    }
                    else if (char.IsSurrogate(c))
                    {
                        AppendEscape(into, c);
                    }
                    else
                    {
                        into.Append(c);
                    }

                    break;
            }
        }

        return into.Append('"');
    }

    /// <summary>Whether the standard writer would change the text (it holds an unpaired surrogate).</summary>
    public static bool NeedsExactEscapes(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(text[i]))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The text of the reader's string token or property name, escapes undone exactly.</summary>
    public static string Read(ref Utf8JsonReader reader)
    {
        if (!reader.ValueIsEscaped)
        {
            return Encoding.UTF8.GetString(reader.ValueSpan);
        }

        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException)
        {
            // Only an unpaired surrogate escape gets here: the standard reader refuses what cannot be UTF-8.
            return Unescape(Encoding.UTF8.GetString(reader.ValueSpan));
        }
    }

    // The reader has already checked the form of every escape.
    private static string Unescape(string raw)
    {
        var text = new StringBuilder(raw.Length);
        for (int i = 0; i < raw.Length; i++)
        {
            char c = raw[i];
            if (c != '\\')
            {
                text.Append(c);
                continue;
            }

            char kind = raw[++i];
            switch (kind)
            {
                case 'u':
                    text.Append((char)int.Parse(raw.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture));
                    i += 4;
                    break;
                case 'b':
                    text.Append('\b');
                    break;
                case 'f':
                    text.Append('\f');
                    break;
                case 'n':
                    text.Append('\n');
                    break;
                case 'r':
                    text.Append('\r');
                    break;
                case 't':
                    text.Append('\t');
                    break;
                default:
                    text.Append(kind);
                    break;
            }
        }

        return text.ToString();
    }

    private static void AppendEscape(StringBuilder into, char c) =>
        into.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
}
