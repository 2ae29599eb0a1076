using System.Globalization;
using System.Text.Json;

namespace ObstacleCourse.Engine;

/// <summary>
/// What the JSON reader or serializer refused in a file written by hand (a content file, a service profile), told in
/// the words of whoever wrote it: "the file ends early", "a comma is missing", "wants true or false". The reader
/// tells what it refused only in its message, so each fault is known by a fragment of it; a message none of them
/// matches is told by its first sentence.
/// </summary>
public static class JsonFaults
{
    // First match wins: the more particular fragment stands before the one it shares words with.
    private static readonly (string Says, string Plain)[] Faults =
    [
        ("does not contain any JSON tokens", "the file holds no value"),
        ("Expected end of comment", "the file ends inside a comment (a /* is not closed)"),
        ("Expected end of string", "the file ends inside a string (a closing quote is missing)"),
        ("reached end of data", "the file ends early"),
        ("There is an open JSON object or array", "the file ends early (an object or a list is not closed)"),
        ("invalid after a value", "a comma is missing"),
        ("invalid after a property name", "a colon is missing after the name"),
        ("invalid start of a property name", "a name must be a string in double quotes"),
        ("trailing comma", "a comma stands before the closing bracket"),
        ("without a matching open", "a closing bracket matches no open one"),
        ("after a single JSON value", "something follows the end of the file's value"),
        ("invalid start of a value", "a value is missing or misspelt"),
        ("invalid JSON literal", "a word that is none of true, false and null (a string needs double quotes)"),
        ("Expected a delimiter", "a number runs on into what follows it (a comma or a closing bracket is missing)"),
        ("of a number", "a number is written wrongly"),
        ("within a number", "a number is written wrongly"),
        ("leading zero", "a number is written wrongly (no leading zero)"),
        ("invalid within a JSON string", "a string holds a control character (such as a line break); write it as an escape"),
        ("within a JSON string", "a string holds a backslash that starts no escape (a backslash itself is written \\\\)"),
        ("maximum configured depth", $"objects and lists nest more than {ContentJson.MaxDepth} deep"),
        ("doesn't allow setting null values", "must not be null"),
        ("could not be mapped to any .NET member", "unknown name (check its spelling)"),
    ];

    /// <summary>Where the fault is, as a person counts: "line 3, column 7".</summary>
    public static string Where(JsonException fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        long line = (fault.LineNumber ?? 0) + 1;
        long column = (fault.BytePositionInLine ?? 0) + 1;
        return string.Create(CultureInfo.InvariantCulture, $"line {line}, column {column}");
    }

    /// <summary>
    /// What is wrong, in plain words. A value the serializer could not convert is told by what
    /// <paramref name="wanted"/> (the type read where the fault is) takes, when it is known.
    /// </summary>
    public static string Describe(JsonException fault, Type? wanted = null)
    {
        ArgumentNullException.ThrowIfNull(fault);
        string says = Said(fault.Message);
        if (says.Contains("could not be converted", StringComparison.Ordinal))
        {
            // A string the reader could not turn into text is told apart by the reader's own message, which the
            // serializer keeps as the inner one.
            return fault.InnerException?.Message.Contains("UTF-16", StringComparison.Ordinal) == true ? UnpairedSurrogate
                : wanted is null ? "a value of the wrong kind"
                : Wants(wanted);
        }

        foreach (var (fragment, plain) in Faults)
        {
            if (says.Contains(fragment, StringComparison.Ordinal))
            {
                return plain;
            }
        }

        return FirstSentence(says);
    }

    private const string UnpairedSurrogate = "a string holds an unpaired surrogate escape (\\uD800 to \\uDFFF), which is no character";

    /// <summary>What a value of <paramref name="type"/> is written as: "wants true or false".</summary>
    public static string Wants(Type type) => "wants " + Kind(type);

    /// <summary>The kind of value a value of <paramref name="type"/> is written as: "true or false", "a whole number".</summary>
    public static string Kind(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var plain = Nullable.GetUnderlyingType(type) ?? type;
        return plain switch
        {
            _ when plain == typeof(bool) => "true or false",
            _ when plain == typeof(int) || plain == typeof(long) => "a whole number",
            _ when plain == typeof(float) || plain == typeof(double) => "a number",
            _ when plain == typeof(string) => "a string",
            _ when plain.IsEnum => "one of " + string.Join(", ", Enum.GetNames(plain)),
            _ when plain.IsArray || typeof(System.Collections.IList).IsAssignableFrom(plain) => "a list",
            _ => "an object",
        };
    }

    /// <summary>The longest text a fault quotes from a message no fragment matches.</summary>
    private const int MaxQuoted = 160;

    // The message without the place the reader and the serializer add to it ("Path: $.a | LineNumber: 0 | ...").
    private static string Said(string message)
    {
        int place = message.IndexOf(" Path: ", StringComparison.Ordinal) is >= 0 and var path ? path
            : message.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        return place < 0 ? message : message[..place];
    }

    // The reader's advice on its own options means nothing to whoever wrote the file, and the words stay one line
    // whatever the message holds.
    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(". ", StringComparison.Ordinal);
        string first = cut < 0 ? message.TrimEnd() : message[..(cut + 1)];
        int line = first.IndexOfAny(['\r', '\n']);
        first = line < 0 ? first : first[..line].TrimEnd();
        return first.Length <= MaxQuoted ? first : first[..(MaxQuoted - 3)] + "...";
    }
}
