/*
 * Drives small banners and medium rectangles through Ads_Manager and checks whether they are
 * visible, where they sit and which service calls they cause. Remote builds the key set, and its
 * secondNetwork argument turns on the switches for the second network's formats. First-network
 * views are looked up by unit id in the mediation service, while second-network views are read
 * from the manager's own fields. Most tests call Started so that the views exist, then act and
 * compare; those about a load in progress stretch its latency instead.
 */
using ObstacleCourse.Game.Ads;
using ObstacleCourse.Services;
using ObstacleCourse.Services.Backend;
using ObstacleCourse.Services.DirectAds;
using ObstacleCourse.Services.Mediation;

namespace ObstacleCourse.Game.Tests.Ads;

/// <summary>Both networks' banners and medium rectangles.</summary>
public sealed class BannerTests
{
    /// <summary>
    /// The three format switches start on, and extra is written last, so an entry replaces the
    /// default with the same key: ("AdBanner2", false) turns banner 2 off and leaves the rest
    /// alone.
    /// </summary>
    private static Dictionary<string, object> Remote(bool secondNetwork, params (string Key, object Value)[] extra)
    {
        var values = new Dictionary<string, object>
        {
            ["AdBanner"] = true,
            ["AdBanner2"] = true,
            ["AdMrec"] = true,
            ["AdmobBanner"] = secondNetwork,
            ["AdmobMediumBanner"] = secondNetwork,
        };
        foreach (var (key, value) in extra)
        {
            values[key] = value;
        }

        return values;
    }

    /// <summary>
    /// Find gives null for a unit with no view, and the null-forgiving mark hides that, so this is
    /// for banners that must exist. Tests for a missing banner call Find themselves.
    /// </summary>
    private static MediationAdView MaxView(AdsRig rig, string unit) => rig.Services.Mediation.Banners.Find(unit)!;

    // ------------------------------------------------------------------ first network

    [Fact]
    public void First_network_banners_are_created_fixed_width_and_stay_hidden_until_shown()
    {
        var rig = new AdsRig(remote: Remote(false), manager: m => m.isDoubleBannerBanner = true).Started();

        var banner1 = MaxView(rig, AdsRig.MaxBannerUnit);
        var banner2 = MaxView(rig, AdsRig.MaxBanner2Unit);
        Assert.Equal("false", banner1.ExtraParameters["adaptive_banner"]);
        Assert.Equal(300f, banner1.Width);
        Assert.Equal(AdViewPosition.TopCenter, banner1.Position);
        Assert.Equal(300f, banner2.Width);
        // The flag is already true while the view is still hidden, so it follows loading and not
        // visibility.
        Assert.True(rig.Manager.isBannerShowing);
        Assert.True(rig.Manager.isBanner2Showing);
        Assert.False(banner1.IsVisible);

        // One call brings up both units, because isDoubleBannerBanner is on.
        rig.Manager.ShowSmallBanner();

        Assert.True(banner1.IsVisible);
        Assert.True(banner2.IsVisible);
        Assert.True(rig.Log.Contains("Show Banner2"));
    }

    [Fact]
    public void With_isShowBanner_a_loaded_banner_shows_itself()
    {
        var rig = new AdsRig(remote: Remote(false), manager: m => m.isShowBanner = true).Started();

        Assert.True(MaxView(rig, AdsRig.MaxBannerUnit).IsVisible);
        // AdBanner2 is on in the key set, but isDoubleBannerBanner is left off, and that alone
        // keeps the second unit from being created.
        Assert.Null(rig.Services.Mediation.Banners.Find(AdsRig.MaxBanner2Unit));
    }

    [Fact]
    public void An_adaptive_banner_1_has_a_black_background_and_banner_2_is_neither_created_nor_moved()
    {
        var rig = new AdsRig(remote: Remote(false, ("AdBannerAdaptive", true)), manager: m => m.isDoubleBannerBanner = true).Started();

        var banner1 = MaxView(rig, AdsRig.MaxBannerUnit);
        Assert.Equal("true", banner1.ExtraParameters["adaptive_banner"]);
        Assert.Equal((0f, 0f, 0f, 1f), banner1.BackgroundColor);
        // The fixed width of 300 is not applied to an adaptive banner, so no width is ever set.
        Assert.Null(banner1.Width);
        Assert.Null(rig.Services.Mediation.Banners.Find(AdsRig.MaxBanner2Unit));

        // With the startup calls cleared, an empty recorder shows that neither the move nor the
        // banner 2 show reaches any service. Banner 1 ignores the new position as well.
        rig.ClearCalls();
        rig.Manager.ResetMaxBannerPos(AdViewPosition.BottomCenter);
        rig.Manager.ShowMaxSmallBanner2();
        Assert.Empty(rig.Services.Recorder.Records);
        Assert.Equal(AdViewPosition.TopCenter, banner1.Position);
    }

