using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace ObstacleCourse.Engine;

/// <summary>An entry of a preference file that could not be read, kept as the exact JSON found in the file.</summary>
internal readonly record struct UnreadableEntry(string Key, string RawJson, string Problem);

internal sealed class ParsedPreferences(int expectedEntries)
{
    public PrefTable Entries { get; } = new(expectedEntries);

    /// <summary>The keys of <see cref="Entries"/> in ordinal order.</summary>
    public List<string> Order { get; } = new(expectedEntries);

    public List<UnreadableEntry> UnreadableEntries { get; } = [];
}

/// <summary>
/// The preference file: <c>{"version":1,"entries":{...}}</c>, keys in ordinal order, one line per entry, each entry an
/// object with one member naming its kind: <c>{"int":25}</c>, <c>{"float":0.5}</c>, <c>{"string":"text"}</c>.
/// </summary>
/// <remarks>
/// Keys and strings are any .NET text, unpaired surrogates included: those are written as <c>\uD800</c> escapes and
/// read back as the same code unit, so every string the store accepts reads back unchanged. A member repeated in any
/// object of the file makes the whole file untrustworthy: which of the two the player's progress is cannot be known.
/// </remarks>
internal static class PreferenceFile
{
    public const int Version = 1;

    private const int MaxRoomMade = 100_000;

    // Both indexed by PrefKind.
    private static readonly string[] KindNames = ["int", "float", "string"];

    private static readonly string[] EntryRequirement =
    [
        "\"int\" needs a whole number in the 32-bit range",
        "\"float\" needs a number in the 32-bit float range, or \"NaN\", \"Infinity\", \"-Infinity\"",
        "\"string\" needs a JSON string",
    ];

    // The content's reader, stricter where a file only the engine writes allows it to be: a comment is no part of
    // what the engine writes, and its entries nest three deep, so a file with either is not one it wrote.
    private static readonly JsonReaderOptions ReadOptions = ContentJson.Reader with
    {
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 64,
    };

    private static readonly byte[] Head = Encoding.UTF8.GetBytes("{\n  \"version\": " + Version.ToString(CultureInfo.InvariantCulture) + ",\n  \"entries\": {");
    private static readonly byte[] FirstSeparator = "\n    "u8.ToArray();
    private static readonly byte[] Separator = ",\n    "u8.ToArray();
    private static readonly byte[] Tail = "\n  }\n}\n"u8.ToArray();
    private static readonly byte[] EmptyTail = "}\n}\n"u8.ToArray();

    /// <summary>
    /// Writes the whole file into <paramref name="into"/>: the entries in <paramref name="order"/> (ordinal) merged
    /// with the kept raw ones. Each entry's line is encoded once and kept in <paramref name="lines"/> until the caller
    /// drops it on a change, so a save after one change encodes one line and copies the rest.
    /// </summary>
    public static void Write(
        IBufferWriter<byte> into,
        IReadOnlyList<string> order,
        PrefTable entries,
        SortedDictionary<string, string> keptRawEntries,
        Dictionary<string, byte[]> lines)
    {
        into.Write(Head);
        bool first = true;
        using var kept = keptRawEntries.GetEnumerator();
        bool keptLeft = kept.MoveNext();
        foreach (string key in order)
        {
            while (keptLeft && string.CompareOrdinal(kept.Current.Key, key) < 0)
            {
                WriteLine(into, RawLine(kept.Current.Key, kept.Current.Value), ref first);
                keptLeft = kept.MoveNext();
            }

            if (!lines.TryGetValue(key, out var line))
            {
                line = EntryLine(key, entries[key]);
                lines.Add(key, line);
            }

            WriteLine(into, line, ref first);
        }

        for (; keptLeft; keptLeft = kept.MoveNext())
        {
            WriteLine(into, RawLine(kept.Current.Key, kept.Current.Value), ref first);
        }

        into.Write(first ? EmptyTail : Tail);
    }

    private static void WriteLine(IBufferWriter<byte> into, byte[] line, ref bool first)
    {
        into.Write(first ? FirstSeparator : Separator);
        into.Write(line);
        first = false;
    }

    private static byte[] EntryLine(string key, PrefValue value)
    {
        var line = new StringBuilder(key.Length + 24);
        JsonText.Append(line, key).Append(": ");
        AppendEntry(line, value);
        return Encoding.UTF8.GetBytes(line.ToString());
    }

