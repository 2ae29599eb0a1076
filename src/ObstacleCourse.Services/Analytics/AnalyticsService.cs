using System.Globalization;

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

/// <summary>The analytics service: receives named events with ordered parameters.</summary>
public sealed class AnalyticsService
{
    private readonly ServiceRuntime runtime;
    private readonly List<AnalyticsEvent> events = [];

    internal AnalyticsService(ServiceRuntime runtime) => this.runtime = runtime;

    public IReadOnlyList<AnalyticsEvent> Events => events;

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        var copy = parameters.ToList();
        runtime.Record(ServiceNames.Analytics, nameof(LogEvent), [("name", name), .. copy.Select(p => (p.Name, (object?)(p.StringValue ?? (object?)p.DoubleValue)))]);
        events.Add(new AnalyticsEvent(name, copy, runtime.Engine.Now));
    }
}
