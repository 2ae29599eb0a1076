/*
 * Runs Ads_Manager against a simulated ad service and checks what it requests and when. Most tests
 * build an AdsRig with the switches from Everything, adjust adapters, fill rules, memory, clock or
 * connection, and let Started carry the manager through start-up. They then call its Load and Show
 * methods and read the statuses, the log and the recorded service calls. Load statuses are static
 * members of Ads_Manager while the readiness flags belong to the instance, so a rig must be built
 * before either is read. ClearCalls drops earlier records, so later counts cover only what follows
 * it.
 */
using ObstacleCourse.Game.Ads;
using ObstacleCourse.Services;
using ObstacleCourse.Services.Backend;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Game.Tests.Ads;

/// <summary>The second network's readiness, its load gates and load states, and the app-open expiry.</summary>
public sealed class AdmobLoadTests
{
    /// <summary>
    /// Builds a new dictionary on each call, so tests do not share one. AdBannerAdaptive is left
    /// out because it would keep banner 2 from being requested, as the adaptive test shows.
    /// </summary>
    private static Dictionary<string, object> Everything() => new()
    {
        ["AdmobBanner"] = true,
        ["AdmobMediumBanner"] = true,
        ["AdmobIntertital"] = true,
        ["AdmobRewarded"] = true,
        ["AdmobAppOpen"] = true,
        ["AdBanner"] = true,
        ["AdBanner2"] = true,
        ["AdMrec"] = true,
        ["AdAppopen"] = true,
        ["AdAppopen2"] = true,
    };

    /// <summary>
    /// The description shows up in the log only for an adapter that is not ready, as in "Adapter:
    /// state not ready.Name=Sim.MobileAds".
    /// </summary>
    private static AdapterProfile Adapter(string name, bool ready = true) => new() { Name = name, Ready = ready, Description = "state" };

    /// <summary>
    /// The adapter's name has to contain "MobileAds" in exactly this case: a longer dotted name
    /// passes, while "mobileads" and "Mobile.Ads" do not. The "is initialized" line appears in all
    /// four cases, so it does not prove that the network counts as ready.
    /// </summary>
    [Theory]
    [InlineData("com.example.MobileAds.Core", true)]
    [InlineData("MobileAds", true)]
    [InlineData("mobileads", false)]
    [InlineData("Mobile.Ads", false)]
    public void The_network_is_ready_when_an_adapter_named_with_MobileAds_is(string name, bool ready)
    {
        var rig = new AdsRig(remote: Everything(), profile: p => p.DirectAds.Adapters = [Adapter(name)]).Started();

        Assert.Equal(ready, rig.Manager.isAdmobInitialized);
        Assert.Equal(ready, rig.Manager.isAdmobBannerInitialized);
        Assert.Equal(ready, rig.Manager.isAdmobBanner2Initialized);
        Assert.True(rig.Log.Contains($"QZ >> Adapter: {name} is initialized."));
        Assert.Equal(ready ? 1 : 0, rig.Log.Count("QZ >> Admob consent is send"));
    }

    /// <summary>
    /// The name would match, so it is Ready being false that keeps the flag down and prevents the
    /// Load calls.
    /// </summary>
    [Fact]
    public void Adapters_that_are_not_ready_are_only_logged()
    {
        var rig = new AdsRig(remote: Everything(), profile: p => p.DirectAds.Adapters = [Adapter("Sim.MobileAds", ready: false)]).Started();

        Assert.True(rig.Log.Contains("QZ >> Adapter: state not ready.Name=Sim.MobileAds"));
        Assert.False(rig.Manager.isAdmobInitialized);
        Assert.DoesNotContain(rig.Calls(ServiceNames.DirectAds), c => c.Call.StartsWith("Load", StringComparison.Ordinal));
    }

