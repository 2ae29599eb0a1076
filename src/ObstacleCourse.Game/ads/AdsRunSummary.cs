using System.Globalization;
using ObstacleCourse.Engine;
using ObstacleCourse.Services;

namespace ObstacleCourse.Game.Ads;

/// <summary>
/// The end-of-run account of the ads layer for the host: ad requests and shows per network (each call
/// with its count, in the order first made), analytics events by name, and the revenue reported.
/// A run in which the ads layer never called an ad network gets no lines.
/// </summary>
public static class AdsRunSummary
{
    private static readonly (string Service, string Label)[] Networks =
    [
        (ServiceNames.Mediation, "first network"),
        (ServiceNames.DirectAds, "second network"),
    ];

    public static IReadOnlyList<string> Lines(GameEngine engine)
    {
        if (PlatformServices.For(engine) is not { } services)
        {
            return [];
        }

        var kinds = services.Recorder.Counts;
        bool adsRan = kinds.Any(k => k.Service is ServiceNames.Mediation or ServiceNames.DirectAds or ServiceNames.Analytics);
        if (!adsRan)
        {
            return [];
        }

        var lines = new List<string>();
        var counted = Networks
            .Select(n => (n.Label, Calls: kinds.Where(k => k.Service == n.Service && (IsRequest(k) || IsShow(k))).ToList()))
            .ToList();
        int requests = counted.Sum(n => n.Calls.Where(IsRequest).Sum(k => k.Count));
        int shows = counted.Sum(n => n.Calls.Where(IsShow).Sum(k => k.Count));
        var events = services.Analytics.Events;
        var revenue = services.Attribution.AdRevenue;
        lines.Add(Invariant($"Ads: requests {requests}, shows {shows}"));
        foreach (var (label, calls) in counted.Where(n => n.Calls.Count > 0))
        {
            lines.Add($"  {label}: " + string.Join(", ", calls.Select(c => Invariant($"{c.Call} {c.Count}"))));
        }

        lines.Add(Invariant($"Analytics events: {events.Count}") + (events.Count > 0 ? " (" + CountsInFirstOrder(events.Select(e => e.Name)) + ")" : ""));
        foreach (var currency in revenue.GroupBy(r => r.Currency).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            lines.Add(Invariant($"Ad revenue records: {currency.Count()}, total {currency.Sum(r => r.Revenue):0.######} {currency.Key}"));
        }

        return lines;
    }

    private static string Verb(ServiceCallCount r) => r.Call[(r.Call.LastIndexOf('.') + 1)..];

    // The first network's views start loading when created; the second network's load when asked to.
    private static bool IsRequest(ServiceCallCount r) =>
        Verb(r).StartsWith("Load", StringComparison.Ordinal)
        || (r.Service == ServiceNames.Mediation && Verb(r).StartsWith("Create", StringComparison.Ordinal));

    private static bool IsShow(ServiceCallCount r) => Verb(r).StartsWith("Show", StringComparison.Ordinal);

    private static string CountsInFirstOrder(IEnumerable<string> names) =>
        string.Join(", ", names.GroupBy(n => n).Select(g => Invariant($"{g.Key} {g.Count()}")));

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
