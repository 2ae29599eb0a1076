/*
 * Checks how interstitials are shown, loaded, retried and paid for on the first network
 * (Mediation) and the second (DirectAds). Ad outcomes are scripted in the rig's profile, the
 * manager is called directly, and the recorder, log and static flags on Ads_Manager are then
 * inspected. When a network has no ad ready it requests a load and, if its fall-back switch is on,
 * lets the other network try. Dismissal on the first network ties several things together: it pays
 * a pending reward, restores the time scale, reloads and sets OppenApp_Not_Shown.
 */
using ObstacleCourse.Game.Ads;
using ObstacleCourse.Services;
using ObstacleCourse.Services.Backend;

namespace ObstacleCourse.Game.Tests.Ads;

public sealed class InterstitialTests
{
    /// <summary>
    /// Builds a started rig in which readiness is decided by the scripted fill and the switches by
    /// remote values. "InterMaxMissAdmob" lets a miss on the first network go to the second, and
    /// "InterAdmobMissMax" does the reverse.
    /// </summary>
    private static AdsRig Rig(bool maxReady, bool admobReady, bool maxMissAdmob, bool admobMissMax, bool adInter = true, bool admobInter = true) =>
        new AdsRig(
            remote: new Dictionary<string, object>
            {
                ["AdInter"] = adInter,
                ["AdmobIntertital"] = admobInter,
                ["InterMaxMissAdmob"] = maxMissAdmob,
                ["InterAdmobMissMax"] = admobMissMax,
            },
            profile: p =>
            {
                // A failed load on the first network schedules a timed retry. If that failure
                // landed during a test, the retry would be counted alongside the load made by the
                // request itself.
                p.Mediation.Ads.Add(AdsRig.Rule(AdFormat.Interstitial, "*", maxReady ? AdsRig.Fill() : AdsRig.NoFill(latency: 100)));
                p.DirectAds.Ads.Add(AdsRig.Rule(AdFormat.Interstitial, "*", admobReady ? AdsRig.Fill() : AdsRig.NoFill()));
            }).Started();

