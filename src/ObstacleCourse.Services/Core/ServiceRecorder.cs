using System.Globalization;

namespace ObstacleCourse.Services;

/// <summary>Names under which the stand-ins record the game's calls.</summary>
public static class ServiceNames
{
    public const string Mediation = "mediation";
    public const string DirectAds = "directads";
    public const string Analytics = "analytics";
    public const string Attribution = "attribution";
    public const string Online = "online";
    public const string RemoteConfig = "remoteconfig";
    public const string StoreUpdate = "store.update";
    public const string StoreReview = "store.review";
}

/// <summary>One call the game made to a service, with its arguments as invariant text.</summary>
public sealed record ServiceRecord(int Frame, double Time, string Service, string Call, string Arguments)
{
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"[{Time:0.000}] {Service}.{Call}({Arguments})");
}

/// <summary>
/// Ordered list of every request and report the game made to the platform services, so tests
/// and the host can print and check them. Written on the main thread only.
/// </summary>
public sealed class ServiceRecorder
{
    private readonly List<ServiceRecord> records = [];
    private readonly EngineBridge engine;

    internal ServiceRecorder(EngineBridge engine) => this.engine = engine;

    /// <summary>Raised after each new record, for hosts that print as they go.</summary>
    public event Action<ServiceRecord>? Recorded;

    public IReadOnlyList<ServiceRecord> Records => records;

    public IEnumerable<ServiceRecord> Of(string service, string? call = null) =>
        records.Where(r => r.Service == service && (call is null || r.Call == call));

    public void Clear() => records.Clear();

    internal void Add(string service, string call, params (string Name, object? Value)[] arguments)
    {
        var record = new ServiceRecord(engine.Frame, engine.Now, service, call, FormatArguments(arguments));
        records.Add(record);
        Recorded?.Invoke(record);
    }

    internal static string FormatArguments(IEnumerable<(string Name, object? Value)> arguments) =>
        string.Join(", ", arguments.Select(a => a.Name + "=" + FormatValue(a.Value)));

    private static string FormatValue(object? value) => value switch
    {
        null => "null",
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