    [Fact]
    public void Each_banner_unit_keeps_its_own_loaded_flag()
    {
        // The no-fill rule names banner 1's unit alone, so banner 2 still loads and one shared
        // flag could not satisfy both checks.
        var rig = new AdsRig(
            remote: Remote(false),
            manager: m => m.isDoubleBannerBanner = true,
            profile: p => p.Mediation.Ads.Add(AdsRig.Rule(AdFormat.Banner, AdsRig.MaxBannerUnit, AdsRig.NoFill()))).Started();

        Assert.False(rig.Manager.isBannerShowing);
        Assert.True(rig.Manager.isBanner2Showing);
        Assert.True(rig.Log.Contains("Banner ad failed to load with error code: NoFill"));
    }

    [Fact]
    public void The_medium_rectangle_shows_only_after_it_has_loaded_at_its_position()
    {
        var rig = new AdsRig(
            remote: Remote(false),
            manager: m => m._MRecPosition = AdViewPosition.Centered,
            profile: p => p.Mediation.Ads.Add(AdsRig.Rule(AdFormat.MediumRectangle, "*", AdsRig.Fill(latency: 3))));
        // Started is not used, because the test has to act between the creation of the view and
        // its answer three seconds later.
        rig.Game.RunUntil(() => rig.Services.Mediation.MRecs.Find(AdsRig.MaxMRecUnit) is not null, 10);

        rig.Manager.ShowMediumBanner();
        var mrec = rig.Services.Mediation.MRecs.Find(AdsRig.MaxMRecUnit)!;
        Assert.False(mrec.IsVisible);

        // By 3.5 seconds the ad has loaded, yet it stays hidden: the earlier show request is not
        // remembered, and a second one is needed.
        rig.Run(3.5);
        Assert.True(rig.Log.Contains("MRec ad loaded"));
        Assert.False(mrec.IsVisible);
        rig.Manager.ShowMediumBanner();

        Assert.True(mrec.IsVisible);
        Assert.Equal(AdViewPosition.Centered, mrec.Position);
        Assert.True(rig.Log.Contains("Show MRec on New Position"));
    }

    [Fact]
    public void A_first_network_banner_click_marks_the_return_to_skip_its_app_open()
    {
        var rig = new AdsRig(
            remote: Remote(false),
            manager: m => m.isShowBanner = true,
            profile: p => p.Mediation.Ads.Add(AdsRig.Rule(AdFormat.Banner, "*", new AdOutcome { Clicks = true }))).Started();

        Assert.True(rig.Log.Contains("Banner ad clicked"));
        // A new engine starts this static as false, so the value true was set during this run.
        Assert.True(Ads_Manager.OppenApp_Not_Shown);
    }

    [Fact]
    public void Banner_revenue_is_reported_through_banner_1s_subscription_for_both_units()
    {
        var rig = new AdsRig(remote: Remote(false), manager: m => { m.isShowBanner = true; m.isDoubleBannerBanner = true; }).Started();

        string[] units = [.. rig.Services.Analytics.Events.Select(e => e.Parameter("ad_unit_name")!.StringValue!)];
        // The ids are sorted because the order of the two reports does not matter, but the number
        // does: a second revenue subscription would list units twice and fail.
        Assert.Equal([AdsRig.MaxBannerUnit, AdsRig.MaxBanner2Unit], units.Order().ToArray());
    }

    // ------------------------------------------------------------------ second network

    [Fact]
    public void A_second_network_banner_is_hidden_right_after_its_request_unless_isShowBanner()
    {
        var hidden = new AdsRig(remote: Remote(true)).Started();
        Assert.False(hidden.Manager.banner!.IsVisible);

        // The first rig is checked before this one is built, since a new engine resets the static
        // banner states.
        var shown = new AdsRig(remote: Remote(true), manager: m => m.isShowBanner = true).Started();
        Assert.True(shown.Manager.banner!.IsVisible);
    }

