using System.Text.Json;

namespace ObstacleCourse.Engine;

/// <summary>
/// How the files the game is given are read as JSON: the content (build list, scenes, asset lists, templates, input
/// map) and the service profiles, with the preference file reading by the same rules where they fit it. One set:
/// comments are skipped (these files are written by hand, and a note says why a value is what it is), a trailing
/// comma is refused, and nesting stops at <see cref="MaxDepth"/>. A service profile, a test scenario edited between
/// runs, also takes a trailing comma (<see cref="ServiceProfile"/>); the preference file is stricter (see its reader).
/// </summary>
public static class ContentJson
{
    /// <summary>
    /// The deepest nesting of objects and lists a file may hold: a scene nests its objects through "children" lists,
    /// two levels a child, far beyond any content, and a runaway file stops here rather than on the stack.
    /// </summary>
    public const int MaxDepth = 128;

    public static JsonReaderOptions Reader { get; } = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = false,
        MaxDepth = MaxDepth,
    };

    public static JsonDocumentOptions Document { get; } = DocumentOf(Reader);

    /// <summary>The reader for service profiles: the content's, and a trailing comma is taken.</summary>
    public static JsonReaderOptions ServiceProfile { get; } = Reader with { AllowTrailingCommas = true };

    /// <summary>The same settings for a serializer reading what <paramref name="reader"/> reads.</summary>
    public static void ApplyTo(JsonSerializerOptions options, JsonReaderOptions reader)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.ReadCommentHandling = reader.CommentHandling;
        options.AllowTrailingCommas = reader.AllowTrailingCommas;
        options.MaxDepth = reader.MaxDepth;
    }

    private static JsonDocumentOptions DocumentOf(JsonReaderOptions reader) => new()
    {
        CommentHandling = reader.CommentHandling,
        AllowTrailingCommas = reader.AllowTrailingCommas,
        MaxDepth = reader.MaxDepth,
    };
}
