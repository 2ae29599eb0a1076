using System.Text.Json;
using System.Text.Json.Serialization;

namespace ObstacleCourse.Services.Backend;

/// <summary>
/// Reads an enumeration by the name of one of its members, in any case. A number, or a list of names such as
/// "Banner, Interstitial" (which the serializer's own converter would combine into some other member), is refused.
/// </summary>
internal sealed class NamedEnumConverter<T> : JsonConverter<T>
    where T : struct, Enum
{
    private static readonly string[] Names = Enum.GetNames<T>();
    private static readonly T[] Values = Enum.GetValues<T>();

    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            var name = reader.GetString().AsSpan().Trim();
            for (int i = 0; i < Names.Length; i++)
            {
                if (name.Equals(Names[i], StringComparison.OrdinalIgnoreCase))
                {
                    return Values[i];
                }
            }
        }

        // Without a message of its own the serializer tells the fault as a value it could not convert, with its place.
        throw new JsonException();
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value.ToString());
}