    /// <summary>
    /// The array fixes the order of the requests as well as their number. Banner 2 appears because
    /// isDoubleBannerBanner is set. By the time Started returns the ads have arrived, so the
    /// statuses already read Loaded instead of Loading.
    /// </summary>
    [Fact]
    public void Readiness_requests_the_formats_given_to_the_second_network()
    {
        var rig = new AdsRig(remote: Everything(), manager: m => m.isDoubleBannerBanner = true).Started();

        string[] requests = [.. rig.Log.Lines.Where(l => l.EndsWith("LoadRequest", StringComparison.Ordinal))];
        Assert.Equal(
            [
                "QZ >> Admob:smallBanner:LoadRequest", "QZ >> Admob:smallBanner2:LoadRequest",
                "QZ >> Admob: AppOpen Ad : LoadRequest", "QZ >> Admob: AppOpen Ad2 : LoadRequest",
                "QZ >> Admob:mediumBanner:LoadRequest", "QZ >> Admob: inter ad :LoadRequest", "QZ >> Admob:rad:LoadRequest",
            ],
            requests);
        Assert.Equal(AdLoadingStatus.Loaded, Ads_Manager.iAdStatus);
        Assert.Equal(AdLoadingStatus.Loaded, Ads_Manager.rAdStatus);
        Assert.Equal(AdLoadingStatus.Loaded, Ads_Manager.mediumBannerStatus);
        Assert.True(Ads_Manager.isMediumBannerLoaded);
    }

    /// <summary>
    /// The readiness step runs once for each matching adapter. The second pass asks for both
    /// app-open units again, but finds the other formats already requested and leaves them alone;
    /// the two small banners log that as "No Request Generated". The first-open step for Ad2 is
    /// still logged only once.
    /// </summary>
    [Fact]
    public void Two_ready_MobileAds_adapters_re_request_only_the_app_open_units()
    {
        var rig = new AdsRig(
            remote: Everything(),
            manager: m => m.isDoubleBannerBanner = true,
            profile: p => p.DirectAds.Adapters = [Adapter("MobileAds.A"), Adapter("MobileAds.B")]).Started();

        Assert.Equal(2, rig.Log.Count("QZ >> Admob: AppOpen Ad : LoadRequest"));
        Assert.Equal(2, rig.Log.Count("QZ >> Admob: AppOpen Ad2 : LoadRequest"));
        Assert.Equal(1, rig.Log.Count("QZ >> Admob: inter ad :LoadRequest"));
        Assert.Equal(1, rig.Log.Count("QZ >> Admob:rad:LoadRequest"));
        Assert.Equal(1, rig.Log.Count("QZ >> Admob:mediumBanner:LoadRequest"));
        Assert.Equal(1, rig.Log.Count("QZ >> Admob:smallBanner: No Request Generated"));
        Assert.Equal(1, rig.Log.Count("QZ >> Admob:smallBanner2: No Request Generated"));
        Assert.Equal(1, rig.Log.Count("FirstOpen AppOpen Ad2"));
    }

    /// <summary>
    /// The long latency keeps the banner loading after Started has returned, so the second request
    /// meets the Loading status. The empty recorder shows that it is turned away before the service
    /// is called.
    /// </summary>
    [Fact]
    public void A_request_while_loading_does_nothing()
    {
        var rig = new AdsRig(remote: Everything(), profile: p => p.DirectAds.Ads.Add(AdsRig.Rule(AdFormat.Banner, "*", AdsRig.Fill(latency: 100))))
            .Started();
        Assert.Equal(AdLoadingStatus.Loading, Ads_Manager.smallBannerStatus);
        rig.ClearCalls();

        rig.Manager.LoadAdmobSmallBanner();

        Assert.True(rig.Log.Contains("QZ >> Admob:smallBanner: No Request Generated"));
        Assert.Empty(rig.Services.Recorder.Records);
    }

    /// <summary>
    /// The rule answers the first load with no fill and the next with an ad. NoInventory lets a new
    /// request through and Loaded does not, so three attempts leave two LoadRequest lines: the
    /// failed one and the retry.
    /// </summary>
    [Fact]
    public void A_banner_request_after_a_failure_goes_ahead_and_after_a_success_is_refused()
    {
        var rig = new AdsRig(
            remote: Everything(),
            profile: p => p.DirectAds.Ads.Add(AdsRig.Rule(AdFormat.Banner, AdsRig.AdmobBannerUnit, AdsRig.Fill(), AdsRig.NoFill()))).Started();
        Assert.Equal(AdLoadingStatus.NoInventory, Ads_Manager.smallBannerStatus);
        Assert.True(rig.Log.Contains("QZ >> Admob:smallBanner:NoInventory :: No fill."));

        rig.Manager.LoadAdmobSmallBanner();
        Assert.Equal(AdLoadingStatus.Loading, Ads_Manager.smallBannerStatus);
        rig.Run(1);
        Assert.Equal(AdLoadingStatus.Loaded, Ads_Manager.smallBannerStatus);
        Assert.True(Ads_Manager.isSmallBannerLoaded);

        rig.ClearCalls();
        rig.Manager.LoadAdmobSmallBanner();
        Assert.Empty(rig.Services.Recorder.Records);
        Assert.Equal(2, rig.Log.Count("QZ >> Admob:smallBanner:LoadRequest"));
    }

