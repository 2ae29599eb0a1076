/*
 * Checks the behaviour of Ads_Manager that is not tied to one ad format, from the memory gate and
 * the single instance to the no-ad notice and the static states. Each test builds an AdsRig, whose
 * constructor loads the ads scene unless told not to, so effects of the manager's creation can be
 * asserted at once. Tests that need running networks call Started first. Settings go in through
 * the rig's delegates, because the manager has already used some of them when the constructor
 * returns. Part of the state is static, and a new engine puts it back to first-launch values,
 * which keeps the tests apart.
 */
using ObstacleCourse.Engine;
using ObstacleCourse.Game.Ads;
using ObstacleCourse.Services;

namespace ObstacleCourse.Game.Tests.Ads;

public sealed class AdsManagerCoreTests
{
    /// <summary>
    /// The rows sit on either side of the limit: 1024 is still refused and 1025 is the first value
    /// let through, so the comparison has to stay strict.
    /// </summary>
    [Theory]
    [InlineData(1024, AdType.NoAds, "QZ >> System Memory is less than or equal to 1024, Not Showing Ads")]
    [InlineData(1025, AdType.Ads, "QZ >> System Memory is greater than 1024, Showing Ads")]
    public void Memory_gate_passes_above_1024_megabytes(int megabytes, AdType expected, string line)
    {
        var rig = new AdsRig(memoryMegabytes: megabytes);

        Assert.Equal(expected, Ads_Manager.adsStatus);
        Assert.True(rig.Log.Contains(line));
    }

    [Fact]
    public void Creation_keeps_the_screen_awake_and_survives_scene_loads()
    {
        var rig = new AdsRig();

        // The new scene is empty, so a manager that is alive afterwards must have been carried
        // over from the first one.
        rig.Game.LoadScene(_ => { }, "Menu");

        Assert.Equal(-1, rig.Engine.Device.SleepTimeout);
        Assert.Same(rig.Manager, Ads_Manager.instance);
        Assert.True(rig.Manager.Exists());
    }

    [Fact]
    public void A_later_duplicate_destroys_its_own_object_and_instance_stays()
    {
        var rig = new AdsRig();
        Ads_Manager? second = null;

        // Adds a second manager while the first is alive. The lookup by name below shows that the
        // duplicate takes its whole object with it, not just the component.
        rig.Game.LoadScene(b => second = b.CreateObject("Ads (menu)").AddComponent<Ads_Manager>(), "Menu");

        Assert.Same(rig.Manager, Ads_Manager.instance);
        Assert.False(second.Exists());
        Assert.Null(rig.Engine.Find("Ads (menu)"));
    }

    [Theory]
    [InlineData(BannerSize.Small, "Banner")]
    [InlineData(BannerSize.Smart, "SmartBanner")]
    [InlineData(BannerSize.LeaderBoard, "Leaderboard")]
    [InlineData(BannerSize.Adaptive, "AnchoredAdaptive")]
    public void Banner_sizes_map_to_the_networks_sizes(BannerSize size, string expected)
    {
        // The size is set through the delegate because the mapping is already done when the rig's
        // constructor returns, before any network has started.
        var rig = new AdsRig(manager: m => m._AdmobBanner2Size = size);

        Assert.Equal(expected, rig.Manager.banner2Size!.Name);
    }

    /// <summary>
    /// The codes are compared as integers, so a change in the numeric values of the network's enum
    /// would fail here too.
    /// </summary>
    [Theory]
    [InlineData(BannerPos.Top, 0)]
    [InlineData(BannerPos.TopLeft, 2)]
    [InlineData(BannerPos.TopRight, 3)]
    [InlineData(BannerPos.Bottom, 1)]
    [InlineData(BannerPos.BottomLeft, 4)]
    [InlineData(BannerPos.BottomRight, 5)]
    public void Banner_positions_map_to_the_networks_codes(BannerPos pos, int code)
    {
        var rig = new AdsRig(manager: m => m._AdmobBannerPos = pos);

        Assert.Equal(code, (int)rig.Manager.AdmobBannerPos);
    }

