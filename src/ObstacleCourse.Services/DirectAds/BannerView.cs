/*
 * Runs one banner view's life on outcomes drawn from the SDK. LoadAd asks DirectAdsSdk.Admit for
 * an outcome or a refusal, and DeliverLoad later stores the result and raises the load event. An
 * impression needs both a visible view and a loaded ad, which can come in either order, so Show
 * and DeliverLoad both end in ReportImpressionIfDue. Destroy is final: it takes the view off the
 * SDK's list, and later loads and shows are only recorded.
 */
using ObstacleCourse.Services.Backend;
using static ObstacleCourse.Services.ServiceArgument;

namespace ObstacleCourse.Services.DirectAds;

/// <summary>
/// A banner view of the second network (banner or medium rectangle). It is visible from creation
/// until hidden; a loaded ad on screen counts one impression, which is when it is paid for.
/// </summary>
public sealed class BannerView
{
    private const string LoadAdCall = nameof(BannerView) + "." + nameof(LoadAd);
    private const string ShowCall = nameof(BannerView) + "." + nameof(Show);
    private const string HideCall = nameof(BannerView) + "." + nameof(Hide);
    private const string SetPositionCall = nameof(BannerView) + "." + nameof(SetPosition);
    private const string DestroyCall = nameof(BannerView) + "." + nameof(Destroy);

    private readonly DirectAdsSdk sdk;
    /// <summary>
    /// Number of the latest load. With loads 1 and 2 in flight, answer 1 finds 2 here and is
    /// dropped without an event.
    /// </summary>
    private int loadGeneration;
    /// <summary>
    /// Null until a load fills, and null again after a failed reload, which discards the earlier
    /// ad.
    /// </summary>
    private AdOutcome? loadedAd;
    /// <summary>
    /// Belongs to loadedAd: each delivered load resets it, so hiding and showing the same ad again
    /// counts nothing more.
    /// </summary>
    private bool impressionCounted;

    internal BannerView(DirectAdsSdk sdk, string adUnitId, AdSize size, AdPosition position)
    {
        this.sdk = sdk;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
    }

    public event Action? AdLoaded;

    public event Action<AdError>? AdLoadFailed;

    public event Action? ImpressionRecorded;

    public event Action? Clicked;

    public event Action? FullScreenContentOpened;

    public event Action? FullScreenContentClosed;

    public event Action<AdValue>? Paid;

    public string AdUnitId { get; }

    public AdSize Size { get; }

    public AdPosition Position { get; private set; }

    public bool IsVisible { get; private set; } = true;

    public bool IsLoaded => loadedAd is not null;

    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// Records compare by value, so a separately built size with the same name, width and height
    /// also counts as a medium rectangle.
    /// </summary>
    private AdFormat Format => Size == AdSize.MediumRectangle ? AdFormat.MediumRectangle : AdFormat.Banner;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Record(LoadAdCall);
        if (IsDestroyed)
        {
            return;
        }

        // Raised before Admit, so even a refused load outdates answers still in flight.
        int generation = ++loadGeneration;
        var (outcome, refusal) = sdk.Admit(Format, AdUnitId);
        if (outcome is null)
        {
            sdk.Runtime.Dispatcher.Report(() => DeliverLoad(generation, null, refusal!));
            return;
        }

        // An unfilled outcome is passed as null, which DeliverLoad treats as failure; the error is
        // read only in that case.
        sdk.Runtime.Dispatcher.ReportAfter(outcome.LatencySeconds, () =>
            DeliverLoad(generation, outcome.Fill ? outcome : null, AdError.For(outcome.Error)));
    }

    public void Show()
    {
        Record(ShowCall);
        if (IsDestroyed)
        {
            return;
        }

        IsVisible = true;
        ReportImpressionIfDue();
    }

    public void Hide()
    {
        Record(HideCall);
        IsVisible = false;
    }

    public void SetPosition(AdPosition position)
    {
        Record(SetPositionCall, Of("position", position));
        Position = position;
    }

    public void Destroy()
    {
        Record(DestroyCall);
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        IsVisible = false;
        sdk.Forget(this);
    }

    private void DeliverLoad(int generation, AdOutcome? filled, AdError error)
    {
        if (IsDestroyed || generation != loadGeneration)
        {
            return;
        }

        loadedAd = filled;
        impressionCounted = false;
        if (filled is null)
        {
            AdLoadFailed?.Invoke(error);
            return;
        }

        // Raised before the impression check, so a handler that calls Hide here keeps this ad from
        // counting yet.
        AdLoaded?.Invoke();
        ReportImpressionIfDue();
    }

    private void ReportImpressionIfDue()
    {
        if (!IsVisible || loadedAd is not { } ad || impressionCounted)
        {
            return;
        }

        // Set before the report is handed over, so another Show in between cannot queue a second
        // one. The callback holds its own ad, so a later load does not change the value paid.
        impressionCounted = true;
        sdk.Runtime.Dispatcher.Report(() =>
        {
            ImpressionRecorded?.Invoke();
            Paid?.Invoke(AdValue.From(ad));
            if (ad.Clicks)
            {
                Clicked?.Invoke();
                FullScreenContentOpened?.Invoke();
                FullScreenContentClosed?.Invoke();
            }
        });
    }

    private void Record(string call, params ReadOnlySpan<ServiceArgument> arguments) =>
        sdk.Record(call, [Of("unit", AdUnitId), Of("size", Size)], arguments);
}