    /// <summary>
    /// A loaded interstitial that has not been shown blocks a new load. Showing it uses it up, and
    /// after a short run the status is back at NotLoaded. The next load then destroys the old ad
    /// and makes exactly one service call.
    /// </summary>
    [Fact]
    public void An_interstitial_request_waits_until_the_held_ad_can_no_longer_be_shown()
    {
        var rig = new AdsRig(remote: Everything()).Started();
        rig.ClearCalls();

        rig.Manager.LoadAdmobInterstitial();
        Assert.Empty(rig.Services.Recorder.Records);

        rig.Manager.ShowAdmobInterstitial();
        Assert.False(rig.Manager.IsInterstitialAdAvailable);
        rig.Run(0.1);
        Assert.Equal(AdLoadingStatus.NotLoaded, Ads_Manager.iAdStatus);
        rig.Manager.LoadAdmobInterstitial();

        Assert.Equal(1, rig.Count(ServiceNames.DirectAds, "LoadInterstitialAd"));
        Assert.True(rig.Log.Contains("QZ >> Admob:Interstitial Ad Destroyed."));
        Assert.Equal(AdLoadingStatus.Loading, Ads_Manager.iAdStatus);
    }

    /// <summary>
    /// The Show calls are included because a show without a loaded ad can itself start a load, as
    /// the offline test demonstrates for the interstitial. With 1024 MB neither start-up nor a show
    /// may reach the service. CreateBannerView is checked as well, since its name does not start
    /// with Load.
    /// </summary>
    [Fact]
    public void A_device_under_the_memory_gate_never_requests_a_second_network_ad()
    {
        var rig = new AdsRig(remote: Everything(), memoryMegabytes: 1024, manager: m => m.isDoubleBannerBanner = true).Started();

        rig.Manager.ShowSmallBanner();
        rig.Manager.ShowAdmobInterstitial();
        rig.Manager.ShowRewardedVideo(() => { });

        Assert.DoesNotContain(rig.Calls(ServiceNames.DirectAds), c => c.Call.StartsWith("Load", StringComparison.Ordinal) || c.Call == "CreateBannerView");
        Assert.Equal(1, rig.Log.Count("QZ >> Admob:smallBanner: No Request Generated"));
        Assert.Equal(1, rig.Log.Count("QZ >> Admob:smallBanner2: No Request Generated"));
    }

    /// <summary>
    /// The connection is cut after the networks have started but before the adapters report ready.
    /// Readiness then sets its flag without loading, which leaves the interstitial at NotLoaded.
    /// Back online, the show call finds no ad and starts a load.
    /// </summary>
    [Fact]
    public void Offline_at_readiness_the_flags_are_set_and_a_later_show_asks_again()
    {
        var rig = new AdsRig(remote: Everything());
        rig.Game.RunUntil(() => Ads_Manager.NetworksStarted, 10);
        rig.Online = false;
        rig.Run(2);
        Assert.True(rig.Manager.isAdmobInitialized);
        Assert.Equal(AdLoadingStatus.NotLoaded, Ads_Manager.iAdStatus);

        rig.Online = true;
        rig.Manager.ShowAdmobInterstitial();

        Assert.Equal(AdLoadingStatus.Loading, Ads_Manager.iAdStatus);
    }

    /// <summary>
    /// The adaptive switch outweighs both AdBanner2 and isDoubleBannerBanner: even a direct load
    /// call for banner 2 makes no request, and its field stays null.
    /// </summary>
    [Fact]
    public void With_adaptive_banners_banner_2_is_never_requested()
    {
        var rig = new AdsRig(
            remote: new Dictionary<string, object> { ["AdmobBanner"] = true, ["AdBanner"] = true, ["AdBanner2"] = true, ["AdBannerAdaptive"] = true },
            manager: m => m.isDoubleBannerBanner = true).Started();

        rig.Manager.ShowSmallBanner();
        rig.Manager.LoadAdmobSmallBanner2();

        Assert.Equal(0, rig.Log.Count("smallBanner2:LoadRequest"));
        Assert.Equal(0, rig.Log.Count("smallBanner2:ShowCall"));
        Assert.Null(rig.Manager.banner2);
    }