    [Fact]
    public void A_position_outside_the_table_leaves_the_position_as_it_was()
    {
        var rig = new AdsRig(manager: m => m._AdmobBanner2Pos = BannerPos.BottomRight);

        // Neither 9 nor -1 is in the table. Banner 2 keeps code 5 from its configured BottomRight,
        // so an unknown value must not fall back to 0, the code for Top.
        rig.Manager.SetBanner2Pos((BannerPos)9);
        rig.Manager.SetBannerPos((BannerPos)(-1));

        Assert.Equal(5, (int)rig.Manager.AdmobBanner2Pos);
        Assert.Equal(0, (int)rig.Manager.AdmobBannerPos);
    }

    [Fact]
    public void The_notice_shows_for_one_second()
    {
        var rig = new AdsRig();
        rig.Game.StartTimeline();

        rig.Manager.EnableNoAdLoaded();

        // The checks lie 0.05 seconds before and after the one-second mark, which is one frame at
        // the rig's default frame time.
        rig.Game.At(0.95, () => Assert.True(rig.Notice.ActiveSelf))
            .At(1.05, () => Assert.False(rig.Notice.ActiveSelf));
    }

    [Fact]
    public void A_second_notice_request_restarts_the_full_second()
    {
        var rig = new AdsRig();
        rig.Game.StartTimeline();

        rig.Manager.EnableNoAdLoaded();
        // The request at 0.5 moves the end from 1.0 to 1.5. At 1.45 the first request's second has
        // run out, so a first timer left running would already have hidden the notice.
        rig.Game.At(0.5, rig.Manager.EnableNoAdLoaded)
            .At(1.45, () => Assert.True(rig.Notice.ActiveSelf))
            .At(1.55, () => Assert.False(rig.Notice.ActiveSelf));
        // Two enables mean that the second request switches the notice off and on again; merely
        // extending the time would leave the count at 1.
        Assert.Equal(2, rig.NoticeShows.Enables);
    }

    [Fact]
    public void The_notice_waits_while_the_game_is_paused()
    {
        var rig = new AdsRig();
        // With a time scale of 0 the game time stands still, so three seconds of running use up
        // none of the notice's one second.
        rig.Engine.Time.TimeScale = 0f;

        rig.Manager.EnableNoAdLoaded();
        rig.Run(3);

        Assert.True(rig.Notice.ActiveSelf);
    }

    [Fact]
    public void Without_a_notice_object_the_request_shows_nothing_and_the_gap_is_named_once()
    {
        var rig = new AdsRig(manager: m => m.NoAdLoaded = null);

        rig.Manager.EnableNoAdLoaded();
        rig.Run(1.5);

        Assert.Empty(rig.Log.Errors);
        Assert.Equal(1, rig.Log.Count("[Ads_Manager] No \"no ad\" notice is linked (NoAdLoaded); a video request that finds no ad shows nothing."));
    }

    [Fact]
    public void Disabling_the_manager_removes_both_second_network_banners_and_resets_their_states()
    {
        var rig = new AdsRig(
            remote: new Dictionary<string, object> { ["AdmobBanner"] = true, ["AdBanner"] = true, ["AdBanner2"] = true },
            manager: m => m.isDoubleBannerBanner = true).Started();
        Assert.True(Ads_Manager.isSmallBannerLoaded);
        Assert.True(Ads_Manager.isSmallBanner2Loaded);

        rig.Manager.Enabled = false;

        Assert.Null(rig.Manager.banner);
        Assert.Null(rig.Manager.banner2);
        Assert.Equal(AdLoadingStatus.NotLoaded, Ads_Manager.smallBannerStatus);
        Assert.Equal(AdLoadingStatus.NotLoaded, Ads_Manager.smallBanner2Status);
        Assert.False(Ads_Manager.isSmallBannerLoaded);
        Assert.Empty(rig.Services.DirectAds.BannerViews);
        Assert.True(rig.Log.Contains("QZ >> Admob:smallBanner : Destroyed"));
        Assert.True(rig.Log.Contains("QZ >> Admob:smallBanner2 : Destroyed"));

        // The old view is gone, so the show has to request a new one. No time runs before the
        // checks, so that load is unanswered and the status is still Loading.
        rig.Manager.Enabled = true;
        rig.Manager.ShowSmallBanner();
        Assert.NotNull(rig.Manager.banner);
        Assert.Equal(AdLoadingStatus.Loading, Ads_Manager.smallBannerStatus);
    }

