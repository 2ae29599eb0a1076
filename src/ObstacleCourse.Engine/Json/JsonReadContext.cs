/*
 * Tracks where one JSON read stands so that its errors can name the spot. Entering a member or
 * element pushes a segment, Leave pops it, and the error builders print whatever path is current
 * when they are called. They only build the exception; throwing it is left to the caller.
 */
using System.Text.Json;

namespace ObstacleCourse.Engine;

/// <summary>Where a read is (member path) and how to word what went wrong there.</summary>
internal sealed class JsonReadContext(Type recordType)
{
    /// <summary>
    /// Segments carry their own punctuation, so ".items", "[2]" and ".name" join to
    /// "$.items[2].name"; an empty list is the root, "$".
    /// </summary>
    private readonly List<string> _path = [];

    public string TypeName { get; } = JsonCodecs.DisplayName(recordType);

    public string Path => "$" + string.Concat(_path);

    public void EnterMember(string name) => _path.Add("." + name);

    public void EnterElement(int index) => _path.Add("[" + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]");

    /// <summary>
    /// Needs an earlier Enter call to undo: on an empty path the index is -1 and RemoveAt throws.
    /// </summary>
    public void Leave() => _path.RemoveAt(_path.Count - 1);

    /// <summary>
    /// The position counts UTF-8 bytes from the start of the text, so it runs ahead of the
    /// character index after any non-ASCII character.
    /// </summary>
    public JsonFormatException Invalid(ref Utf8JsonReader reader, string problem) =>
        new($"Invalid JSON for {TypeName} at {Path} (byte {reader.TokenStartIndex}): {problem}.");

    public JsonFormatException WrongToken(ref Utf8JsonReader reader, string expected) =>
        Invalid(ref reader, $"expected {expected}, found {Describe(reader.TokenType)}");

    /// <summary>
    /// Adds no byte position because the reader is not at hand here; the reader's own message gives
    /// line and byte.
    /// </summary>
    public JsonFormatException Malformed(JsonException e) =>
        new($"Malformed JSON for {TypeName} at {Path}: {e.Message}", e);

    /// <summary>Text of the current string token or property name, exactly as escaped (an unpaired surrogate escape included).</summary>
    public string ReadText(ref Utf8JsonReader reader) => JsonText.Read(ref reader);

    private static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.Null => "null",
        _ => token.ToString(),
    };
}
