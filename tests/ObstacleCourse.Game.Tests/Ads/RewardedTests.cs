/*
 * Follows rewarded ads from the request to the payout across two networks: which one shows, when
 * the callback runs, and when a new ad is loaded. Rig scripts whether each network has an ad ready
 * and whether a miss on one may pass to the other. A test then calls the manager and runs the
 * game, because a reward arrives later than the show call. ClearCalls marks the point from which
 * recorded calls count, so that loads made at start-up do not blur the result. The log is separate
 * and keeps its lines.
 */
using ObstacleCourse.Game.Ads;
using ObstacleCourse.Services;
using ObstacleCourse.Services.Backend;

namespace ObstacleCourse.Game.Tests.Ads;

public sealed class RewardedTests
{
    /// <summary>
    /// Builds a started rig. The first flag pair says which network has an ad, the second pair
    /// which fall-back is switched on. A given maxAd replaces the outcome that maxReady would
    /// choose, so maxReady then has no effect.
    /// </summary>
    private static AdsRig Rig(bool maxReady, bool admobReady, bool maxMissAdmob = false, bool admobMissMax = false, AdOutcome? maxAd = null) =>
        new AdsRig(
            remote: new Dictionary<string, object>
            {
                ["AdmobRewarded"] = true,
                ["RewardedMaxMissAdmob"] = maxMissAdmob,
                ["RewardedAdmobMissMax"] = admobMissMax,
            },
            profile: p =>
            {
                p.Mediation.Ads.Add(AdsRig.Rule(AdFormat.Rewarded, "*", maxAd ?? (maxReady ? AdsRig.Fill() : AdsRig.NoFill(latency: 100))));
                p.DirectAds.Ads.Add(AdsRig.Rule(AdFormat.Rewarded, "*", admobReady ? AdsRig.Fill() : AdsRig.NoFill()));
            }).Started();

    [Fact]
    public void An_earned_first_network_reward_runs_the_callback_once_with_time_restored()
    {
        var rig = Rig(maxReady: true, admobReady: false);
        // Time is frozen before the show so that the callback can prove it was restored: the list
        // records the scale at the moment of payment.
        rig.Engine.Time.TimeScale = 0f;
        var paidAtScale = new List<float>();

        rig.Manager.ShowRewardedVideo(() => paidAtScale.Add(rig.Engine.Time.TimeScale));
        Assert.True(Ads_Manager.OppenApp_Not_Shown);
        // Checked before the game runs, so a callback invoked straight from the show call would be
        // caught.
        Assert.Empty(paidAtScale);
        rig.Run(5);

        // One comparison covers two rules: a single entry means one payout, and its value 1 means
        // that time was running again when it was made.
        Assert.Equal([1f], paidAtScale);
        Assert.True(rig.Log.Contains("Rewarded ad received reward"));
        Assert.True(rig.Log.Contains("Rewarded ad dismissed"));
        Assert.Equal(0, rig.NoticeShows.Enables);
    }

    [Fact]
    public void Closing_early_pays_nothing_reloads_and_runs_the_after_close_chain()
    {
        var rig = new AdsRig(
            remote: new Dictionary<string, object> { ["InGameAppOpen"] = true, ["InterMaxCloseAppOpen"] = true, ["AdAppopen"] = true },
            profile: p => p.Mediation.Ads.Add(AdsRig.Rule(AdFormat.Rewarded, "*", AdsRig.Fill(), new AdOutcome { ClosesEarly = true }))).Started();
        int paid = 0;

        rig.Manager.ShowRewardedVideo(() => paid++);
        // Cleared after the show, so the one LoadRewarded counted below is the reload that follows
        // the close.
        rig.ClearCalls();
        rig.Run(3);

        Assert.Equal(0, paid);
        Assert.True(rig.Log.Contains("Rewarded ad dismissed"));
        Assert.Equal(1, rig.Count(ServiceNames.Mediation, "LoadRewarded"));
        // The three remote flags of this rig open the way from a closed rewarded ad to an app-open
        // ad; this line shows that the chain got that far.
        Assert.True(rig.Log.Contains("AppOpen AppLovin Show Call"));
    }

