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
        var events = services.Analytics.Counts;
        int eventCount = events.Sum(e => e.Count);
        lines.Add(Invariant($"Ads: requests {requests}, shows {shows}"));
        foreach (var (label, calls) in counted.Where(n => n.Calls.Count > 0))
        {
            lines.Add($"  {label}: " + string.Join(", ", calls.Select(c => Invariant($"{c.Call} {c.Count}"))));
        }

        lines.Add(Invariant($"Analytics events: {eventCount}") + (eventCount > 0 ? " (" + string.Join(", ", events.Select(e => Invariant($"{e.Name} {e.Count}"))) + ")" : ""));
        foreach (var currency in services.Attribution.Totals.OrderBy(t => t.Currency, StringComparer.Ordinal))
        {
            lines.Add(Invariant($"Ad revenue records: {currency.Count}, total {currency.Revenue:0.######} {currency.Currency}"));
        }

        return lines;
    }

    private static string Verb(ServiceCallCount r) => r.Call[(r.Call.LastIndexOf('.') + 1)..];

    // The first network's views start loading when created; the second network's load when asked to.
    private static bool IsRequest(ServiceCallCount r) =>
        Verb(r).StartsWith("Load", StringComparison.Ordinal)
        || (r.Service == ServiceNames.Mediation && Verb(r).StartsWith("Create", StringComparison.Ordinal));

    private static bool IsShow(ServiceCallCount r) => Verb(r).StartsWith("Show", StringComparison.Ordinal);

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
