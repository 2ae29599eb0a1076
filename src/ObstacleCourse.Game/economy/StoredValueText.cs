using System.Globalization;
using System.Text;
using ObstacleCourse.Engine;

namespace ObstacleCourse.Game.Economy;

/// <summary>The words an error line uses for a stored preference value: its kind as the preference file tags it, then the value, on one line.</summary>
internal static class StoredValueText
{
    public static string Describe(PrefValue value) => value.Kind switch
    {
        PrefKind.String => "the string " + Quoted(value.StringValue),
        PrefKind.Float => "the float " + value,
        _ => "the int " + value,
    };

    /// <summary>The text in quotes, with line breaks, other control characters and halves of characters escaped.</summary>
    private static string Quoted(string text)
    {
        var quoted = new StringBuilder(text.Length + 2).Append('"');
        foreach (char c in text)
        {
            _ = c switch
            {
                '"' or '\\' => quoted.Append('\\').Append(c),
                '\n' => quoted.Append("\\n"),
                '\r' => quoted.Append("\\r"),
                '\t' => quoted.Append("\\t"),
                _ when char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029' =>
                    quoted.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture)),
                _ => quoted.Append(c),
            };
        }

        return quoted.Append('"').ToString();
    }
}