    private static byte[] RawLine(string key, string raw)
    {
        var line = new StringBuilder(key.Length + raw.Length + 4);
        JsonText.Append(line, key).Append(": ").Append(raw);
        return Encoding.UTF8.GetBytes(line.ToString());
    }

    /// <summary>The entries of a file's UTF-8 bytes, or null with the reason when the file as a whole cannot be trusted.</summary>
    public static ParsedPreferences? Parse(ReadOnlySpan<byte> utf8, out string problem)
    {
        try
        {
            var reader = new Utf8JsonReader(utf8, ReadOptions);
            var parsed = ParseRoot(ref reader, utf8, out problem);
            while (reader.Read())
            {
                // Reading past the root raises the error for any trailing content.
            }

            return parsed;
        }
        catch (JsonException e)
        {
            problem = "it is not valid JSON (" + e.Message + ")";
            return null;
        }
        catch (RepeatedMemberException e)
        {
            problem = e.Message;
            return null;
        }
    }

    private static void AppendEntry(StringBuilder file, PrefValue value)
    {
        file.Append("{\"").Append(KindNames[(int)value.Kind]).Append("\":");
        switch (value.Kind)
        {
            case PrefKind.Int:
                file.Append(value.IntValue.ToString(CultureInfo.InvariantCulture));
                break;
            case PrefKind.Float when float.IsFinite(value.FloatValue):
                file.Append(RoundTripNumberText.Format(value.FloatValue));
                break;
            case PrefKind.Float:
                JsonText.Append(file, RoundTripNumberText.NonFiniteName(value.FloatValue));
                break;
            default:
                JsonText.Append(file, value.StringValue);
                break;
        }

        file.Append('}');
    }

    private static ParsedPreferences? ParseRoot(ref Utf8JsonReader reader, ReadOnlySpan<byte> bytes, out string problem)
    {
        reader.Read();
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            SkipChecked(ref reader);
            problem = "its top level is not a JSON object";
            return null;
        }