    [Fact]
    public void Offline_the_notice_shows_and_nothing_is_requested()
    {
        // Both networks are ready and both fall-backs are on, so the missing connection is the one
        // thing that can explain why nothing is requested.
        var rig = Rig(maxReady: true, admobReady: true, maxMissAdmob: true, admobMissMax: true);
        rig.Online = false;
        rig.ClearCalls();
        int paid = 0;

        rig.Manager.ShowRewardedVideo(() => paid++);
        rig.Run(5);

        Assert.True(rig.Notice.ActiveSelf || rig.NoticeShows.Enables == 1);
        Assert.Equal(1, rig.NoticeShows.Enables);
        Assert.Empty(rig.Services.Recorder.Records);
        Assert.Equal(0, paid);
    }

    // First network ready, second ready, both fall-backs -> shows, loads, notices.
    [Theory]
    [InlineData(false, false, false, false, 0, 0, 1, 0, 1)]
    [InlineData(false, true, true, false, 0, 1, 1, 0, 1)]
    [InlineData(false, false, true, true, 0, 0, 1, 1, 2)]
    [InlineData(true, true, true, true, 1, 0, 0, 0, 0)]
    public void The_first_network_goes_first_and_falls_back_one_hop(
        bool maxReady, bool admobReady, bool maxMissAdmob, bool admobMissMax,
        int maxShows, int admobShows, int maxLoads, int admobLoads, int notices)
    {
        var rig = Rig(maxReady, admobReady, maxMissAdmob, admobMissMax);
        // Drops the start-up loads. In the third row neither network is ready: the first asks for
        // a load and raises a notice, the hop to the second does the same, and the chain ends
        // there although the way back is switched on. That gives one load each and two notices.
        rig.ClearCalls();

        rig.Manager.ShowRewardedVideo(() => { });

        // Read without running the game, so these counts hold what the request does at once and no
        // later retry or reload.
        Assert.Equal(maxShows, rig.Count(ServiceNames.Mediation, "ShowRewarded"));
        Assert.Equal(admobShows, rig.Count(ServiceNames.DirectAds, "RewardedAd.Show"));
        Assert.Equal(maxLoads, rig.Count(ServiceNames.Mediation, "LoadRewarded"));
        Assert.Equal(admobLoads, rig.Count(ServiceNames.DirectAds, "LoadRewardedAd"));
        Assert.Equal(notices, rig.NoticeShows.Enables);
    }

    [Fact]
    public void The_second_networks_path_falls_back_to_the_first_once()
    {
        var rig = Rig(maxReady: true, admobReady: false, maxMissAdmob: true, admobMissMax: true);
        rig.ClearCalls();
        int paid = 0;

        // Enters from the second network, which has no ad. It asks for a load and hands over to
        // the first network, whose ad shows and pays once even though both fall-backs are on.
        rig.Manager.ShowAdmobRewardedVideo(() => paid++);
        rig.Run(5);

        Assert.Equal(1, rig.Count(ServiceNames.DirectAds, "LoadRewardedAd"));
        Assert.Equal(1, rig.Count(ServiceNames.Mediation, "ShowRewarded"));
        Assert.Equal(1, paid);
    }

    [Fact]
    public void A_fall_back_video_pays_when_the_second_network_reports_the_reward()
    {
        var rig = Rig(maxReady: false, admobReady: true, maxMissAdmob: true);
        rig.Engine.Time.TimeScale = 0f;
        int paid = 0;

        rig.Manager.ShowRewardedVideo(() => paid++);
        Assert.Equal(0, paid);
        rig.Run(4);

        Assert.Equal(1, paid);
        Assert.True(rig.Log.Contains("QZ >> give reward to user after watching Rewarded Ad"));
        // Unlike the first network's reward, this one leaves the time scale at 0, so a caller that
        // froze the game has to restore it.
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        Assert.True(rig.Log.Contains("QZ >> Admob: Rewarded Ad closed."));
        // The log is not cleared in this test, so the two requests cover the whole run, start-up
        // included.
        Assert.Equal(2, rig.Log.Count("QZ >> Admob:rad:LoadRequest"));
    }

