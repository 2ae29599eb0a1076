using System.Text.Encodings.Web;
using System.Text.Json;
using ObstacleCourse.Engine;

namespace ObstacleCourse.Game.Economy;

/// <summary>A stored value as an error line names it: its kind as the preference file tags it, then the value, on one line.</summary>
internal static class StoredValue
{
    private static readonly JsonSerializerOptions Quoting = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Describe(PrefValue value) => value.Kind switch
    {
        PrefKind.String => "the string " + JsonSerializer.Serialize(value.StringValue, Quoting),
        PrefKind.Float => "the float " + value,
        _ => "the int " + value,
    };
}
