using ObstacleCourse.Services.Backend;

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

    internal void SetExtraParameter(string key, string value) => extraParameters[key] = value;
}

/// <summary>
/// Banners or medium rectangles of the mediation SDK, addressed by unit id. A created view starts
/// hidden and loads by itself (and reloads every refresh interval when the back end sets one).
/// </summary>
public sealed class MediationAdViews
{
    private readonly MediationSdk sdk;
    private readonly Dictionary<string, MediationAdView> views = [];

    internal MediationAdViews(MediationSdk sdk, AdFormat format)
    {
        this.sdk = sdk;
        Format = format;
    }

    public event Action<string, AdInfo>? Loaded;

    public event Action<string, AdError>? LoadFailed;

    public event Action<string, AdInfo>? Clicked;

    public event Action<string, AdInfo>? RevenuePaid;

    public AdFormat Format { get; }

    private string Label => MediationSdk.Label(Format);

    private ServiceRuntime Runtime => sdk.Runtime;

    /// <summary>The view of a unit, or null when none was created.</summary>
    public MediationAdView? Find(string unitId) => views.GetValueOrDefault(unitId);

    /// <summary>Creates (or re-creates) the unit's view, hidden, and starts loading it.</summary>
    public void Create(string unitId, AdViewPosition position)
    {
        sdk.Record("Create" + Label, ("unit", unitId), ("position", position));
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
        views[unitId] = view;
        StartLoad(view);
    }

    public void Show(string unitId) => Change(unitId, "Show", [], view =>
    {
        view.IsVisible = true;
        ReportImpressionIfDue(view);
    });

    public void Hide(string unitId) => Change(unitId, "Hide", [], view => view.IsVisible = false);

    public void UpdatePosition(string unitId, AdViewPosition position) =>
        Change(unitId, "UpdatePosition", [("position", position)], view => view.Position = position);

    public void SetExtraParameter(string unitId, string key, string value) =>
        Change(unitId, "SetExtraParameter", [("key", key), ("value", value)], view => view.SetExtraParameter(key, value));

    public void SetBackgroundColor(string unitId, float red, float green, float blue, float alpha) =>
        Change(unitId, "SetBackgroundColor", [("r", red), ("g", green), ("b", blue), ("a", alpha)],
            view => view.BackgroundColor = (red, green, blue, alpha));

    public void SetWidth(string unitId, float width) =>
        Change(unitId, "SetWidth", [("width", width)], view => view.Width = width);

    private void Change(string unitId, string verb, (string Name, object? Value)[] arguments, Action<MediationAdView> change)
    {
        sdk.Record(verb + Label, [("unit", unitId), .. arguments]);
        if (views.TryGetValue(unitId, out var view))
        {
            change(view);
        }
        else
        {
            Runtime.Engine.Warning($"[Mediation] {verb}{Label}({unitId}): no such {Label} was created; ignored.");
        }
    }

    private void StartLoad(MediationAdView view)
    {
        if (!Runtime.Engine.IsOnline)
        {
            Runtime.Dispatcher.Report(() => DeliverLoad(view, null, AdError.Offline()));
            return;
        }

        var outcome = sdk.Outcomes.Next(Format, view.AdUnitId);
        Runtime.Dispatcher.ReportAfter(outcome.LatencySeconds, () =>
            DeliverLoad(view, outcome.Fill ? outcome : null, AdError.For(outcome.Error)));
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
            Loaded?.Invoke(view.AdUnitId, InfoFor(view.AdUnitId, filled));
            ReportImpressionIfDue(view);
        }
        else
        {
            LoadFailed?.Invoke(view.AdUnitId, error);
        }

        double refresh = Runtime.Profile.Mediation.RefreshSeconds;
        if (refresh > 0)
        {
            Runtime.Dispatcher.ReportAfter(refresh, () =>
            {
                if (!view.Removed)
                {
                    StartLoad(view);
                }
            });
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
        var info = InfoFor(view.AdUnitId, ad);
        Runtime.Dispatcher.Report(() =>
        {
            RevenuePaid?.Invoke(view.AdUnitId, info);
            if (ad.Clicks)
            {
                Clicked?.Invoke(view.AdUnitId, info);
            }
        });
    }

    private AdInfo InfoFor(string unitId, AdOutcome outcome) => new(unitId, Label, outcome.NetworkName, outcome.Revenue);
}