    [Fact]
    public void Of_two_requests_before_any_reward_only_the_later_callback_runs()
    {
        var rig = Rig(maxReady: false, admobReady: true, maxMissAdmob: true);
        var paid = new List<string>();

        rig.Manager.ShowRewardedVideo(() => paid.Add("first"));
        // One pending callback is kept, so this request replaces the first. Both rewards together
        // must not pay "first", nor pay "second" twice.
        rig.Manager.ShowRewardedVideo(() => paid.Add("second"));
        rig.Run(5);

        Assert.Equal(["second"], paid);
    }

    [Fact]
    public void A_reward_with_no_callback_pending_only_logs()
    {
        var rig = Rig(maxReady: true, admobReady: false);
        // Shows the ad through the mediation service, past the manager, so the reward arrives
        // while no callback is registered.
        rig.Services.Mediation.RewardedAds.Show(AdsRig.MaxRewardedUnit);

        rig.Run(4);

        Assert.True(rig.Log.Contains("Rewarded ad received reward"));
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void A_failing_reward_callback_is_logged_as_an_exception_and_the_ad_is_still_reloaded()
    {
        var rig = Rig(maxReady: true, admobReady: false);
        // Throws from the callback to prove that a fault in the payout is caught and logged, and
        // that the reload after it still takes place. Without that the player would have no next
        // ad.
        rig.Manager.ShowRewardedVideo(() => throw new InvalidOperationException("wallet missing"));
        rig.ClearCalls();

        rig.Run(4);

        rig.Log.ExpectException("wallet missing");
        Assert.Contains("[Ads_Manager] The reward callback failed: InvalidOperationException: wallet missing", rig.Log.Exceptions);
        Assert.Equal(1, rig.Count(ServiceNames.Mediation, "LoadRewarded"));
    }

    [Fact]
    public void Seven_load_failures_back_off_up_to_64_seconds()
    {
        // With no latency a load fails at once, so the gap between two loads is the back-off
        // alone.
        var fail = AdsRig.NoFill(latency: 0);
        var rig = new AdsRig(
            profile: p => p.Mediation.Ads.Add(AdsRig.Rule(AdFormat.Rewarded, "*", fail)),
            frameTime: 0.05f);

        // Eight loads give seven gaps, which add up to 2 + 4 + 8 + 16 + 32 + 64 + 64 = 190
        // seconds, well inside the limit of 300.
        rig.Game.RunUntil(() => rig.Count(ServiceNames.Mediation, "LoadRewarded") == 8, 300, "eight loads");

        var times = rig.Calls(ServiceNames.Mediation, "LoadRewarded").Select(c => c.Time).ToArray();
        // The wait doubles with each failure: the sixth reaches 64, and the seventh stays there
        // instead of going to 128.
        double[] expected = [2, 4, 8, 16, 32, 64, 64];
        for (int i = 0; i < expected.Length; i++)
        {
            // A retry cannot come early and may be up to 0.15 seconds late, which is three frames
            // of 0.05.
            Assert.InRange(times[i + 1] - times[i], expected[i], expected[i] + 0.15);
        }

        Assert.True(rig.Log.Contains("Rewarded ad failed to load with error code: NoFill"));
    }

    [Fact]
    public void A_display_failure_reloads_at_once_and_pays_nothing()
    {
        var rig = Rig(maxReady: true, admobReady: false, maxAd: new AdOutcome { DisplayFails = true });
        int paid = 0;

        rig.Manager.ShowRewardedVideo(() => paid++);
        rig.ClearCalls();
        // One second is shorter than the first back-off step of two, so a reload seen here did not
        // wait for a retry delay.
        rig.Run(1);

        Assert.True(rig.Log.Contains("Rewarded ad failed to display with error code: DisplayFailed"));
        Assert.Equal(1, rig.Count(ServiceNames.Mediation, "LoadRewarded"));
        Assert.Equal(0, paid);
    }
}
