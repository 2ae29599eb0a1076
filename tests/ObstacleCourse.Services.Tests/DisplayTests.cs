/*
 * Checks what happens to ads once they are requested: the events and timing of a full-screen
 * display, the one display slot that both networks share, and the loading, payment and refresh of
 * banners. The full-screen tests load an ad through ReadyRig, run 0.3 s so that the 0.2 s latency
 * has passed, restart the timeline and only then call Show, so their noted times count from Show.
 * The banner tests start the timeline before the first load instead.
 */
using ObstacleCourse.Services.DirectAds;
using ObstacleCourse.Services.Mediation;

namespace ObstacleCourse.Services.Tests;

public class DisplayTests
{
    /// <summary>
    /// Both networks get the same outcome, so a test can compare them or set one against the other.
    /// The 3 s display length is what the expected end times rest on.
    /// </summary>
    private static ServiceRig ReadyRig(AdOutcome outcome)
    {
        var rig = new ServiceRig(ServiceRig.Profile(p =>
        {
            p.AdDisplaySeconds = 3;
            p.Mediation.Ads = [new AdOutcomeRule { Then = outcome }];
            p.DirectAds.Ads = [new AdOutcomeRule { Then = outcome }];
        })).StartAds();
        return rig;
    }

    private static AdOutcome Outcome(bool closesEarly = false, bool displayFails = false, bool clicks = false) => new()
    {
        LatencySeconds = 0.2,
        ClosesEarly = closesEarly,
        DisplayFails = displayFails,
        Clicks = clicks,
        Revenue = 0.0025,
        NetworkName = "SimExchange",
    };

    /// <summary>
    /// A full display earns the reward and hides at 3.0; one that closes early hides at half that,
    /// 1.5, with no reward. A failed display raises only its failure, with no revenue. The events
    /// keep these times although the time scale is 0.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, "0.1 displayed|0.1 revenue 0.0025 SimExchange Rewarded r|3.0 reward|3.0 hidden")]
    [InlineData(true, false, false, "0.1 displayed|0.1 revenue 0.0025 SimExchange Rewarded r|1.5 hidden")]
    [InlineData(false, true, false, "0.1 display failed DisplayFailed")]
    [InlineData(false, false, true, "0.1 displayed|0.1 revenue 0.0025 SimExchange Rewarded r|0.1 clicked|3.0 reward|3.0 hidden")]
    public void A_mediation_rewarded_ad_plays_on_the_unscaled_clock_and_reports_as_its_outcome_says(
        bool closesEarly, bool displayFails, bool clicks, string expected)
    {
        var rig = ReadyRig(Outcome(closesEarly, displayFails, clicks));
        var rewarded = rig.Services.Mediation.RewardedAds;
        rewarded.Displayed += (_, _) => rig.Note("displayed");
        rewarded.RevenuePaid += (_, i) => rig.Note($"revenue {i.Revenue} {i.NetworkName} {i.Format} {i.AdUnitId}");
        rewarded.Clicked += (_, _) => rig.Note("clicked");
        rewarded.RewardReceived += (_, _, _) => rig.Note("reward");
        rewarded.Hidden += (_, _) => rig.Note("hidden");
        rewarded.DisplayFailed += (_, e, _) => rig.Note("display failed " + e.Code);
        rewarded.Load("r");
        rig.Run(0.3);
        rig.Engine.Time.TimeScale = 0;
        rig.Game.StartTimeline();

        rewarded.Show("r");
        rig.Run(4);

        Assert.Equal(expected.Split('|'), rig.Received);
        // Holds for the failed display too: a Show that was accepted uses up the ad whether or not
        // it appeared.
        Assert.False(rewarded.IsReady("r"));
        Assert.False(rig.Services.IsFullScreenAdShowing);
    }

