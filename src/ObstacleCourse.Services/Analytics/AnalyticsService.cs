using System.Globalization;
using System.Runtime.InteropServices;

namespace ObstacleCourse.Services.Analytics;

/// <summary>A named event parameter holding a string or a double.</summary>
public sealed class AnalyticsParameter
{
    public AnalyticsParameter(string name, string value)
    {
        Name = name;
        StringValue = value;
    }

    public AnalyticsParameter(string name, double value)
    {
        Name = name;
        DoubleValue = value;
    }

    public string Name { get; }

    public string? StringValue { get; }

    public double? DoubleValue { get; }

    public override string ToString() =>
        Name + "=" + (StringValue ?? DoubleValue!.Value.ToString(CultureInfo.InvariantCulture));
}

/// <summary>One logged event, its parameters in the order given.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyList<AnalyticsParameter> Parameters, double Time)
{
    public AnalyticsParameter? Parameter(string name) => Parameters.FirstOrDefault(p => p.Name == name);
}

/// <summary>An event name and how many times the game logged it.</summary>
public readonly record struct AnalyticsEventCount(string Name, int Count);

/// <summary>
/// The analytics service: receives named events with ordered parameters. It keeps exact counts per event
/// name for the whole session and the most recent events, as values, so logging one allocates nothing.
/// </summary>
public sealed class AnalyticsService
{
    /// <summary>How many of the most recent events are kept (the recorder keeps the calls themselves for longer).</summary>
    public const int Window = 256;

    private readonly ServiceRuntime runtime;
    private readonly EntryWindow<EventEntry, AnalyticsEvent> events = new(Window);
    private readonly Dictionary<string, int> countIndex = [];
    private readonly List<AnalyticsEventCount> counts = [];
    private readonly List<ServiceArgument> recordedParameters = [];

    internal AnalyticsService(ServiceRuntime runtime) => this.runtime = runtime;

    /// <summary>The most recent events (at most <see cref="Window"/>), oldest first.</summary>
    public IReadOnlyList<AnalyticsEvent> Events => events;

    /// <summary>Every event name logged, in the order first logged, with exact counts.</summary>
    public IReadOnlyList<AnalyticsEventCount> Counts => counts;

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        recordedParameters.Clear();
        foreach (var parameter in parameters)
        {
            recordedParameters.Add(parameter.DoubleValue is { } number && parameter.StringValue is null
                ? ServiceArgument.Of(parameter.Name, number)
                : ServiceArgument.Of(parameter.Name, parameter.StringValue));
        }

        // Copied before the call is recorded: a handler of the recorder may log an event of its own, and a caller
        // that keeps its parameter array may refill it there.
        var entry = new EventEntry(name, parameters, runtime.Engine.Now);
        runtime.Record(ServiceNames.Analytics, nameof(LogEvent), [ServiceArgument.Of("name", name)], CollectionsMarshal.AsSpan(recordedParameters));
        events.Add(entry);
        Count(name);
    }

    private void Count(string name)
    {
        if (countIndex.TryGetValue(name, out int at))
        {
            counts[at] = counts[at] with { Count = counts[at].Count + 1 };
            return;
        }

        countIndex.Add(name, counts.Count);
        counts.Add(new AnalyticsEventCount(name, 1));
    }

    /// <summary>An event as kept in the window; the parameters are immutable, so it holds the ones given.</summary>
    private readonly struct EventEntry(string name, ReadOnlySpan<AnalyticsParameter> parameters, double time) : IWindowEntry<AnalyticsEvent>
    {
        private readonly InPlaceList<AnalyticsParameter> parameters = new(parameters, []);

        public AnalyticsEvent ToItem() => new(name, parameters.ToArray(), time);
    }
}
