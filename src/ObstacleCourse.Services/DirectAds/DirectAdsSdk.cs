using ObstacleCourse.Services.Backend;
using static ObstacleCourse.Services.ServiceArgument;

namespace ObstacleCourse.Services.DirectAds;

/// <summary>
/// The second ad network: started with a completion callback that lists its adapters, it creates
/// banner views and loads interstitial, rewarded and app-open ad objects with a completion callback
/// that receives either the ad or the load error.
/// </summary>
public sealed class DirectAdsSdk
{
    private readonly List<BannerView> bannerViews = [];
    private bool initializationRequested;

    internal DirectAdsSdk(ServiceRuntime runtime)
    {
        Runtime = runtime;
        Outcomes = new AdOutcomeSource(runtime.Profile.DirectAds.Ads);
    }

    public bool IsInitialized { get; private set; }

    /// <summary>Banner views created and not destroyed, oldest first.</summary>
    public IReadOnlyList<BannerView> BannerViews => bannerViews;

    internal ServiceRuntime Runtime { get; }

    internal AdOutcomeSource Outcomes { get; }

    /// <summary>
    /// Starts the network; <paramref name="onComplete"/> follows after the back end's delay. A later
    /// call is answered at once with the same status.
    /// </summary>
    public void Initialize(Action<InitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        Record(nameof(Initialize));
        var backend = Runtime.Profile.DirectAds;
        if (backend.NeverCompletes)
        {
            return;
        }

        var status = new InitializationStatus(backend.Adapters
            .Select(a => new AdapterStatus(a.Name, a.Ready ? AdapterState.Ready : AdapterState.NotReady, a.Description))
            .ToList());
        double delay = initializationRequested ? 0 : backend.InitDelaySeconds;
        initializationRequested = true;
        Runtime.Dispatcher.ReportAfter(delay, () =>
        {
            IsInitialized = true;
            onComplete(status);
        });
    }

    public BannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        Record(nameof(CreateBannerView), Of("unit", adUnitId), Of("size", size), Of("position", position));
        var view = new BannerView(this, adUnitId, size, position);
        bannerViews.Add(view);
        return view;
    }

    public void LoadInterstitialAd(string adUnitId, AdRequest request, Action<InterstitialAd?, AdError?> onLoaded) =>
        LoadFullScreen(AdFormat.Interstitial, adUnitId, request, onLoaded, o => new InterstitialAd(this, adUnitId, o));

    public void LoadRewardedAd(string adUnitId, AdRequest request, Action<RewardedAd?, AdError?> onLoaded) =>
        LoadFullScreen(AdFormat.Rewarded, adUnitId, request, onLoaded, o => new RewardedAd(this, adUnitId, o));

    public void LoadAppOpenAd(string adUnitId, AdRequest request, Action<AppOpenAd?, AdError?> onLoaded) =>
        LoadFullScreen(AdFormat.AppOpen, adUnitId, request, onLoaded, o => new AppOpenAd(this, adUnitId, o));

    internal void Record(string call, params ReadOnlySpan<ServiceArgument> arguments) =>
        Runtime.Record(ServiceNames.DirectAds, call, arguments);

    internal void Record(string call, ReadOnlySpan<ServiceArgument> head, ReadOnlySpan<ServiceArgument> tail) =>
        Runtime.Record(ServiceNames.DirectAds, call, head, tail);

    internal void Forget(BannerView view) => bannerViews.Remove(view);

    /// <summary>
    /// The outcome of a load that may go to the back end, or the error that stops it first.
    /// Every load is answered exactly once.
    /// </summary>
    internal (AdOutcome? Outcome, AdError? Refusal) Admit(AdFormat format, string adUnitId)
    {
        if (!IsInitialized)
        {
            return (null, AdError.For(AdErrorCode.NotInitialized));
        }

        if (!Runtime.Engine.IsOnline)
        {
            return (null, AdError.Offline());
        }

        return (Outcomes.Next(format, adUnitId), null);
    }

    private static string LoadCall(AdFormat format) => format switch
    {
        AdFormat.Interstitial => nameof(LoadInterstitialAd),
        AdFormat.Rewarded => nameof(LoadRewardedAd),
        AdFormat.AppOpen => nameof(LoadAppOpenAd),
        _ => "Load" + format + "Ad",
    };

    private void LoadFullScreen<TAd>(AdFormat format, string adUnitId, AdRequest request,
        Action<TAd?, AdError?> onLoaded, Func<AdOutcome, TAd> create)
        where TAd : FullScreenAd
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onLoaded);
        Record(LoadCall(format), Of("unit", adUnitId));
        var (outcome, refusal) = Admit(format, adUnitId);
        if (outcome is null)
        {
            Runtime.Dispatcher.Report(() => onLoaded(null, refusal));
            return;
        }

        Runtime.Dispatcher.ReportAfter(outcome.LatencySeconds, () =>
        {
            if (outcome.Fill)
            {
                onLoaded(create(outcome), null);
            }
            else
            {
                onLoaded(null, AdError.For(outcome.Error));
            }
        });
    }
}
