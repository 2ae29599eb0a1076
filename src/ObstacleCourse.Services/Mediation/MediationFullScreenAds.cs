/*
 * Moves each unit through loading, ready and shown, with its state kept in one dictionary by unit
 * id. Load draws an outcome from the SDK, DeliverLoad puts a filled one in the unit's Ready slot,
 * and Show takes it out and has the runtime play it. Results come back as events carrying the unit
 * id. Nothing here reloads by itself: after a show or a failed load, the caller must call Load
 * again.
 */
using ObstacleCourse.Services.Backend;
using static ObstacleCourse.Services.ServiceArgument;

namespace ObstacleCourse.Services.Mediation;

/// <summary>
/// One full-screen format of the mediation SDK (interstitial, rewarded or app-open), addressed by
/// unit id. Each unit holds at most one loaded ad; showing it uses it up.
/// </summary>
public sealed class MediationFullScreenAds
{
    private static readonly Reward EarnedReward = new("reward", 1);

    private readonly MediationSdk sdk;
    /// <summary>
    /// Load adds entries and nothing removes them, so a key means only that a load was once
    /// accepted, not that an ad is ready.
    /// </summary>
    private readonly Dictionary<string, UnitState> units = [];
    private readonly string loadCall;
    private readonly string showCall;

    internal MediationFullScreenAds(MediationSdk sdk, AdFormat format)
    {
        this.sdk = sdk;
        Format = format;
        Label = MediationSdk.Label(format);
        // For the rewarded format this gives "LoadRewarded".
        loadCall = "Load" + Label;
        showCall = "Show" + Label;
    }

    public event Action<string, AdInfo>? Loaded;

    public event Action<string, AdError>? LoadFailed;

    public event Action<string, AdInfo>? Displayed;

    public event Action<string, AdError, AdInfo>? DisplayFailed;

    public event Action<string, AdInfo>? Clicked;

    /// <summary>The ad has closed (the player dismissed it or it ran out).</summary>
    public event Action<string, AdInfo>? Hidden;

    public event Action<string, AdInfo>? RevenuePaid;

    /// <summary>Rewarded format only: the player has earned the reward.</summary>
    public event Action<string, Reward, AdInfo>? RewardReceived;

    public AdFormat Format { get; }

    // The format's name in calls and ad information, made once.
    private string Label { get; }

    private ServiceDispatcher Dispatcher => sdk.Runtime.Dispatcher;

    /// <summary>Not ready before the SDK has started.</summary>
    public bool IsReady(string unitId) =>
        sdk.IsInitialized && units.TryGetValue(unitId, out var unit) && unit.Ready is not null;

    /// <summary>Requests an ad for the unit. Before the SDK has started this does nothing.</summary>
    public void Load(string unitId)
    {
        sdk.Record(loadCall, Of("unit", unitId));
        if (!sdk.IsInitialized)
        {
            return;
        }

        var unit = UnitFor(unitId);
        // A repeated request is recorded but raises no event of its own: the load in flight will
        // answer, or the ad is already there.
        if (unit.Loading || unit.Ready is not null)
        {
            return;
        }

        unit.Loading = true;
        if (!sdk.Runtime.Engine.IsOnline)
        {
            Dispatcher.Report(() =>
            {
                // Cleared before the event, so a LoadFailed handler can call Load again at once
                // without being ignored.
                unit.Loading = false;
                LoadFailed?.Invoke(unitId, AdError.Offline());
            });
            return;
        }

        // Fill, error and latency are settled at request time; only their delivery waits.
        var outcome = sdk.Outcomes.Next(Format, unitId);
        Dispatcher.ReportAfter(outcome.LatencySeconds, () => DeliverLoad(unitId, unit, outcome));
    }

    public void Show(string unitId)
    {
        sdk.Record(showCall, Of("unit", unitId));
        // Passing this check also guarantees the dictionary entry and the non-null Ready used
        // below. On failure there is no outcome to describe, so the event carries an empty network
        // name and zero revenue.
        if (!IsReady(unitId))
        {
            ReportDisplayFailure(unitId, AdErrorCode.NotReady, new AdInfo(unitId, Label, "", 0));
            return;
        }

        var unit = units[unitId];
        var outcome = unit.Ready!;
        var info = InfoFor(unitId, outcome);
        // Checked while the ad is still in its slot, so a refusal here leaves it ready for a later
        // Show.
        if (sdk.Runtime.FullScreenAdShowing)
        {
            ReportDisplayFailure(unitId, AdErrorCode.AlreadyShowing, info);
            return;
        }

        // Emptied before the display is tried, so a failed display also costs the ad, and a Load
        // made while this one plays is accepted.
        unit.Ready = null;
        if (outcome.DisplayFails)
        {
            ReportDisplayFailure(unitId, AdErrorCode.DisplayFailed, info);
            return;
        }

        // The callbacks hold this show's own outcome and info, so an ad loaded meanwhile does not
        // alter what they report.
        sdk.Runtime.PlayFullScreenAd(
            outcome,
            displayed: () =>
            {
                Displayed?.Invoke(unitId, info);
                RevenuePaid?.Invoke(unitId, info);
                if (outcome.Clicks)
                {
                    Clicked?.Invoke(unitId, info);
                }
            },
            closed: () =>
            {
                // The reward is raised before Hidden, and only if the ad was not closed early;
                // Hidden follows in both cases.
                if (Format == AdFormat.Rewarded && !outcome.ClosesEarly)
                {
                    RewardReceived?.Invoke(unitId, EarnedReward, info);
                }

                Hidden?.Invoke(unitId, info);
            });
    }

    private void DeliverLoad(string unitId, UnitState unit, AdOutcome outcome)
    {
        // Cleared before either event, so handlers see the finished state: IsReady is true inside
        // Loaded, and Load works inside LoadFailed.
        unit.Loading = false;
        if (outcome.Fill)
        {
            unit.Ready = outcome;
            Loaded?.Invoke(unitId, InfoFor(unitId, outcome));
        }
        else
        {
            LoadFailed?.Invoke(unitId, AdError.For(outcome.Error));
        }
    }

    private void ReportDisplayFailure(string unitId, AdErrorCode code, AdInfo info) =>
        Dispatcher.Report(() => DisplayFailed?.Invoke(unitId, AdError.For(code), info));

    private AdInfo InfoFor(string unitId, AdOutcome outcome) => new(unitId, Label, outcome.NetworkName, outcome.Revenue);

    private UnitState UnitFor(string unitId)
    {
        if (!units.TryGetValue(unitId, out var unit))
        {
            unit = new UnitState();
            units[unitId] = unit;
        }

        return unit;
    }

    /// <summary>
    /// Loading and Ready are never both set: Load starts only when both are clear, and DeliverLoad
    /// ends loading before it stores the ad. Both clear means the unit is idle.
    /// </summary>
    private sealed class UnitState
    {
        public bool Loading { get; set; }

        public AdOutcome? Ready { get; set; }
    }
}