    [Fact]
    public void A_new_engine_starts_the_static_states_from_a_first_launch()
    {
        _ = new AdsRig(remote: new Dictionary<string, object> { ["AdmobBanner"] = true, ["AdBanner"] = true }).Started();
        // The first launch must leave the statics away from their starting values, or the checks
        // below would pass without any reset.
        Ads_Manager.OppenApp_Not_Shown = true;
        Ads_Manager.interReward = true;
        Assert.NotNull(Ads_Manager.instance);

        // The next launch: a new engine, nothing loaded yet.
        _ = new GameEngine();
        Assert.Null(Ads_Manager.instance);
        Assert.Null(RemoteConfigurationSetting.instance);
        Assert.False(Ads_Manager.NetworksStarted);
        Assert.False(Ads_Manager.OppenApp_Not_Shown);
        Assert.False(Ads_Manager.interReward);
        // This flag starts as true, unlike the flags above, so a reset that cleared every boolean
        // would be wrong.
        Assert.True(Ads_Manager.firstOpen);
        Assert.Equal(AdType.NoAds, Ads_Manager.adsStatus);
        Assert.Equal(AdLoadingStatus.NotLoaded, Ads_Manager.smallBannerStatus);
        Assert.Equal(DateTime.MinValue, Ads_Manager.TimeForAppOpenAds);
        Assert.Equal(DateTime.MinValue, Ads_Manager.TimeForInterAds);
    }

    [Fact]
    public void Without_a_linked_configuration_every_remote_switch_reads_off_and_says_so()
    {
        // BuildAdsScene sets remoteSetting itself, so the link can be cut only after it has run;
        // load: false leaves the scene load to the test.
        var rig = new AdsRig(remote: new Dictionary<string, object> { ["AdInter"] = true }, load: false);
        rig.Game.LoadScene(b =>
        {
            rig.BuildAdsScene(b);
            rig.Manager.remoteSetting = null;
        });
        rig.Started();
        rig.ClearCalls();

        rig.Manager.ShowMaxInterstitial();
        rig.Manager.ShowRewardedVideo(() => { });

        Assert.Contains("[Ads_Manager] No remote configuration is linked (remoteSetting); every remote switch reads off.", rig.Log.Lines);
        // AdInter is on in the back end, yet no interstitial shows, because the manager has no
        // holder to read the switch from. The rewarded video still shows, so that path does not
        // depend on a remote switch being on.
        Assert.Equal(0, rig.Count(ServiceNames.Mediation, "ShowInterstitial"));
        Assert.Equal(1, rig.Count(ServiceNames.Mediation, "ShowRewarded"));
    }

    [Fact]
    public void No_ad_of_either_network_is_requested_before_the_configuration_arrives()
    {
        var rig = new AdsRig(profile: p => p.RemoteConfig.NeverCompletes = true);

        // Run takes the place of Started, which would wait for NetworksStarted, a flag that stays
        // false while the configuration is outstanding.
        rig.Run(5);
        rig.Manager.ShowRewardedVideo(() => { });

        Assert.False(Ads_Manager.NetworksStarted);
        Assert.Equal(0, rig.Count(ServiceNames.Mediation, "InitializeSdk"));
        Assert.Equal(0, rig.Count(ServiceNames.DirectAds, "Initialize"));
        // Matching on the prefix covers calls such as LoadInterstitialAd without naming each
        // format.
        Assert.DoesNotContain(rig.Calls(ServiceNames.DirectAds), c => c.Call.StartsWith("Load", StringComparison.Ordinal));
    }
}
