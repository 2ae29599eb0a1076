using ObstacleCourse.Engine;
using ObstacleCourse.Services.Backend;
using static ObstacleCourse.Services.ServiceArgument;

namespace ObstacleCourse.Services.Mediation;

/// <summary>The state of one banner or medium-rectangle unit, as a player (or a test) would see it.</summary>
public sealed class MediationAdView
{
    private readonly Dictionary<string, string> extraParameters = [];

    internal MediationAdView(string adUnitId, AdViewPosition position)
    {
        AdUnitId = adUnitId;
        Position = position;
    }

    public string AdUnitId { get; }

    public AdViewPosition Position { get; internal set; }

    public bool IsVisible { get; internal set; }

    /// <summary>The latest load (or refresh) brought an ad.</summary>
    public bool IsLoaded => LoadedAd is not null;

    public float? Width { get; internal set; }

    public (float R, float G, float B, float A)? BackgroundColor { get; internal set; }

    public IReadOnlyDictionary<string, string> ExtraParameters => extraParameters;

    internal AdOutcome? LoadedAd { get; set; }

    internal bool ImpressionCounted { get; set; }

    internal bool Removed { get; set; }

    /// <summary>The answer to the view's load, which reads <see cref="PendingOutcome"/>; one load is in flight at a time.</summary>
    internal DelayedPost? LoadAnswer { get; set; }

    internal AdOutcome? PendingOutcome { get; set; }

    internal DelayedPost? Refresh { get; set; }

    /// <summary>Reports the oldest of <see cref="Impressions"/>; posted once for each impression queued.</summary>
    internal Action? ReportImpression { get; set; }

    internal Queue<(AdInfo Info, AdOutcome Ad)> Impressions { get; } = new();

    /// <summary>The ad information of the latest outcome, kept while the outcomes read the same.</summary>
    internal AdInfo? LatestInfo { get; set; }

    internal void SetExtraParameter(string key, string value) => extraParameters[key] = value;
}

/// <summary>
/// Banners or medium rectangles of the mediation SDK, addressed by unit id. A created view starts
/// hidden and loads by itself (and reloads every refresh interval when the back end sets one).
/// </summary>
/// <remarks>
/// A view makes its delayed reports once, when created, so its refreshes, their answers and the
/// impressions they bring allocate nothing for as long as the view lives.
/// </remarks>
public sealed class MediationAdViews
{
    private readonly MediationSdk sdk;
    private readonly Dictionary<string, MediationAdView> views = [];
    private readonly string[] calls;

    internal MediationAdViews(MediationSdk sdk, AdFormat format)
    {
        this.sdk = sdk;
        Format = format;
        Label = MediationSdk.Label(format);
        calls = [.. Enum.GetNames<Verb>().Select(verb => verb + Label)];
    }

    public event Action<string, AdInfo>? Loaded;

    public event Action<string, AdError>? LoadFailed;

    public event Action<string, AdInfo>? Clicked;

    public event Action<string, AdInfo>? RevenuePaid;

    /// <summary>The calls on a view; each is recorded as the verb followed by the format's label.</summary>
    private enum Verb
    {
        Create,
        Show,
        Hide,
        UpdatePosition,
        SetExtraParameter,
        SetBackgroundColor,
        SetWidth,
    }

    public AdFormat Format { get; }

    // The format's name in calls and ad information, made once.
    private string Label { get; }

    private ServiceRuntime Runtime => sdk.Runtime;

    /// <summary>The view of a unit, or null when none was created.</summary>
    public MediationAdView? Find(string unitId) => views.GetValueOrDefault(unitId);

    /// <summary>Creates (or re-creates) the unit's view, hidden, and starts loading it.</summary>
    public void Create(string unitId, AdViewPosition position)
    {
        sdk.Record(calls[(int)Verb.Create], Of("unit", unitId), Of("position", position));
        if (!sdk.IsInitialized)
        {
            Runtime.Engine.Warning($"[Mediation] Create{Label}({unitId}) before the SDK started; ignored.");
            return;
        }

        if (views.TryGetValue(unitId, out var old))
        {
            old.Removed = true;
        }

        var view = new MediationAdView(unitId, position);
        view.LoadAnswer = Runtime.Dispatcher.PrepareReport(() => DeliverPendingLoad(view));
        view.Refresh = Runtime.Dispatcher.PrepareReport(() =>
        {
            if (!view.Removed)
            {
                StartLoad(view);
            }
        });
        view.ReportImpression = () => ReportImpression(view);
        views[unitId] = view;
        StartLoad(view);
    }

