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

/// <summary>One call the game made to a service; its arguments become invariant text only when read.</summary>
public sealed class ServiceRecord
{
    private readonly ServiceArgument[] arguments;
    private string? text;

    internal ServiceRecord(int frame, double time, string service, string call, ServiceArgument[] arguments)
    {
        Frame = frame;
        Time = time;
        Service = service;
        Call = call;
        this.arguments = arguments;
    }

    public int Frame { get; }
    public double Time { get; }
    public string Service { get; }
    public string Call { get; }
    public string Arguments => text ??= ServiceRecorder.FormatArguments(arguments);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"[{Time:0.000}] {Service}.{Call}({Arguments})");
}

/// <summary>One kind of call (service and call name) and how many times the game made it.</summary>
public readonly record struct ServiceCallCount(string Service, string Call, int Count);

/// <summary>
/// The requests and reports the game made to the platform services, so tests and the host can print
/// and check them: exact counts per kind of call for the whole session, and the most recent records
/// in order. Only a window of records is kept so a long session does not grow the list without end;
/// the records are kept as values and recording one allocates nothing once the window is made.
/// Written on the main thread only.
/// </summary>
public sealed class ServiceRecorder
{
    /// <summary>How many of the most recent records are kept.</summary>
    public const int Window = 1024;

    private readonly EntryWindow<RecordEntry, ServiceRecord> records = new(Window);
    private readonly Dictionary<(string Service, string Call), int> countIndex = [];
    private readonly List<ServiceCallCount> counts = [];
    private readonly EngineBridge engine;

    internal ServiceRecorder(EngineBridge engine) => this.engine = engine;

    /// <summary>Raised after each new record, for hosts that print as they go.</summary>
    public event Action<ServiceRecord>? Recorded;

    /// <summary>The most recent records (at most <see cref="Window"/>), oldest first.</summary>
    public IReadOnlyCollection<ServiceRecord> Records => records;

    /// <summary>Every kind of call made since the last clear, in the order first made, with exact counts.</summary>
    public IReadOnlyList<ServiceCallCount> Counts => counts;

    public IEnumerable<ServiceRecord> Of(string service, string? call = null) =>
        records.Where(r => r.Service == service && (call is null || r.Call == call));

    public void Clear()
    {
        records.Clear();
        countIndex.Clear();
        counts.Clear();
    }

    internal void Add(string service, string call, ReadOnlySpan<ServiceArgument> head, ReadOnlySpan<ServiceArgument> tail)
    {
        Count(service, call);
        int index = records.Add(new RecordEntry(engine.Frame, engine.Now, service, call, head, tail));
        Recorded?.Invoke(records[index]);
    }

    private void Count(string service, string call)
    {
        if (countIndex.TryGetValue((service, call), out int at))
        {
            counts[at] = counts[at] with { Count = counts[at].Count + 1 };
            return;
        }

        countIndex.Add((service, call), counts.Count);
        counts.Add(new ServiceCallCount(service, call, 1));
    }

    internal static string FormatArguments(ReadOnlySpan<ServiceArgument> arguments)
    {
        var text = new System.Text.StringBuilder();
        foreach (var argument in arguments)
        {
            if (text.Length > 0)
            {
                text.Append(", ");
            }

            text.Append(argument.Name).Append('=').Append(argument.FormatValue());
        }

        return text.ToString();
    }

    /// <summary>A record as kept in the window, its arguments in place.</summary>
    private readonly struct RecordEntry(int frame, double time, string service, string call,
        ReadOnlySpan<ServiceArgument> head, ReadOnlySpan<ServiceArgument> tail) : IWindowEntry<ServiceRecord>
    {
        private readonly InPlaceList<ServiceArgument> arguments = new(head, tail);

        public ServiceRecord ToItem() => new(frame, time, service, call, arguments.ToArray());
    }
}