    [Fact]
    public void The_medium_rectangle_is_always_hidden_after_its_request()
    {
        var rig = new AdsRig(remote: Remote(true), manager: m => m.isShowBanner = true).Started();

        // isShowBanner is on and the rectangle is hidden all the same, so that setting governs the
        // small banners and the rectangle waits for its own show call.
        Assert.False(rig.Manager.mediumbanner!.IsVisible);
        Assert.Equal(AdSize.MediumRectangle, rig.Manager.mediumbanner.Size);
    }

    /// <summary>
    /// Bottom is in the table and moves the banner. The value 7 is not, so the banner keeps its
    /// configured TopRight, but it is still shown.
    /// </summary>
    [Theory]
    [InlineData(BannerPos.Bottom, AdPosition.Bottom)]
    [InlineData((BannerPos)7, AdPosition.TopRight)]
    public void Showing_banner_1_at_a_position_moves_it_and_shows_it(BannerPos position, AdPosition expected)
    {
        var rig = new AdsRig(remote: Remote(true), manager: m => m._AdmobBannerPos = BannerPos.TopRight).Started();

        rig.Manager.ShowAdmobSmallBanner(position);

        Assert.Equal(expected, rig.Manager.banner!.Position);
        Assert.True(rig.Manager.banner.IsVisible);
        Assert.True(rig.Log.Contains("QZ >> Admob:smallBanner:WillDisplay"));
    }

    [Fact]
    public void Showing_banner_2_at_a_position_goes_through_its_own_position()
    {
        var rig = new AdsRig(remote: Remote(true), manager: m => m.isDoubleBannerBanner = true).Started();

        rig.Manager.ShowAdmobSmallBanner2(BannerPos.BottomLeft);

        Assert.Equal(AdPosition.BottomLeft, rig.Manager.AdmobBanner2Pos);
        Assert.Equal(AdPosition.BottomLeft, rig.Manager.banner2!.Position);
        // Banner 1 staying at Top shows that the two banners do not share one stored position.
        Assert.Equal(AdPosition.Top, rig.Manager.banner!.Position);
    }

    [Fact]
    public void A_show_while_the_view_is_still_loading_places_that_view_without_a_new_load()
    {
        // A latency of 100 seconds keeps the view loading throughout, and switching AdBanner2 off
        // keeps a second banner's calls out of the recorded sequence.
        var rig = new AdsRig(
            remote: Remote(true, ("AdBanner2", false)),
            profile: p => p.DirectAds.Ads.Add(AdsRig.Rule(AdFormat.Banner, "*", AdsRig.Fill(latency: 100)))).Started();
        var view = rig.Manager.banner;
        rig.ClearCalls();

        rig.Manager.ShowSmallBanner();

        Assert.Same(view, rig.Manager.banner);
        // The whole list is compared, so a create or load call would fail: the held view is
        // hidden, shown and then placed.
        Assert.Equal(["BannerView.Hide", "BannerView.Show", "BannerView.SetPosition"], rig.Calls(ServiceNames.DirectAds).Select(c => c.Call).ToArray());
    }

    [Fact]
    public void After_a_failed_load_the_view_is_held_but_not_ready_and_shows_request_nothing()
    {
        var rig = new AdsRig(
            remote: Remote(true, ("AdBanner2", false)),
            profile: p => p.DirectAds.Ads.Add(AdsRig.Rule(AdFormat.Banner, "*", AdsRig.NoFill()))).Started();

        // IsBannerAdAvailable only tells that a view is held, while IsAdmobSmallBannerReady tells
        // that it has loaded; a failed load separates the two.
        Assert.True(rig.Manager.IsBannerAdAvailable);
        Assert.False(rig.Manager.IsAdmobSmallBannerReady());
        rig.ClearCalls();
        rig.Manager.ShowSmallBanner();

        Assert.Equal(0, rig.Count(ServiceNames.DirectAds, "CreateBannerView"));
        // The show makes the held view visible as it is, although its load failed, and creates no
        // replacement.
        Assert.True(rig.Manager.banner!.IsVisible);
    }

