using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace ObstacleCourse.Engine;

/// <summary>An entry of a preference file that could not be read, kept as the exact JSON found in the file.</summary>
internal readonly record struct UnreadableEntry(string Key, string RawJson, string Problem);

internal sealed class ParsedPreferences
{
    public Dictionary<string, PrefValue> Entries { get; } = new(StringComparer.Ordinal);

    public List<UnreadableEntry> UnreadableEntries { get; } = [];
}

/// <summary>
/// The preference file: <c>{"version":1,"entries":{...}}</c>, keys in ordinal order, one line per entry, each entry an
/// object with one member naming its kind: <c>{"int":25}</c>, <c>{"float":0.5}</c>, <c>{"string":"text"}</c>.
/// </summary>
internal static class PreferenceFile
{
    public const int Version = 1;

    // Both indexed by PrefKind.
    private static readonly string[] KindNames = ["int", "float", "string"];

    private static readonly string[] EntryRequirement =
    [
        "\"int\" needs a whole number in the 32-bit range",
        "\"float\" needs a number in the 32-bit float range, or \"NaN\", \"Infinity\", \"-Infinity\"",
        "\"string\" needs a JSON string",
    ];

    private static readonly JsonWriterOptions FileLayout = new()
    {
        Indented = true,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonWriterOptions EntryLayout = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 64,
    };

    public static string Write(IReadOnlyDictionary<string, PrefValue> entries, IReadOnlyDictionary<string, string> keptRawEntries)
    {
        var file = new ArrayBufferWriter<byte>(4096);
        var entry = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(file, FileLayout))
        using (var entryWriter = new Utf8JsonWriter(entry, EntryLayout))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", Version);
            writer.WriteStartObject("entries");
            foreach (var key in entries.Keys.Concat(keptRawEntries.Keys).Order(StringComparer.Ordinal))
            {
                writer.WritePropertyName(key);
                if (entries.TryGetValue(key, out var value))
                {
                    entry.ResetWrittenCount();
                    entryWriter.Reset();
                    WriteEntry(entryWriter, value);
                    writer.WriteRawValue(entry.WrittenSpan);
                }
                else
                {
                    writer.WriteRawValue(keptRawEntries[key]);
                }
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(file.WrittenSpan) + "\n";
    }

    /// <summary>The entries of a file, or null with the reason when the file as a whole cannot be trusted.</summary>
    public static ParsedPreferences? Parse(string text, out string problem)
    {
        try
        {
            using var document = JsonDocument.Parse(text, ReadOptions);
            return ParseRoot(document.RootElement, out problem);
        }
        catch (JsonException e)
        {
            problem = "it is not valid JSON (" + e.Message + ")";
            return null;
        }
        catch (InvalidOperationException e)
        {
            problem = "a key is not valid text (" + e.Message + ")";
            return null;
        }
    }

    private static void WriteEntry(Utf8JsonWriter writer, PrefValue value)
    {
        writer.WriteStartObject();
        writer.WritePropertyName(KindNames[(int)value.Kind]);
        switch (value.Kind)
        {
            case PrefKind.Int:
                writer.WriteNumberValue(value.IntValue);
                break;
            case PrefKind.Float when float.IsFinite(value.FloatValue):
                writer.WriteRawValue(RoundTripNumberText.Format(value.FloatValue), skipInputValidation: true);
                break;
            case PrefKind.Float:
                writer.WriteStringValue(RoundTripNumberText.NonFiniteName(value.FloatValue));
                break;
            default:
                writer.WriteStringValue(value.StringValue);
                break;
        }

        writer.WriteEndObject();
        writer.Flush();
    }

    private static ParsedPreferences? ParseRoot(JsonElement root, out string problem)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            problem = "its top level is not a JSON object";
            return null;
        }

        if (!root.TryGetProperty("version", out var versionElement)
            || versionElement.ValueKind != JsonValueKind.Number
            || !versionElement.TryGetInt32(out var version))
        {
            problem = "it has no whole-number \"version\"";
            return null;
        }

        if (version != Version)
        {
            problem = $"its version {version.ToString(CultureInfo.InvariantCulture)} is not the supported version {Version.ToString(CultureInfo.InvariantCulture)}";
            return null;
        }

        if (!root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
        {
            problem = "it has no \"entries\" object";
            return null;
        }

        var parsed = new ParsedPreferences();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in entries.EnumerateObject())
        {
            // Which of two values the player meant cannot be known, so the file is not trusted at all.
            if (!seen.Add(property.Name))
            {
                problem = $"the key \"{property.Name}\" appears twice";
                return null;
            }

            if (TryReadEntry(property.Value, out var value, out var entryProblem))
            {
                parsed.Entries.Add(property.Name, value);
            }
            else
            {
                parsed.UnreadableEntries.Add(new UnreadableEntry(property.Name, property.Value.GetRawText(), entryProblem));
            }
        }

        problem = "";
        return parsed;
    }

    private static bool TryReadEntry(JsonElement entry, out PrefValue value, out string problem)
    {
        value = default;
        var members = entry.ValueKind == JsonValueKind.Object ? entry.EnumerateObject().ToList() : [];
        if (members.Count != 1)
        {
            problem = "it is not an object with exactly one of \"int\", \"float\", \"string\"";
            return false;
        }

        var kind = Array.IndexOf(KindNames, members[0].Name);
        if (kind < 0)
        {
            problem = $"\"{members[0].Name}\" is not an entry type";
            return false;
        }

        try
        {
            var read = (PrefKind)kind switch
            {
                PrefKind.Int => TryReadInt(members[0].Value),
                PrefKind.Float => TryReadFloat(members[0].Value),
                _ => TryReadString(members[0].Value),
            };
            value = read.GetValueOrDefault();
            problem = read.HasValue ? "" : EntryRequirement[kind];
            return read.HasValue;
        }
        catch (InvalidOperationException)
        {
            problem = "its text holds an unpaired surrogate escape";
            return false;
        }
    }

    private static PrefValue? TryReadInt(JsonElement content) =>
        content.ValueKind == JsonValueKind.Number && content.TryGetInt32(out var number) ? PrefValue.FromInt(number) : null;

    private static PrefValue? TryReadFloat(JsonElement content)
    {
        var number = 0f;
        var ok = content.ValueKind switch
        {
            // The parser gives an infinity for a number too large; that is not the number written.
            JsonValueKind.Number => content.TryGetSingle(out number) && float.IsFinite(number),
            JsonValueKind.String => RoundTripNumberText.TryParseNonFiniteName(content.GetString(), out number),
            _ => false,
        };
        return ok ? PrefValue.FromFloat(number) : null;
    }

    private static PrefValue? TryReadString(JsonElement content) =>
        content.ValueKind == JsonValueKind.String ? PrefValue.FromString(content.GetString()!) : null;
}
