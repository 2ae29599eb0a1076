using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace ObstacleCourse.Engine;

/// <summary>
/// Reads and writes plain records (classes or structs) as compact JSON objects.
/// <list type="bullet">
/// <item>Members are the public instance fields and the non-public ones marked <see cref="SerializeFieldAttribute"/>,
/// base class first, each class in declaration order; properties, static, read-only and <see cref="NonSerializedAttribute"/> fields are left out.</item>
/// <item>Field types: int, long, float, double, bool, string, enums (their integer value), Vector2/Vector3/Quaternion
/// (objects with "x", "y", "z", "w"), nested plain records, arrays and List&lt;T&gt; of these. Null strings, records,
/// arrays and lists are written as null.</item>
/// <item>Floats and doubles use the shortest text that reads back to the same value, always with a fraction or an
/// exponent ("2.0", "0.1", "1E-38", "-0.0"); NaN and infinities are written as the strings "NaN", "Infinity", "-Infinity".</item>
/// <item>Reading: missing members keep the value the record's constructor gives them, unknown members are ignored,
/// a member given twice takes the last value. Anything else wrong raises <see cref="JsonFormatException"/>.</item>
/// </list>
/// Types that cannot be handled (a dictionary field, a top-level int) raise <see cref="NotSupportedException"/>:
/// that is a fault in the calling code, not in the text.
/// </summary>
public static class JsonUtil
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
        MaxDepth = 64,
    };

    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
        MaxDepth = 64,
    };

    public static string ToJson(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var codec = JsonCodecs.RecordFor(record.GetType());
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            try
            {
                codec.Write(writer, record);
            }
            catch (InvalidOperationException e) when (writer.CurrentDepth >= WriterOptions.MaxDepth)
            {
                throw new JsonFormatException(
                    $"Cannot write {JsonCodecs.DisplayName(codec.Type)} as JSON: its records nest {WriterOptions.MaxDepth.ToString(CultureInfo.InvariantCulture)} or more levels deep (a record that holds itself, directly or not, never ends).",
                    e);
            }
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static T FromJson<T>(string json)
    {
        var codec = JsonCodecs.RecordFor(typeof(T));
        var members = ReadMembers(codec, json);
        var record = codec.CreateInstance();
        codec.Apply(record, members);
        return (T)record;
    }

    /// <summary>
    /// Sets the members present in <paramref name="json"/> on an existing class instance and leaves the others as they
    /// are; nested records, arrays and lists present in the text are replaced by newly read ones. The text is read in
    /// full before anything is set, so malformed text leaves the target untouched.
    /// </summary>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.GetType().IsValueType)
        {
            throw new ArgumentException("FromJsonOverwrite needs a class instance; read structs with FromJson<T>.", nameof(target));
        }

        var codec = JsonCodecs.RecordFor(target.GetType());
        var members = ReadMembers(codec, json);
        codec.Apply(target, members);
    }

    private static List<RecordMemberValue> ReadMembers(RecordCodec codec, string? json)
    {
        var context = new JsonReadContext(codec.Type);
        if (string.IsNullOrWhiteSpace(json))
        {
            throw new JsonFormatException($"JSON for {context.TypeName} is empty.");
        }

        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json), ReaderOptions);
        try
        {
            reader.Read();
            var members = codec.ReadMembers(ref reader, context);
            // The reader itself rejects anything but white space after the first value.
            reader.Read();
            return members;
        }
        catch (JsonException e)
        {
            throw context.Malformed(e);
        }
    }
}