    /// <summary>
    /// An ad lasts four hours and the limit itself counts as expired: one millisecond before it the
    /// ad is available, and at the limit it is not. In the terms of the name, an ad loaded at 10:00
    /// is gone at 14:00. The next load destroys the expired ad before requesting another.
    /// </summary>
    [Fact]
    public void An_app_open_ad_loaded_at_10_is_available_until_but_not_at_14()
    {
        var rig = new AdsRig(remote: Everything()).Started();
        Assert.True(rig.Manager.IsAppOpenAdAvailable);
        // Working back from the stored expiry gives the load time, so the result does not depend
        // on how long start-up took.
        var loadedAt = rig.Manager.appOpenExpireTime - TimeSpan.FromHours(4);
        rig.Clock.Set(new DateTimeOffset(loadedAt, TimeSpan.Zero));

        rig.Clock.Advance(TimeSpan.FromSeconds((4 * 3600) - 0.001));
        Assert.True(rig.Manager.IsAppOpenAdAvailable);
        rig.Clock.Advance(TimeSpan.FromSeconds(0.001));
        Assert.False(rig.Manager.IsAppOpenAdAvailable);

        rig.ClearCalls();
        rig.Manager.LoadAdmobAppOpenAd();
        Assert.Equal(1, rig.Count(ServiceNames.DirectAds, "AppOpenAd.Destroy"));
        Assert.Equal(1, rig.Count(ServiceNames.DirectAds, "LoadAppOpenAd"));
    }

    /// <summary>
    /// After 3.5 hours about half an hour is left. Moving one hour east puts local time past the
    /// stored expiry and the ad is lost early; moving one hour west leaves about an hour and a
    /// half.
    /// </summary>
    [Theory]
    [InlineData(1.0, false)]
    [InlineData(-1.0, true)]
    public void The_expiry_is_kept_in_local_time_so_a_zone_change_moves_it(double zoneHours, bool stillAvailable)
    {
        var rig = new AdsRig(remote: Everything()).Started();
        rig.Clock.Advance(TimeSpan.FromSeconds((4 * 3600) - 1800));
        Assert.True(rig.Manager.IsAppOpenAdAvailable);

        rig.Clock.SetLocalZone(ManualClock.Zone(zoneHours));

        Assert.Equal(stillAvailable, rig.Manager.IsAppOpenAdAvailable);
    }

    /// <summary>
    /// The first load gets no fill and the next one succeeds. A failure leaves firstOpen true, and
    /// only the later success clears it. The show call finds no ad to show and so starts that
    /// second load.
    /// </summary>
    [Fact]
    public void A_failed_first_app_open_load_keeps_waiting_for_the_first_success()
    {
        var rig = new AdsRig(
            remote: Everything(),
            profile: p => p.DirectAds.Ads.Add(AdsRig.Rule(AdFormat.AppOpen, AdsRig.AdmobAppOpenUnit, AdsRig.Fill(), AdsRig.NoFill()))).Started();
        Assert.True(Ads_Manager.firstOpen);
        Assert.True(rig.Log.Contains("QZ >> Admob: AppOpen Ad : failed to load with error: No fill."));

        rig.Manager.ShowAdmobAppOpenAd();
        rig.Run(1);

        Assert.False(Ads_Manager.firstOpen);
        Assert.True(rig.Log.Contains("QZ >> Admob: AppOpen Ad : loaded. Please background the app and return."));
    }

    /// <summary>
    /// The run stops as soon as the readiness flag is set, while the app-open request made at
    /// readiness is still in flight, and a second one is added. Both complete, and replacing the
    /// first ad with the second accounts for the single Destroy call.
    /// </summary>
    [Fact]
    public void Two_app_open_requests_in_flight_give_two_completions_and_the_later_ad_is_held()
    {
        var rig = new AdsRig(remote: Everything(), profile: p => p.DirectAds.Adapters = [Adapter("MobileAds")]);
        rig.Game.RunUntil(() => rig.Manager.isAdmobInitialized, 10);
        rig.Manager.LoadAdmobAppOpenAd();
        rig.Run(2);

        Assert.Equal(2, rig.Log.Count("QZ >> Admob: AppOpen Ad : loaded."));
        // Compares the whole line, because the line for the second unit begins with the same words
        // and a search for part of the text would count both.
        Assert.Single(rig.Log.Lines, l => l == "FirstOpen AppOpen Ad");
        Assert.True(rig.Manager.IsAppOpenAdAvailable);
        Assert.Equal(1, rig.Count(ServiceNames.DirectAds, "AppOpenAd.Destroy"));
    }
}