    [Fact]
    public void Showing_the_medium_rectangle_twice_shows_and_places_it_twice_without_hiding()
    {
        var rig = new AdsRig(remote: Remote(true)).Started();
        rig.ClearCalls();

        rig.Manager.ShowMediumBanner();
        rig.Manager.ShowMediumBanner();

        // Unlike a small banner's show, no Hide comes first, and the second call repeats the full
        // show and placement instead of being skipped.
        Assert.Equal(
            ["BannerView.Show", "BannerView.SetPosition", "BannerView.Show", "BannerView.SetPosition"],
            rig.Calls(ServiceNames.DirectAds).Select(c => c.Call).ToArray());
        Assert.True(rig.Manager.mediumbanner!.IsVisible);
    }

    [Fact]
    public void A_medium_rectangle_show_without_a_view_requests_one()
    {
        var rig = new AdsRig(remote: Remote(true, ("AdMrec", false))).Started();
        Assert.Null(rig.Manager.mediumbanner);
        // With AdMrec off during startup no view was made. Turning it on in the holder now gives
        // the state under test, where the format is allowed but its view is missing.
        rig.Holder.AdMrec = true;

        rig.Manager.ShowMediumBanner();

        Assert.True(rig.Log.Contains("QZ >> Admob: MediumBanner: No Ad Loaded"));
        // No time runs after the show, so the view must be created within the call itself, before
        // any ad has loaded.
        Assert.NotNull(rig.Manager.mediumbanner);
    }

    [Fact]
    public void Hides_before_readiness_or_without_a_view_do_nothing()
    {
        // A configuration that does not arrive keeps the networks from starting, so the four calls
        // below meet a manager that is not ready.
        var rig = new AdsRig(profile: p => p.RemoteConfig.NeverCompletes = true);

        rig.Manager.HideAdmobSmallBanner();
        rig.Manager.HideAdmobSmallBanner2();
        rig.Manager.HideAdmobMediumBanner();
        rig.Manager.ShowAdmobSmallBanner();

        // Log and recorder are both checked, since a call could write its line without reaching
        // the service.
        Assert.DoesNotContain(rig.Log.Lines, l => l.StartsWith("QZ >> Admob", StringComparison.Ordinal));
        Assert.Empty(rig.Calls(ServiceNames.DirectAds));
    }

    [Fact]
    public void Banner_events_log_with_the_slot_name_and_the_paid_line()
    {
        var rig = new AdsRig(
            remote: Remote(true),
            manager: m => m.isShowBanner = true,
            profile: p => p.DirectAds.Ads.Add(AdsRig.Rule(AdFormat.Banner, "*", new AdOutcome { Clicks = true, Revenue = 0.000042 }))).Started();

        Assert.True(rig.Log.Contains("QZ >> Admob:smallBanner:Loaded."));
        Assert.True(rig.Log.Contains("QZ >> Admob:smallBanner:Displayed recorded an impression"));
        Assert.True(rig.Log.Contains("QZ >> Admob:smallBanner : Click."));
        // The paid value is in millionths of the currency unit: 0.000042 × 1,000,000 = 42. The
        // text must equal a whole log line, as the search runs over the list of lines.
        Assert.Contains("Banner ad received a paid event. (currency: USD, value: 42", rig.Log.Lines);
        // A click on this network leaves the flag false, whereas a first-network banner click sets
        // it.
        Assert.False(Ads_Manager.OppenApp_Not_Shown);
    }

    [Fact]
    public void A_new_request_replaces_the_medium_rectangles_view()
    {
        var rig = new AdsRig(remote: Remote(true)).Started();
        var first = rig.Manager.mediumbanner!;
        // Puts the statics in the state that follows an unfilled load, so that the next request
        // goes through although a view is still held.
        Ads_Manager.isMediumBannerLoaded = false;
        Ads_Manager.mediumBannerStatus = AdLoadingStatus.NoInventory;

        rig.Manager.LoadAdmobMediumBanner();

        // The old view is destroyed and not just dropped, so a rectangle never shown again does
        // not stay behind in the service.
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, rig.Manager.mediumbanner);
        Assert.True(rig.Log.Contains("QZ >> Admob: Medium Banner Ad Destroyed."));
    }
}
