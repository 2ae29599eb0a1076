using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace ObstacleCourse.Services.Backend;

/// <summary>
/// The profile reader's own checks, run over the text before the serializer fills a profile from it: the JSON is
/// well formed, and every member is a setting of the profile holding a value of the setting's type. The first fault in
/// the text's order is told as "path (line n): what is wrong", the path and the wording as a profile's author reads
/// them; a text that passes is one the serializer reads without a fault of its own.
/// </summary>
internal static class ServiceProfileReader
{
    /// <summary>The first fault of the text as a profile of <paramref name="profile"/>'s type, or null when there is none.</summary>
    public static string? FirstFault(byte[] utf8, JsonTypeInfo profile, JsonReaderOptions options)
    {
        var walk = new Walk(utf8, profile.Options);
        var reader = new Utf8JsonReader(utf8, options);
        try
        {
            walk.Path = "$";
            walk.Next(ref reader);
            string? fault = walk.Value(ref reader, profile.Type, nullable: true, "$");
            if (fault is not null)
            {
                return fault;
            }

            walk.Path = "$";
            walk.Next(ref reader);

            // Anything after the profile but white space and comments has raised its fault in that read.
            return null;
        }
        catch (JsonException e)
        {
            return walk.Syntax(e, options.MaxDepth);
        }
    }

    private sealed class Walk(byte[] utf8, JsonSerializerOptions serializer)
    {
        /// <summary>Where the reader is: the path a syntax fault found by the next read is told at.</summary>
        public string Path { get; set; } = "$";

        public string? Value(ref Utf8JsonReader reader, Type type, bool nullable, string path)
        {
            var underlying = Nullable.GetUnderlyingType(type);
            var plain = underlying ?? type;
            if (reader.TokenType == JsonTokenType.Null && plain != typeof(JsonElement) && !plain.IsEnum)
            {
                // A value type (a number, a flag) never takes null; a reference or a nullable one as its setting says.
                return !type.IsValueType || underlying is not null
                    ? (nullable ? null : At(path, ref reader, "must not be null."))
                    : NotConverted(path, ref reader, type);
            }

            if (plain == typeof(JsonElement))
            {
                Skip(ref reader);
                return null;
            }

            if (plain.IsEnum)
            {
                return reader.TokenType == JsonTokenType.Null && underlying is not null ? null
                    : IsMemberName(ref reader, plain) ? null
                    : At(path, ref reader, $"not a valid {plain.Name}; expected one of {string.Join(", ", Enum.GetNames(plain))}.");
            }

            bool fits = plain switch
            {
                _ when plain == typeof(string) => reader.TokenType == JsonTokenType.String && IsText(ref reader),
                _ when plain == typeof(double) => reader.TokenType == JsonTokenType.Number && reader.TryGetDouble(out _),
                _ when plain == typeof(int) => reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out _),
                _ when plain == typeof(long) => reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out _),
                _ when plain == typeof(bool) => reader.TokenType is JsonTokenType.True or JsonTokenType.False,
                _ => true,
            };
            if (!fits)
            {
                return NotConverted(path, ref reader, type);
            }

            if (plain == typeof(string) || plain.IsPrimitive)
            {
                return null;
            }

