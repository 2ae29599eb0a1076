/*
 * Carries one filled ad from show to close, following the AdOutcome it was given at load time. The
 * subclasses choose the format and whether a reward callback is passed; their Show methods lead to
 * ShowCore, which checks the object, then the screen, then the outcome before the runtime plays
 * the ad. Refusals and failed displays reach ShowFailed through the dispatcher, while the
 * displayed and closed callbacks raise the other events.
 */
using ObstacleCourse.Services.Backend;
using static ObstacleCourse.Services.ServiceArgument;

namespace ObstacleCourse.Services.DirectAds;

/// <summary>
/// A loaded full-screen ad object of the second network. It can be shown once; a display that has
/// begun plays to its end even if the game destroys the object meanwhile.
/// </summary>
public abstract class FullScreenAd
{
    private static readonly Reward EarnedReward = new("reward", 1);

    private readonly DirectAdsSdk sdk;
    private readonly AdOutcome outcome;
    private readonly string showCall;
    private readonly string destroyCall;
    /// <summary>
    /// Never reset. It is set once the readiness and screen checks pass, so a failed display uses
    /// up the ad as well.
    /// </summary>
    private bool shown;

    private protected FullScreenAd(DirectAdsSdk sdk, AdFormat format, string adUnitId, AdOutcome outcome)
    {
        this.sdk = sdk;
        this.outcome = outcome;
        Format = format;
        AdUnitId = adUnitId;
        // GetType returns the concrete class, giving names such as "RewardedAd.Show"; renaming a
        // subclass changes the recorded call.
        showCall = GetType().Name + ".Show";
        destroyCall = GetType().Name + "." + nameof(Destroy);
    }

    public event Action? AdOpened;

    public event Action? AdClosed;

    public event Action? ImpressionRecorded;

    public event Action? Clicked;

    public event Action<AdError>? ShowFailed;

    public event Action<AdValue>? Paid;

    public AdFormat Format { get; }

    public string AdUnitId { get; }

    public bool IsDestroyed { get; private set; }

    /// <summary>False once the ad has been shown or destroyed.</summary>
    public bool CanShowAd() => !shown && !IsDestroyed;

    public void Destroy()
    {
        Record(destroyCall);
        // Blocks later shows only. The callbacks of a running display do not read this flag, so
        // their events still go out.
        IsDestroyed = true;
    }

    private protected void ShowCore(Action<Reward>? onUserEarnedReward)
    {
        Record(showCall);
        if (!CanShowAd())
        {
            ReportShowFailure(AdErrorCode.NotReady);
            return;
        }

        // Tested before shown is set, so an ad refused because another is on screen can be shown
        // later.
        if (sdk.Runtime.FullScreenAdShowing)
        {
            ReportShowFailure(AdErrorCode.AlreadyShowing);
            return;
        }

        shown = true;
        if (outcome.DisplayFails)
        {
            ReportShowFailure(AdErrorCode.DisplayFailed);
            return;
        }

        sdk.Runtime.PlayFullScreenAd(
            outcome,
            displayed: () =>
            {
                AdOpened?.Invoke();
                ImpressionRecorded?.Invoke();
                Paid?.Invoke(AdValue.From(outcome));
                if (outcome.Clicks)
                {
                    Clicked?.Invoke();
                }
            },
            closed: () =>
            {
                // The reward comes before AdClosed, so a close handler can already rely on it. An
                // ad closed early skips the reward but still raises AdClosed.
                if (onUserEarnedReward is not null && !outcome.ClosesEarly)
                {
                    onUserEarnedReward(EarnedReward);
                }

                AdClosed?.Invoke();
            });
    }

    private void ReportShowFailure(AdErrorCode code) =>
        sdk.Runtime.Dispatcher.Report(() => ShowFailed?.Invoke(AdError.For(code)));

    private void Record(string call) => sdk.Record(call, Of("unit", AdUnitId));
}

public sealed class InterstitialAd : FullScreenAd
{
    internal InterstitialAd(DirectAdsSdk sdk, string adUnitId, AdOutcome outcome)
        : base(sdk, AdFormat.Interstitial, adUnitId, outcome)
    {
    }

    /// <summary>
    /// With no reward callback, closing leads straight to AdClosed.
    /// </summary>
    public void Show() => ShowCore(null);
}

public sealed class RewardedAd : FullScreenAd
{
    internal RewardedAd(DirectAdsSdk sdk, string adUnitId, AdOutcome outcome)
        : base(sdk, AdFormat.Rewarded, adUnitId, outcome)
    {
    }

    /// <summary>Shows the ad; <paramref name="onUserEarnedReward"/> runs if the player earns the reward.</summary>
    public void Show(Action<Reward> onUserEarnedReward)
    {
        // Checked before ShowCore, so a null callback neither records a call nor uses up the ad.
        ArgumentNullException.ThrowIfNull(onUserEarnedReward);
        ShowCore(onUserEarnedReward);
    }
}

public sealed class AppOpenAd : FullScreenAd
{
    internal AppOpenAd(DirectAdsSdk sdk, string adUnitId, AdOutcome outcome)
        : base(sdk, AdFormat.AppOpen, adUnitId, outcome)
    {
    }

    public void Show() => ShowCore(null);
}