        int? version = null;
        bool hasVersion = false;
        ParsedPreferences? parsed = null;
        var members = new HashSet<string>(StringComparer.Ordinal);
        while (ReadMember(ref reader, members, "at the top level") is { } name)
        {
            reader.Read();
            if (name == "version")
            {
                hasVersion = true;
                version = reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int v) ? v : null;
                SkipChecked(ref reader);
            }
            else if (name == "entries" && reader.TokenType == JsonTokenType.StartObject)
            {
                parsed = ParseEntries(ref reader, bytes);
            }
            else
            {
                SkipChecked(ref reader);
            }
        }

        problem = !hasVersion || version is null ? "it has no whole-number \"version\""
            : version != Version ? $"its version {version.Value.ToString(CultureInfo.InvariantCulture)} is not the supported version {Version.ToString(CultureInfo.InvariantCulture)}"
            : parsed is null ? "it has no \"entries\" object"
            : "";
        return problem.Length == 0 ? parsed : null;
    }

    private static ParsedPreferences ParseEntries(ref Utf8JsonReader reader, ReadOnlySpan<byte> bytes)
    {
        // The store writes one entry a line, so the lines tell how many to make room for (within reason: a damaged
        // file may hold any number of line breaks).
        var parsed = new ParsedPreferences(Math.Min(bytes.Count((byte)'\n'), MaxRoomMade));
        HashSet<string>? unreadable = null;
        bool sorted = true;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            string key = JsonText.Read(ref reader);
            if (unreadable?.Contains(key) == true)
            {
                throw new RepeatedMemberException($"the key \"{key}\" appears twice in \"entries\"");
            }

            reader.Read();
            int start = (int)reader.TokenStartIndex;
            if (TryReadEntry(ref reader, out var value, out var entryProblem))
            {
                if (!parsed.Entries.TryAdd(key, value))
                {
                    throw new RepeatedMemberException($"the key \"{key}\" appears twice in \"entries\"");
                }

                sorted &= parsed.Order.Count == 0 || string.CompareOrdinal(parsed.Order[^1], key) < 0;
                parsed.Order.Add(key);
            }
            else
            {
                if (parsed.Entries.ContainsKey(key))
                {
                    throw new RepeatedMemberException($"the key \"{key}\" appears twice in \"entries\"");
                }

                string raw = Encoding.UTF8.GetString(bytes[start..(int)reader.BytesConsumed]);
                parsed.UnreadableEntries.Add(new UnreadableEntry(key, raw, entryProblem));
                (unreadable ??= new HashSet<string>(StringComparer.Ordinal)).Add(key);
            }
        }

        // Files this store wrote are in order already; others (edited by hand) are sorted once here.
        if (!sorted)
        {
            parsed.Order.Sort(StringComparer.Ordinal);
        }

        return parsed;
    }

    /// <summary>Reads one entry's value, leaving the reader on its last token.</summary>
    private static bool TryReadEntry(ref Utf8JsonReader reader, out PrefValue value, out string problem)
    {
        value = default;
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            SkipChecked(ref reader);
            problem = "it is not an object with exactly one of \"int\", \"float\", \"string\"";
            return false;
        }

        // An entry has one member, so its names are checked against each other without a set.
        List<string>? members = null;
        PrefValue? read = null;
        int kind = -1;
        string? kindName = null;
        int count = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            string name = KnownKindName(ref reader) ?? JsonText.Read(ref reader);
            if (name == kindName || members?.Contains(name) == true)
            {
                throw new RepeatedMemberException($"the member \"{name}\" appears twice in an entry");
            }

            if (count > 0)
            {
                (members ??= []).Add(name);
            }

            reader.Read();
            if (++count == 1)
            {
                kindName = name;
                kind = Array.IndexOf(KindNames, name);
                read = kind switch
                {
                    (int)PrefKind.Int => reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int number) ? PrefValue.FromInt(number) : null,
                    (int)PrefKind.Float => ReadFloat(ref reader),
                    (int)PrefKind.String => reader.TokenType == JsonTokenType.String ? PrefValue.FromString(JsonText.Read(ref reader)) : null,
                    _ => null,
                };
            }

            SkipChecked(ref reader);
        }

        if (count != 1)
        {
            problem = "it is not an object with exactly one of \"int\", \"float\", \"string\"";
            return false;
        }

        if (kind < 0)
        {
            problem = $"\"{kindName}\" is not an entry type";
            return false;
        }

        value = read.GetValueOrDefault();
        problem = read.HasValue ? "" : EntryRequirement[kind];
        return read.HasValue;
    }

    /// <summary>The kind's own name when the member is one, without making a new string for each entry of the file.</summary>
    private static string? KnownKindName(ref Utf8JsonReader reader)
    {
        foreach (string kind in KindNames)
        {
            if (reader.ValueTextEquals(kind))
            {
                return kind;
            }
        }

        return null;
    }

    private static PrefValue? ReadFloat(ref Utf8JsonReader reader)
    {
        var number = 0f;
        var ok = reader.TokenType switch
        {
            // The parser gives an infinity for a number too large; that is not the number written.
            JsonTokenType.Number => reader.TryGetSingle(out number) && float.IsFinite(number),
            JsonTokenType.String => RoundTripNumberText.TryParseNonFiniteName(JsonText.Read(ref reader), out number),
            _ => false,
        };
        return ok ? PrefValue.FromFloat(number) : null;
    }

    /// <summary>
    /// The next member's name of the object the reader is in, or null at its end. A name already seen in the same
    /// object raises <see cref="RepeatedMemberException"/>.
    /// </summary>
    private static string? ReadMember(ref Utf8JsonReader reader, HashSet<string> seen, string where)
    {
        reader.Read();
        if (reader.TokenType == JsonTokenType.EndObject)
        {
            return null;
        }

        string name = JsonText.Read(ref reader);
        return seen.Add(name) ? name : throw new RepeatedMemberException($"the member \"{name}\" appears twice {where}");
    }

    /// <summary>Moves past the value the reader is on, checking every object inside it for repeated members.</summary>
    private static void SkipChecked(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.StartArray)
        {
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                SkipChecked(ref reader);
            }
        }
        else if (reader.TokenType == JsonTokenType.StartObject)
        {
            var members = new HashSet<string>(StringComparer.Ordinal);
            while (ReadMember(ref reader, members, "in a nested object") is not null)
            {
                reader.Read();
                SkipChecked(ref reader);
            }
        }
    }

    private sealed class RepeatedMemberException(string message) : Exception(message)
    {
    }
}