            var info = serializer.GetTypeInfo(type);
            return info.Kind switch
            {
                JsonTypeInfoKind.Object when reader.TokenType == JsonTokenType.StartObject => Members(ref reader, info, path),
                JsonTypeInfoKind.Enumerable when reader.TokenType == JsonTokenType.StartArray => Items(ref reader, info, path),
                JsonTypeInfoKind.Dictionary when reader.TokenType == JsonTokenType.StartObject => Entries(ref reader, info, path),
                JsonTypeInfoKind.Object or JsonTypeInfoKind.Enumerable or JsonTypeInfoKind.Dictionary => NotConverted(path, ref reader, type),
                _ => throw new NotSupportedException($"A service profile holds a {type} the profile reader does not check."),
            };
        }

        /// <summary>Where the text is read up to: the end of the last token read.</summary>
        public int ReadUpTo { get; private set; }

        /// <summary>Where the text breaks off or goes wrong as JSON, in the words a profile's author reads it by.</summary>
        public string Syntax(JsonException e, int maxDepth)
        {
            string line = ((e.LineNumber ?? 0) + 1).ToString(CultureInfo.InvariantCulture);
            return $"{Path} (line {line}): {new SyntaxFault(utf8, ReadUpTo, maxDepth).Describe()}";
        }

        public void Next(ref Utf8JsonReader reader)
        {
            reader.Read();
            ReadUpTo = (int)reader.BytesConsumed;
        }

        // Past a value the profile keeps as written, token by token, so that a fault inside it is found where it is.
        private void Skip(ref Utf8JsonReader reader)
        {
            int depth = reader.CurrentDepth;
            if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
            {
                do
                {
                    Next(ref reader);
                }
                while (reader.CurrentDepth > depth);
            }
        }

        private string? Members(ref Utf8JsonReader reader, JsonTypeInfo info, string path)
        {
            while (true)
            {
                Path = path;
                Next(ref reader);
                if (reader.TokenType == JsonTokenType.EndObject)
                {
                    return null;
                }

                if (!TryText(ref reader, out string name))
                {
                    return NotConverted(path, ref reader, info.Type);
                }

                string at = Member(path, name);
                var property = Find(info, name);
                if (property is null)
                {
                    return At(at, ref reader, "unknown setting (check its spelling).");
                }

                Path = at;
                Next(ref reader);
                if (property.Set is null)
                {
                    // A member the profile does not read from its text (its name comes from the file): whatever it
                    // holds is passed over.
                    Skip(ref reader);
                    continue;
                }

                if (Value(ref reader, property.PropertyType, property.IsSetNullable, at) is { } fault)
                {
                    return fault;
                }
            }
        }

        private string? Items(ref Utf8JsonReader reader, JsonTypeInfo info, string path)
        {
            for (int i = 0; ; i++)
            {
                string at = path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]";
                Path = at;
                Next(ref reader);
                if (reader.TokenType == JsonTokenType.EndArray)
                {
                    Path = path;
                    return null;
                }

                // The items of a list may be null as written; the profile's checks name the one that is.
                if (Value(ref reader, info.ElementType!, nullable: true, at) is { } fault)
                {
                    return fault;
                }
            }
        }

        private string? Entries(ref Utf8JsonReader reader, JsonTypeInfo info, string path)
        {
            // A fault before the next key is read is told at the entry before it, as the serializer's path had it.
            Path = path;
            while (true)
            {
                Next(ref reader);
                if (reader.TokenType == JsonTokenType.EndObject)
                {
                    return null;
                }

                if (!TryText(ref reader, out string key))
                {
                    return NotConverted(path, ref reader, info.Type);
                }

                string at = Member(path, key);
                Path = at;
                Next(ref reader);
                if (Value(ref reader, info.ElementType!, nullable: true, at) is { } fault)
                {
                    return fault;
                }
            }
        }

        private static JsonPropertyInfo? Find(JsonTypeInfo info, string name)
        {
            foreach (var property in info.Properties)
            {
                if (string.Equals(property.Name, name, StringComparison.OrdinalIgnoreCase))
                {
                    return property;
                }
            }

            return null;
        }

        // Read by name in any case, as the profile's enumeration converter reads it; a number is no name.
        private static bool IsMemberName(ref Utf8JsonReader reader, Type enumeration)
        {
            if (reader.TokenType != JsonTokenType.String || !TryText(ref reader, out string text))
            {
                return false;
            }

            var name = text.AsSpan().Trim();
            foreach (string member in Enum.GetNames(enumeration))
            {
                if (name.Equals(member, StringComparison.OrdinalIgnoreCase))
                {
                    return true;
                }
            }

            return false;
        }

        private static bool IsText(ref Utf8JsonReader reader) => TryText(ref reader, out _);

        // A string with an unpaired surrogate escape (\ud800) is no text.
        private static bool TryText(ref Utf8JsonReader reader, out string text)
        {
            try
            {
                text = reader.GetString()!;
                return true;
            }
            catch (InvalidOperationException)
            {
                text = "";
                return false;
            }
        }

        // A name that could be misread in a dotted path is written in brackets.
        private static string Member(string path, string name) =>
            name.AsSpan().IndexOfAny(". '/\"[]()\t\n\r\f\b\\\u0085\u2028\u2029") < 0 ? path + "." + name : path + "['" + name + "']";

        private string NotConverted(string path, ref Utf8JsonReader reader, Type type) =>
            At(path, ref reader, $"The JSON value could not be converted to {type}.");

        private string At(string path, ref Utf8JsonReader reader, string problem) =>
            $"{path} (line {(LineOf(reader.TokenStartIndex) + 1).ToString(CultureInfo.InvariantCulture)}): {problem}";

        private long LineOf(long offset)
        {
            long line = 0;
            for (long i = 0; i < offset && i < utf8.Length; i++)
            {
                line += utf8[i] == (byte)'\n' ? 1 : 0;
            }

            return line;
        }
    }

    /// <summary>
    /// What is wrong where the reader stopped: the text after the last token it read, taken by the rules of JSON,
    /// says what was expected there and what stands in its place.
    /// </summary>
    private readonly ref struct SyntaxFault(ReadOnlySpan<byte> utf8, int lastEnd, int maxDepth)
    {
        private readonly ReadOnlySpan<byte> _utf8 = utf8;

        public string Describe()
        {
            if (Significant(0) >= _utf8.Length && !InComment(0))
            {
                return "The input does not contain any JSON tokens. Expected the input to start with a valid JSON token, when isFinalBlock is true.";
            }

            if (InComment(lastEnd))
            {
                return "Expected end of comment, but instead reached end of data.";
            }

            int start = Significant(lastEnd);
            byte previous = Before(start);
            if (start < _utf8.Length && _utf8[start] == ',' && IsValueEnd(previous) && Open(start).Count > 0)
            {
                // The comma was read with what should have followed it.
                previous = (byte)',';
                start = Significant(start + 1);
            }

            if (start >= _utf8.Length)
            {
                return previous == ','
                    ? "Expected start of a property name or value, but instead reached end of data."
                    : "Expected depth to be zero at the end of the JSON payload. There is an open JSON object or array that should be closed.";
            }

            byte c = _utf8[start];
            if (c == '/')
            {
                // Comments are taken: a slash that opens none is read as the start of one, wherever it stands.
                return "'/' is an invalid start of a value.";
            }

            return previous switch
            {
                0 or (byte)':' or (byte)'[' => ValueFault(start),
                (byte)',' when Innermost(start) == '[' => ValueFault(start),
                (byte)'{' or (byte)',' => c == '"' ? NameFault(start) : $"'{Show(start)}' is an invalid start of a property name. Expected a '\"'.",
                _ when Open(start).Count == 0 => $"'{Show(start)}' is invalid after a single JSON value. Expected end of data.",
                _ when c is (byte)']' or (byte)'}' => $"'{Show(start)}' is invalid without a matching open.",
                _ => $"'{Show(start)}' is invalid after a value. Expected either ',', '}}', or ']'.",
            };
        }

        private static bool IsValueEnd(byte c) => c is not (0 or (byte)':' or (byte)'[' or (byte)'{' or (byte)',');

        private string ValueFault(int start)
        {
            byte c = _utf8[start];
            if (c is (byte)'[' or (byte)'{' && Open(start).Count >= maxDepth)
            {
                return $"The maximum configured depth of {maxDepth.ToString(CultureInfo.InvariantCulture)} has been exceeded. Cannot read next JSON {(c == '[' ? "array" : "object")}.";
            }

            if (c == '"')
            {
                return StringFault(start);
            }

            if (c is (byte)'n' or (byte)'t' or (byte)'f')
            {
                string literal = c == 'n' ? "null" : c == 't' ? "true" : "false";
                return $"an invalid JSON literal. Expected the literal '{literal}'.";
            }

            return c is (byte)'-' or (>= (byte)'0' and <= (byte)'9') ? NumberFault(start) : $"'{Show(start)}' is an invalid start of a value.";
        }

        // A name is read with the colon after it.
        private string NameFault(int quote)
        {
            int end = StringEnd(quote);
            if (end >= _utf8.Length || Escapes(quote) is not null)
            {
                return StringFault(quote);
            }

            int next = Significant(end + 1);
            return next >= _utf8.Length
                ? "Expected a value, but instead reached end of data."
                : $"'{Show(next)}' is invalid after a property name. Expected a ':'.";
        }

        private string NumberFault(int start)
        {
            const string DigitAtEnd = "Expected a digit ('0'-'9'), but instead reached end of data.";
            int i = start;
            if (_utf8[i] == '-' && !IsDigit(++i))
            {
                return i >= _utf8.Length ? DigitAtEnd : $"'{Show(i)}' is invalid within a number, immediately after a sign character ('+' or '-'). Expected a digit ('0'-'9').";
            }

            if (_utf8[i] == '0' && IsDigit(i + 1))
            {
                return $"Invalid leading zero before '{Show(i + 1)}'.";
            }

            while (IsDigit(i))
            {
                i++;
            }

            bool fraction = false;
            if (i < _utf8.Length && _utf8[i] == '.')
            {
                if (!IsDigit(++i))
                {
                    return i >= _utf8.Length ? DigitAtEnd : $"'{Show(i)}' is invalid within a number, immediately after a decimal point ('.'). Expected a digit ('0'-'9').";
                }

                while (IsDigit(i))
                {
                    i++;
                }

                fraction = true;
            }

            if (i < _utf8.Length && _utf8[i] is (byte)'e' or (byte)'E')
            {
                i++;
                if (i < _utf8.Length && _utf8[i] is (byte)'+' or (byte)'-')
                {
                    i++;
                }

                if (!IsDigit(i))
                {
                    // The exponent's sign may be left out; a digit is expected as after one.
                    return i >= _utf8.Length ? DigitAtEnd : $"'{Show(i)}' is invalid within a number, immediately after a sign character ('+' or '-'). Expected a digit ('0'-'9').";
                }

                while (IsDigit(i))
                {
                    i++;
                }

                fraction = false;
            }

            // A number the text ends in is told by its last digit; one with a fraction could still take an exponent.
            return i >= _utf8.Length ? $"'{Show(i - 1)}' is an invalid end of a number. Expected a delimiter."
                : fraction ? $"'{Show(i)}' is an invalid end of a number. Expected 'E' or 'e'."
                : $"'{Show(i)}' is an invalid end of a number. Expected a delimiter.";
        }

        private string StringFault(int quote) => Escapes(quote) ?? "Expected end of string, but instead reached end of data.";

        // What is wrong inside the string that opens at `quote`, or null when it is well formed up to its end.
        private string? Escapes(int quote)
        {
            for (int i = quote + 1; i < _utf8.Length; i++)
            {
                byte c = _utf8[i];
                if (c == '"')
                {
                    return null;
                }

                if (c < 0x20)
                {
                    return $"'{Show(i)}' is invalid within a JSON string. The string should be correctly escaped.";
                }

                if (c != '\\' || ++i >= _utf8.Length)
                {
                    continue;
                }

                if (_utf8[i] == 'u')
                {
                    for (int h = 1; h <= 4 && i + h < _utf8.Length; h++)
                    {
                        if (!Uri.IsHexDigit((char)_utf8[i + h]))
                        {
                            return $"'{Show(i + h)}' is not a hex digit following '\\u' within a JSON string. The string should be correctly escaped.";
                        }
                    }

                    i += 4;
                }
                else if (_utf8[i] is not ((byte)'"' or (byte)'\\' or (byte)'/' or (byte)'b' or (byte)'f' or (byte)'n' or (byte)'r' or (byte)'t'))
                {
                    return $"'{Show(i)}' is an invalid escapable character within a JSON string. The string should be correctly escaped.";
                }
            }

            return "Expected end of string, but instead reached end of data.";
        }

        // Whether a block comment opens at or after `from`, outside strings, and never closes.
        private bool InComment(int from)
        {
            for (int i = from; i < _utf8.Length; i++)
            {
                if (_utf8[i] == '"')
                {
                    i = StringEnd(i);
                }
                else if (IsCommentAt(i))
                {
                    int end = CommentEnd(i);
                    if (_utf8[i + 1] == '*' && !_utf8[(i + 2)..end].EndsWith("*/"u8))
                    {
                        return true;
                    }

                    i = end - 1;
                }
            }

            return false;
        }

        private bool IsCommentAt(int i) => _utf8[i] == '/' && i + 1 < _utf8.Length && _utf8[i + 1] is (byte)'/' or (byte)'*';

        private int StringEnd(int quote)
        {
            for (int i = quote + 1; i < _utf8.Length; i++)
            {
                if (_utf8[i] == '\\')
                {
                    i++;
                }
                else if (_utf8[i] == '"')
                {
                    return i;
                }
            }

            return _utf8.Length;
        }

        // The index just past the comment that opens at `from`.
        private int CommentEnd(int from)
        {
            if (_utf8[from + 1] == '/')
            {
                int newline = _utf8[from..].IndexOf((byte)'\n');
                return newline < 0 ? _utf8.Length : from + newline + 1;
            }

            int close = _utf8[(from + 2)..].IndexOf("*/"u8);
            return close < 0 ? _utf8.Length : from + 2 + close + 2;
        }

        /// <summary>The first index at or after `from` that is neither white space nor in a comment.</summary>
        private int Significant(int from)
        {
            int i = from;
            while (i < _utf8.Length)
            {
                if (_utf8[i] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')
                {
                    i++;
                }
                else if (IsCommentAt(i))
                {
                    i = CommentEnd(i);
                }
                else
                {
                    break;
                }
            }

            return i;
        }

        /// <summary>The last byte before `index` that is neither white space nor in a comment (a string's closing quote for a string), or 0.</summary>
        private byte Before(int index)
        {
            byte last = 0;
            for (int i = Significant(0); i < index; i = Significant(i + 1))
            {
                if (_utf8[i] == '"')
                {
                    i = Math.Min(StringEnd(i), index - 1);
                }

                last = _utf8[i];
            }

            return last;
        }

        private byte Innermost(int index) => Open(index) is { Count: > 0 } open ? open.Peek() : (byte)0;

        // The objects and lists open at `index`, innermost on top.
        private Stack<byte> Open(int index)
        {
            var open = new Stack<byte>();
            for (int i = Significant(0); i < index; i = Significant(i + 1))
            {
                switch (_utf8[i])
                {
                    case (byte)'"':
                        i = StringEnd(i);
                        break;
                    case (byte)'{' or (byte)'[':
                        open.Push(_utf8[i]);
                        break;
                    case (byte)'}' or (byte)']' when open.Count > 0:
                        open.Pop();
                        break;
                }
            }

            return open;
        }

        // A byte as the reader shows it: itself when plain text, its value in hex otherwise.
        private string Show(int index) =>
            index >= _utf8.Length ? "" : _utf8[index] is >= 0x20 and < 0x80 ? ((char)_utf8[index]).ToString() : "0x" + _utf8[index].ToString("X2", CultureInfo.InvariantCulture);

        private bool IsDigit(int index) => index < _utf8.Length && _utf8[index] is >= (byte)'0' and <= (byte)'9';
    }
}