    /// <summary>
    /// The paid value is in millionths of the currency unit: the outcome's revenue of 0.0025 is
    /// reported as 0.0025 x 1,000,000 = 2500. Closing early at 1.5 leaves the reward callback
    /// uncalled.
    /// </summary>
    [Theory]
    [InlineData(false, false, "0.1 opened|0.1 impression|0.1 paid 2500 USD Estimated|3.0 reward reward 1|3.0 closed")]
    [InlineData(true, false, "0.1 opened|0.1 impression|0.1 paid 2500 USD Estimated|1.5 closed")]
    [InlineData(false, true, "0.1 show failed DisplayFailed")]
    public void A_second_network_rewarded_ad_runs_its_reward_callback_only_when_the_player_earns_it(
        bool closesEarly, bool displayFails, string expected)
    {
        var rig = ReadyRig(Outcome(closesEarly, displayFails));
        RewardedAd? held = null;
        rig.Services.DirectAds.LoadRewardedAd("r", new AdRequest(), (ad, _) => held = ad);
        rig.Run(0.3);
        Assert.NotNull(held);
        held.AdOpened += () => rig.Note("opened");
        held.ImpressionRecorded += () => rig.Note("impression");
        held.Paid += v => rig.Note($"paid {v.Value} {v.CurrencyCode} {v.Precision}");
        held.AdClosed += () => rig.Note("closed");
        held.ShowFailed += e => rig.Note("show failed " + e.Code);
        rig.Game.StartTimeline();

        held.Show(reward => rig.Note($"reward {reward.Type} {reward.Amount}"));
        rig.Run(4);

        Assert.Equal(expected.Split('|'), rig.Received);
        Assert.False(held.CanShowAd());
    }

    /// <summary>
    /// The mediation Show made during the direct display is refused with AlreadyShowing but keeps
    /// its ad. At 3.2 the direct display is over, so the spent direct ad gets NotReady, the first
    /// mediation Show is accepted without a failure, and the second gets NotReady because the first
    /// has just taken the ad.
    /// </summary>
    [Fact]
    public void One_full_screen_ad_at_a_time_across_both_networks_and_an_ad_shows_once()
    {
        var rig = ReadyRig(Outcome());
        var interstitials = rig.Services.Mediation.Interstitials;
        interstitials.DisplayFailed += (_, e, _) => rig.Note("mediation " + e.Code);
        InterstitialAd? direct = null;
        rig.Services.DirectAds.LoadInterstitialAd("i", new AdRequest(), (ad, _) => direct = ad);
        interstitials.Load("i");
        rig.Run(0.3);
        direct!.ShowFailed += e => rig.Note("direct " + e.Code);
        rig.Game.StartTimeline();

        direct.Show();
        interstitials.Show("i");
        rig.Run(3.2);
        direct.Show();
        interstitials.Show("i");
        interstitials.Show("i");
        rig.Run(0.1);

        Assert.Equal(["0.1 mediation AlreadyShowing", "3.3 direct NotReady", "3.3 mediation NotReady"], rig.Received);
    }

    /// <summary>
    /// Destroy comes at 1.0, in the middle of the display, and the reward and the close still
    /// arrive at 3.0. Game code must therefore expect callbacks from an ad it has already
    /// destroyed.
    /// </summary>
    [Fact]
    public void A_display_that_has_begun_plays_to_its_end_when_the_game_destroys_the_ad()
    {
        var rig = ReadyRig(Outcome());
        RewardedAd? held = null;
        rig.Services.DirectAds.LoadRewardedAd("r", new AdRequest(), (ad, _) => held = ad);
        rig.Run(0.3);
        held!.AdClosed += () => rig.Note("closed");
        rig.Game.StartTimeline();

        held.Show(_ => rig.Note("reward"));
        rig.Run(1);
        held.Destroy();
        rig.Run(2.5);

        Assert.Equal(["3.0 reward", "3.0 closed"], rig.Received);
    }