    public void Show(string unitId)
    {
        if (Target(Verb.Show, unitId, []) is { } view)
        {
            view.IsVisible = true;
            ReportImpressionIfDue(view);
        }
    }

    public void Hide(string unitId)
    {
        if (Target(Verb.Hide, unitId, []) is { } view)
        {
            view.IsVisible = false;
        }
    }

    public void UpdatePosition(string unitId, AdViewPosition position)
    {
        if (Target(Verb.UpdatePosition, unitId, [Of("position", position)]) is { } view)
        {
            view.Position = position;
        }
    }

    public void SetExtraParameter(string unitId, string key, string value) =>
        Target(Verb.SetExtraParameter, unitId, [Of("key", key), Of("value", value)])?.SetExtraParameter(key, value);

    public void SetBackgroundColor(string unitId, float red, float green, float blue, float alpha)
    {
        if (Target(Verb.SetBackgroundColor, unitId, [Of("r", red), Of("g", green), Of("b", blue), Of("a", alpha)]) is { } view)
        {
            view.BackgroundColor = (red, green, blue, alpha);
        }
    }

    public void SetWidth(string unitId, float width)
    {
        if (Target(Verb.SetWidth, unitId, [Of("width", width)]) is { } view)
        {
            view.Width = width;
        }
    }

    /// <summary>Records the call on the unit and returns its view, or warns and returns null when it has none.</summary>
    private MediationAdView? Target(Verb verb, string unitId, ReadOnlySpan<ServiceArgument> arguments)
    {
        sdk.Record(calls[(int)verb], [Of("unit", unitId)], arguments);
        if (views.TryGetValue(unitId, out var view))
        {
            return view;
        }

        Runtime.Engine.Warning($"[Mediation] {verb}{Label}({unitId}): no such {Label} was created; ignored.");
        return null;
    }

    private void StartLoad(MediationAdView view)
    {
        if (!Runtime.Engine.IsOnline)
        {
            ReportOffline(view);
            return;
        }

        var outcome = sdk.Outcomes.Next(Format, view.AdUnitId);
        view.PendingOutcome = outcome;
        view.LoadAnswer!.Schedule(outcome.LatencySeconds);
    }

    // Apart from StartLoad, whose every call would otherwise make this closure's state.
    private void ReportOffline(MediationAdView view) =>
        Runtime.Dispatcher.Report(() => DeliverLoad(view, null, AdError.Offline()));

    private void DeliverPendingLoad(MediationAdView view)
    {
        var outcome = view.PendingOutcome!;
        view.PendingOutcome = null;
        DeliverLoad(view, outcome.Fill ? outcome : null, AdError.For(outcome.Error));
    }

    private void DeliverLoad(MediationAdView view, AdOutcome? filled, AdError error)
    {
        if (view.Removed)
        {
            return;
        }

        view.LoadedAd = filled;
        view.ImpressionCounted = false;
        if (filled is not null)
        {
            Loaded?.Invoke(view.AdUnitId, InfoFor(view, filled));
            ReportImpressionIfDue(view);
        }
        else
        {
            LoadFailed?.Invoke(view.AdUnitId, error);
        }

        double refresh = Runtime.Profile.Mediation.RefreshSeconds;
        if (refresh > 0)
        {
            view.Refresh!.Schedule(refresh);
        }
    }

    // A loaded ad on screen counts one impression, which is when its revenue is paid.
    private void ReportImpressionIfDue(MediationAdView view)
    {
        if (!view.IsVisible || view.LoadedAd is not { } ad || view.ImpressionCounted)
        {
            return;
        }

        view.ImpressionCounted = true;
        view.Impressions.Enqueue((InfoFor(view, ad), ad));
        Runtime.Dispatcher.Report(view.ReportImpression!);
    }

    private void ReportImpression(MediationAdView view)
    {
        var (info, ad) = view.Impressions.Dequeue();
        RevenuePaid?.Invoke(view.AdUnitId, info);
        if (ad.Clicks)
        {
            Clicked?.Invoke(view.AdUnitId, info);
        }
    }

    private AdInfo InfoFor(MediationAdView view, AdOutcome outcome)
    {
        if (view.LatestInfo is not { } info || info.NetworkName != outcome.NetworkName || info.Revenue != outcome.Revenue)
        {
            info = new AdInfo(view.AdUnitId, Label, outcome.NetworkName, outcome.Revenue);
            view.LatestInfo = info;
        }

        return info;
    }
}