    // Entry network, readiness of both, both fall-back switches -> shows and load requests on each network.
    [Theory]
    [InlineData("first", true, true, true, true, 1, 0, 0, 0)]
    [InlineData("first", false, true, true, false, 0, 1, 1, 0)]
    [InlineData("first", false, true, false, false, 0, 0, 1, 0)]
    [InlineData("first", false, false, true, true, 0, 0, 1, 1)]
    [InlineData("second", true, true, false, true, 0, 1, 0, 0)]
    [InlineData("second", true, false, false, true, 1, 0, 0, 1)]
    [InlineData("second", true, false, false, false, 0, 0, 0, 1)]
    [InlineData("second", false, false, true, true, 0, 0, 1, 1)]
    public void A_request_tries_each_network_at_most_once(
        string entry, bool maxReady, bool admobReady, bool maxMissAdmob, bool admobMissMax,
        int maxShows, int admobShows, int maxLoads, int admobLoads)
    {
        // Take the row "first", false, true, true, false. The first network is not ready, so it
        // requests one load, and its fall-back switch passes the request on to the second, which
        // shows: 0, 1, 1, 0. With neither ready and both switches on, each network loads once and
        // the request ends instead of bouncing back.
        var rig = Rig(maxReady, admobReady, maxMissAdmob, admobMissMax);
        // The second network's no-fill must already have arrived, so that the request below meets
        // an empty slot and not a load still under way.
        if (!admobReady)
        {
            Assert.Equal(AdLoadingStatus.NoInventory, Ads_Manager.iAdStatus);
        }

        rig.ClearCalls();

        if (entry == "first")
        {
            rig.Manager.ShowMaxInterstitial();
        }
        else
        {
            rig.Manager.ShowAdmobInterstitial();
        }

        Assert.Equal(maxShows, rig.Count(ServiceNames.Mediation, "ShowInterstitial"));
        Assert.Equal(admobShows, rig.Count(ServiceNames.DirectAds, "InterstitialAd.Show"));
        Assert.Equal(maxLoads, rig.Count(ServiceNames.Mediation, "LoadInterstitial"));
        Assert.Equal(admobLoads, rig.Count(ServiceNames.DirectAds, "LoadInterstitialAd"));
        Assert.Equal(0, rig.NoticeShows.Enables);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_network_whose_interstitial_is_off_neither_shows_nor_falls_back(bool adInter, bool admobInter)
    {
        // Both networks are ready and both fall-back switches are on, so the format switch is the
        // only thing left that can keep the request from showing an ad.
        var rig = Rig(maxReady: true, admobReady: true, maxMissAdmob: true, admobMissMax: true, adInter, admobInter);
        rig.ClearCalls();

        if (!adInter)
        {
            rig.Manager.ShowMaxInterstitial();
        }
        else
        {
            rig.Manager.ShowAdmobInterstitial();
        }

        // An empty recorder is stricter than a zero show count, as it also rules out load
        // requests.
        Assert.Empty(rig.Services.Recorder.Records);
    }

    [Fact]
    public void Offline_the_second_networks_path_logs_and_stops()
    {
        // An ad is ready on both networks, so the silence below comes from the connection check
        // and not from missing inventory.
        var rig = Rig(maxReady: true, admobReady: true, maxMissAdmob: false, admobMissMax: true);
        rig.Online = false;
        rig.ClearCalls();

        rig.Manager.ShowAdmobInterstitial();
        rig.Manager.ShowMaxInterstitial();

        Assert.True(rig.Log.Contains("QZ >> Admob:iad:ShowCall:Offline"));
        Assert.Empty(rig.Services.Recorder.Records);
    }

    [Fact]
    public void Dismissing_a_first_network_interstitial_restores_time_reloads_and_marks_the_return()
    {
        var rig = Rig(maxReady: true, admobReady: false, maxMissAdmob: false, admobMissMax: false);
        // Time is stopped beforehand so that a scale of 1 afterwards can only have been written by
        // the dismissal. The ad still runs to its end with the scale at 0.
        rig.Engine.Time.TimeScale = 0f;
        rig.Manager.ShowMaxInterstitial();
        // Set to false by hand after the show, so the true value read at the end comes from the
        // dismissal.
        Ads_Manager.OppenApp_Not_Shown = false;
        rig.ClearCalls();

        rig.Run(3.2);

        Assert.True(rig.Log.Contains("Interstitial dismissed"));
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        Assert.Equal(1, rig.Count(ServiceNames.Mediation, "LoadInterstitial"));
        Assert.True(Ads_Manager.OppenApp_Not_Shown);
    }

    [Fact]
    public void Load_failures_back_off_2_4_8_16_32_seconds_and_a_load_resets_the_count()
    {
        var fail = AdsRig.NoFill(latency: 0);
        // The first outcome passed to the rule is used once the ones after it run out. Loads 1 to
        // 5 therefore fail, load 6 fills, load 7 (the reload after dismissal) fails, and load 8
        // fills.
        var rig = new AdsRig(
            remote: new Dictionary<string, object> { ["AdInter"] = true },
            profile: p => p.Mediation.Ads.Add(AdsRig.Rule(
                AdFormat.Interstitial, "*", AdsRig.Fill(latency: 0), fail, fail, fail, fail, fail, AdsRig.Fill(latency: 0), fail)),
            frameTime: 0.02f);

        // At the sixth request five failures have been counted and its own answer has not been
        // handled yet. The short run below lets the fill arrive, which sets the count back to 0.
        rig.Game.RunUntil(() => rig.Count(ServiceNames.Mediation, "LoadInterstitial") == 6, 120, "six loads");
        Assert.Equal(5, rig.Manager.interstitialRetryAttempt);
        rig.Run(0.1);
        Assert.Equal(0, rig.Manager.interstitialRetryAttempt);
        rig.Manager.ShowMaxInterstitial();
        rig.Game.RunUntil(() => rig.Count(ServiceNames.Mediation, "LoadInterstitial") == 8, 30, "reload after dismissal, then one retry");

        // Eight loads give seven gaps. Gaps 0 to 4 are the retries, where the wait is 2 to the
        // power of the failure count, so the fifth failure waits 32 seconds. Gap 5 spans the show
        // and dismissal and is not a retry wait.
        var times = rig.Calls(ServiceNames.Mediation, "LoadInterstitial").Select(c => c.Time).ToArray();
        double[] gaps = [.. times.Zip(times.Skip(1), (a, b) => b - a)];
        double[] expected = [2, 4, 8, 16, 32];
        for (int i = 0; i < expected.Length; i++)
        {
            // The retry fires on a frame, so it may come slightly late but never early; hence the
            // one-sided margin of 0.1 seconds.
            Assert.InRange(gaps[i], expected[i], expected[i] + 0.1);
        }

        // The wait after load 7 is 2 seconds again, not 64, which shows that the successful load
        // restarted the sequence.
        Assert.InRange(gaps[6], 2, 2.1);
        Assert.True(rig.Log.Contains("Interstitial failed to load with error code: NoFill"));
    }

    [Fact]
    public void A_rewarding_interstitial_pays_once_on_dismissal_before_time_is_restored()
    {
        var rig = Rig(maxReady: true, admobReady: false, maxMissAdmob: false, admobMissMax: false);
        rig.Engine.Time.TimeScale = 0f;
        // Records the time scale seen by each payment, so one list proves both how often the
        // callback ran and when.
        var paidAtScale = new List<float>();

        rig.Manager.ShowInterstitial(() => paidAtScale.Add(rig.Engine.Time.TimeScale));
        Assert.False(Ads_Manager.OppenApp_Not_Shown);
        rig.Run(3.5);
        // A single entry of 0 means that the reward was paid once, while time was still stopped.
        Assert.Equal([0f], paidAtScale);
        Assert.True(rig.Log.Contains("Give Reward On Inter Dismissed"));

        // A plain interstitial follows. Its dismissal must not run the earlier callback again, so
        // the pending reward has to be cleared when it is paid.
        rig.Manager.ShowMaxInterstitial();
        rig.Run(3.5);
        Assert.Single(paidAtScale);
    }

    [Fact]
    public void A_rewarding_interstitial_offline_or_not_ready_does_nothing_but_load()
    {
        // Both fall-back switches are on and neither network has an ad, yet only the first is
        // expected to load: a rewarding request does not go on to the second network.
        var rig = Rig(maxReady: false, admobReady: false, maxMissAdmob: true, admobMissMax: true);
        int paid = 0;
        rig.ClearCalls();

        rig.Manager.ShowInterstitial(() => paid++);

        Assert.True(rig.Log.Contains("Rewarded Inters AppLovin Not Loaded"));
        Assert.Equal(1, rig.Count(ServiceNames.Mediation, "LoadInterstitial"));
        Assert.Equal(0, rig.Count(ServiceNames.DirectAds, "LoadInterstitialAd"));
        // With the flag left false, no reward is pending that a later dismissal could pay.
        Assert.False(Ads_Manager.interReward);
        Assert.Equal(0, paid);
    }

    [Fact]
    public void Fault_a_rewarding_interstitial_that_fails_to_display_pays_no_later_dismissal()
    {
        // The first load fills but fails to display, and later loads use the plain fill, so the
        // second show in this test can run to its dismissal.
        var rig = new AdsRig(
            remote: new Dictionary<string, object> { ["AdInter"] = true },
            profile: p => p.Mediation.Ads.Add(AdsRig.Rule(
                AdFormat.Interstitial, "*", AdsRig.Fill(), new AdOutcome { Fill = true, DisplayFails = true }))).Started();
        int paid = 0;

        rig.Manager.ShowInterstitial(() => paid++);
        rig.Run(1);
        Assert.True(rig.Log.Contains("Interstitial failed to display with error code: DisplayFailed"));
        // The failed display must drop the pending reward. Otherwise the plain interstitial
        // dismissed below would pay for an ad that never appeared.
        Assert.False(Ads_Manager.interReward);

        rig.Manager.ShowMaxInterstitial();
        rig.Run(3.5);

        Assert.True(rig.Log.Contains("Interstitial dismissed"));
        Assert.Equal(0, paid);
    }

    [Fact]
    public void The_interval_check_passes_at_most_every_15_seconds_unless_InterInterval_is_1()
    {
        var rig = new AdsRig();

        // The first check passes and starts the interval. At exactly 15.0 seconds the answer is
        // still no, because more than 15 must have elapsed. The refused check does not restart the
        // interval, so 0.1 seconds later the next one passes.
        Assert.True(rig.Manager.isDealayCompleteForInterAds());
        rig.Clock.Advance(TimeSpan.FromSeconds(15.0));
        Assert.False(rig.Manager.isDealayCompleteForInterAds());
        rig.Clock.Advance(TimeSpan.FromSeconds(0.1));
        Assert.True(rig.Manager.isDealayCompleteForInterAds());
        Assert.True(rig.Log.Contains("In Interval"));

        // The clock has not moved since the last pass, so only the preference can let this check
        // through.
        rig.Engine.Prefs.SetInt("InterInterval", 1);
        Assert.True(rig.Manager.isDealayCompleteForInterAds());
    }
}