    /// <summary>
    /// The banner loads while hidden, at 0.5, but is paid only after Show at 1.0, on the next
    /// frame. Hiding and showing it again at 2.0 brings no second payment for the same ad. The
    /// refresh starts 5 s after the load, at 5.5, lands at 6.0 and is paid at 6.1 as a new ad.
    /// </summary>
    [Fact]
    public void A_mediation_banner_starts_hidden_and_is_paid_once_per_loaded_ad_on_screen()
    {
        var rig = new ServiceRig(ServiceRig.Profile(p =>
        {
            p.Mediation.RefreshSeconds = 5;
            p.Mediation.Ads = [new AdOutcomeRule { Then = new AdOutcome { LatencySeconds = 0.5, Revenue = 0.0004 } }];
        })).StartAds();
        var banners = rig.Services.Mediation.Banners;
        banners.Loaded += (u, _) => rig.Note("loaded " + u);
        banners.RevenuePaid += (u, i) => rig.Note($"paid {u} {i.Revenue}");
        rig.Game.StartTimeline();

        banners.Create("b1", AdViewPosition.TopCenter);
        banners.SetWidth("b1", 300);
        rig.Run(1);
        var view = banners.Find("b1")!;
        Assert.False(view.IsVisible);
        Assert.True(view.IsLoaded);
        banners.Show("b1");
        rig.Run(1);
        banners.Hide("b1");
        banners.Show("b1");
        banners.UpdatePosition("b1", AdViewPosition.BottomCenter);
        rig.Run(5);

        Assert.Equal(["0.5 loaded b1", "1.1 paid b1 0.0004", "6.0 loaded b1", "6.1 paid b1 0.0004"], rig.Received);
        Assert.Equal((AdViewPosition.BottomCenter, 300f), (view.Position, view.Width));
    }

    /// <summary>
    /// The second view, made at 0.2, loads at 0.7, and nothing arrives at 0.5 for the first one. It
    /// refreshes at 0.7 + 3 + 0.5 = 4.2. The third view, made at 5.0, loads at 5.5 and refreshes at
    /// 9.0, while the replaced view's refresh, which would have landed at 7.7, stays silent.
    /// </summary>
    [Fact]
    public void A_re_created_mediation_banner_answers_only_its_own_loads_and_the_replaced_views_waiting_posts_stay_silent()
    {
        var rig = new ServiceRig(ServiceRig.Profile(p =>
        {
            p.Mediation.RefreshSeconds = 3;
            p.Mediation.Ads = [new AdOutcomeRule { Then = new AdOutcome { LatencySeconds = 0.5, Revenue = 0.0004 } }];
        })).StartAds();
        var banners = rig.Services.Mediation.Banners;
        banners.Loaded += (u, _) => rig.Note("loaded " + u);
        banners.RevenuePaid += (u, _) => rig.Note("paid " + u);
        rig.Game.StartTimeline();

        banners.Create("b", AdViewPosition.TopCenter);
        banners.Show("b");
        rig.Run(0.2);
        banners.Create("b", AdViewPosition.TopCenter); // its first load still in flight
        banners.Show("b");
        rig.Run(4.8);
        banners.Create("b", AdViewPosition.TopCenter); // its refresh waiting
        banners.Show("b");
        rig.Run(5);

        Assert.Equal(["0.7 loaded b", "0.8 paid b", "4.2 loaded b", "4.3 paid b", "5.5 loaded b", "5.6 paid b", "9.0 loaded b", "9.1 paid b"], rig.Received);
    }

    /// <summary>
    /// The impression, payment and click follow one frame after the load without a Show call,
    /// because the view is already visible. Destroying the medium view after LoadAd but before its
    /// latency has passed silences the load and takes the view out of BannerViews.
    /// </summary>
    [Fact]
    public void A_second_network_banner_view_is_visible_from_creation_and_a_destroyed_view_reports_nothing()
    {
        var rig = ReadyRig(Outcome(clicks: true));
        var views = rig.Services.DirectAds;
        var banner = views.CreateBannerView("b", AdSize.Banner, AdPosition.Bottom);
        var medium = views.CreateBannerView("m", AdSize.MediumRectangle, AdPosition.Center);
        banner.AdLoaded += () => rig.Note("banner loaded");
        banner.ImpressionRecorded += () => rig.Note("banner impression");
        banner.Paid += v => rig.Note($"banner paid {v.Value}");
        banner.Clicked += () => rig.Note("banner clicked");
        medium.AdLoaded += () => rig.Note("medium loaded");
        rig.Game.StartTimeline();

        banner.LoadAd(new AdRequest());
        medium.LoadAd(new AdRequest());
        medium.Destroy();
        rig.Run(1);

        Assert.Equal(["0.2 banner loaded", "0.3 banner impression", "0.3 banner paid 2500", "0.3 banner clicked"], rig.Received);
        Assert.Equal([banner], views.BannerViews);
        Assert.True(banner.IsVisible);
    }
}
