/*
 * Checks how the ad rules of a profile decide what a load returns, in the mediation SDK and in the
 * second network (DirectAds), and what the two SDKs do around start-up. A test builds a ServiceRig
 * from a profile, starts the ads where it needs them, requests loads and calls rig.Run, since
 * results arrive only as simulated frames pass. Results go to a list or to rig.Note, which puts
 * the simulated time before the text, so the expected strings pin both order and timing.
 */
using ObstacleCourse.Services.DirectAds;

namespace ObstacleCourse.Services.Tests;

public class AdOutcomeTests
{
    private static readonly AdOutcome Fill = new() { LatencySeconds = 0.2 };

    /// <summary>
    /// The order of the rules matters, because the first match is used. Interstitial x stops at the
    /// second rule, which names no unit, and gets Timeout; AppOpen x reaches the third, which names
    /// no format, and gets NoFill once and then ads. Rewarded a matches no rule and fills by
    /// default.
    /// </summary>
    private static ServiceBackendProfile RuleProfile() => ServiceRig.Profile(p => p.DirectAds.Ads =
    [
        new AdOutcomeRule
        {
            Format = AdFormat.Interstitial,
            Unit = "a",
            Queue = [Failure(AdErrorCode.NoFill), Failure(AdErrorCode.NetworkError)],
            Then = Fill,
        },
        new AdOutcomeRule { Format = AdFormat.Interstitial, Then = Failure(AdErrorCode.Timeout) },
        new AdOutcomeRule { Unit = "x", Queue = [Failure(AdErrorCode.NoFill)], Then = Fill },
    ]);

    [Theory]
    [InlineData(AdFormat.Interstitial, "a", "NoFill NetworkError ad ad")]
    [InlineData(AdFormat.Interstitial, "b", "Timeout Timeout Timeout Timeout")]
    [InlineData(AdFormat.Interstitial, "x", "Timeout Timeout Timeout Timeout")]
    [InlineData(AdFormat.AppOpen, "x", "NoFill ad ad ad")]
    [InlineData(AdFormat.Rewarded, "a", "ad ad ad ad")]
    public void Requests_take_the_first_matching_rule_queue_first_then_its_rule(AdFormat format, string unit, string expected)
    {
        var rig = new ServiceRig(RuleProfile()).StartAds();
        var results = new List<string>();

        // A pass runs 0.5 s, longer than the 0.2 s latency, so a request has reported before the
        // next one is made and takes its queue entry.
        for (int i = 0; i < 4; i++)
        {
            LoadDirect(rig.Services.DirectAds, format, unit, (ad, error) => results.Add(ad is null ? error!.Code.ToString() : "ad"));
            rig.Run(0.5);
        }

        Assert.Equal(expected, string.Join(" ", results));
    }

    /// <summary>
    /// Queue positions are kept per unit, not per rule: a takes the NoFill, and c still gets a
    /// NoFill of its own. The second load of a, made at 0.6, finds its queue used up and takes
    /// Then, landing at 0.6 + 0.2 = 0.8.
    /// </summary>
    [Fact]
    public void Units_matching_one_wildcard_rule_each_keep_their_own_place_in_its_queue()
    {
        var rig = new ServiceRig(ServiceRig.Profile(p => p.Mediation.Ads =
            [new AdOutcomeRule { Queue = [Failure(AdErrorCode.NoFill)], Then = Fill }])).StartAds();
        var interstitials = rig.Services.Mediation.Interstitials;
        interstitials.Loaded += (unit, info) => rig.Note($"loaded {unit} via {info.NetworkName}");
        interstitials.LoadFailed += (unit, error) => rig.Note($"failed {unit} {error.Code}");
        rig.Game.StartTimeline();

        interstitials.Load("a");
        interstitials.Load("c");
        rig.Run(0.6);
        interstitials.Load("a");
        rig.Run(0.3);

        Assert.Equal(["0.2 failed a NoFill", "0.2 failed c NoFill", "0.8 loaded a via SimNetwork"], rig.Received);
    }

    /// <summary>
    /// An offline load is answered without taking an entry from the queue, so the NoFill is still
    /// first in line when the connection returns. Had the offline load used it up, the second load
    /// would have filled.
    /// </summary>
    [Theory]
    [InlineData("mediation.Interstitial")]
    [InlineData("mediation.Rewarded")]
    [InlineData("mediation.AppOpen")]
    [InlineData("mediation.Banner")]
    [InlineData("mediation.MRec")]
    [InlineData("direct.Interstitial")]
    [InlineData("direct.Rewarded")]
    [InlineData("direct.AppOpen")]
    [InlineData("direct.BannerView")]
    public void A_load_while_offline_fails_with_a_network_error_and_leaves_the_outcomes_untouched(string request)
    {
        var rig = new ServiceRig(ServiceRig.Profile(p =>
        {
            p.Mediation.Ads = [new AdOutcomeRule { Queue = [Failure(AdErrorCode.NoFill)], Then = Fill }];
            p.DirectAds.Ads = [new AdOutcomeRule { Queue = [Failure(AdErrorCode.NoFill)], Then = Fill }];
        })).StartAds();
        var results = new List<string>();
        // Built once and called twice, because Loader subscribes to the mediation events; building
        // it again for the second load would report a mediation failure twice.
        Action load = Loader(rig.Services, request, results.Add);

        rig.Online = false;
        load();
        rig.Run(1);
        rig.Online = true;
        load();
        rig.Run(1);

        Assert.Equal(["NetworkError", "NoFill"], results);
    }

    /// <summary>
    /// Neither SDK is started here. Mediation drops the load without raising an event, while the
    /// second network answers through its callback one frame later, at 0.1.
    /// </summary>
    [Fact]
    public void Before_the_networks_start_the_mediation_sdk_ignores_loads_and_the_second_network_refuses_them()
    {
        var rig = new ServiceRig();
        var mediation = rig.Services.Mediation;
        mediation.Interstitials.LoadFailed += (_, e) => rig.Note("mediation " + e.Code);
        mediation.Interstitials.Loaded += (_, _) => rig.Note("mediation loaded");

        mediation.Interstitials.Load("inter");
        rig.Services.DirectAds.LoadInterstitialAd("inter", new AdRequest(), (ad, e) => rig.Note("direct " + (ad is null ? e!.Code : "ad")));
        rig.Run(2);

        Assert.Equal(["0.1 direct NotInitialized"], rig.Received);
        Assert.False(mediation.Interstitials.IsReady("inter"));
    }

    /// <summary>
    /// The first Initialize answers after the profile's 0.4 s. The second is made at 1.0 and
    /// answers on the next frame, 1.1, with the same list, so a later caller does not wait out the
    /// delay again.
    /// </summary>
    [Fact]
    public void The_second_network_lists_its_adapters_in_order_after_its_delay_and_answers_a_later_start_at_once()
    {
        var rig = new ServiceRig(ServiceRig.Profile(p =>
        {
            p.DirectAds.InitDelaySeconds = 0.4;
            p.DirectAds.Adapters =
            [
                new AdapterProfile { Name = "Sim.Exchange", Ready = false, Description = "Timed out" },
                new AdapterProfile { Name = "Sim.MobileAds" },
            ];
        }));
        void Note(InitializationStatus status) =>
            rig.Note(string.Join(", ", status.Adapters.Select(a => $"{a.Name} {a.State} {a.Description}")));

        rig.Services.DirectAds.Initialize(Note);
        rig.Run(1);
        rig.Services.DirectAds.Initialize(Note);
        rig.Run(0.1);

        Assert.Equal(
        [
            "0.4 Sim.Exchange NotReady Timed out, Sim.MobileAds Ready Ready",
            "1.1 Sim.Exchange NotReady Timed out, Sim.MobileAds Ready Ready",
        ], rig.Received);
    }

    [Fact]
    public void A_mediation_sdk_that_never_gets_ready_raises_nothing()
    {
        var rig = new ServiceRig(ServiceRig.Profile(p => p.Mediation.NeverReady = true));
        rig.Services.Mediation.SdkInitialized += _ => rig.Note("ready");

        rig.Services.Mediation.InitializeSdk();
        rig.Run(10);

        Assert.Empty(rig.Received);
        Assert.False(rig.Services.Mediation.IsInitialized);
    }

    internal static AdOutcome Failure(AdErrorCode code) => new() { Fill = false, Error = code, LatencySeconds = 0.2 };

    /// <summary>
    /// Brings the typed load calls under one callback shape by passing the ad on as FullScreenAd. A
    /// format other than Interstitial and Rewarded goes to the app-open call.
    /// </summary>
    private static void LoadDirect(DirectAdsSdk sdk, AdFormat format, string unit, Action<FullScreenAd?, AdError?> done)
    {
        var request = new AdRequest();
        switch (format)
        {
            case AdFormat.Interstitial:
                sdk.LoadInterstitialAd(unit, request, (ad, e) => done(ad, e));
                break;
            case AdFormat.Rewarded:
                sdk.LoadRewardedAd(unit, request, (ad, e) => done(ad, e));
                break;
            default:
                sdk.LoadAppOpenAd(unit, request, (ad, e) => done(ad, e));
                break;
        }
    }

    // One load of the named request, reporting its result ("NetworkError", "NoFill", "ad") to the sink.
    private static Action Loader(PlatformServices services, string request, Action<string> result)
    {
        var mediation = services.Mediation;
        mediation.Interstitials.LoadFailed += (_, e) => result(e.Code.ToString());
        mediation.RewardedAds.LoadFailed += (_, e) => result(e.Code.ToString());
        mediation.AppOpenAds.LoadFailed += (_, e) => result(e.Code.ToString());
        mediation.Banners.LoadFailed += (_, e) => result(e.Code.ToString());
        mediation.MRecs.LoadFailed += (_, e) => result(e.Code.ToString());
        var direct = services.DirectAds;
        // The arms are delegates, so nothing loads until the caller invokes the one returned. For
        // mediation banners and MRecs, Create itself starts the load. BannerView is no AdFormat
        // name and needs its own arm; the last arm cuts off the prefix and parses the rest, so
        // direct.Rewarded becomes AdFormat.Rewarded.
        return request switch
        {
            "mediation.Interstitial" => () => mediation.Interstitials.Load("unit"),
            "mediation.Rewarded" => () => mediation.RewardedAds.Load("unit"),
            "mediation.AppOpen" => () => mediation.AppOpenAds.Load("unit"),
            "mediation.Banner" => () => mediation.Banners.Create("unit", Mediation.AdViewPosition.TopCenter),
            "mediation.MRec" => () => mediation.MRecs.Create("unit", Mediation.AdViewPosition.BottomLeft),
            "direct.BannerView" => () =>
            {
                var view = direct.CreateBannerView("unit", AdSize.Banner, AdPosition.Top);
                view.AdLoadFailed += e => result(e.Code.ToString());
                view.LoadAd(new AdRequest());
            }
            ,
            _ => () => LoadDirect(direct, Enum.Parse<AdFormat>(request["direct.".Length..]), "unit",
                (ad, e) => result(ad is null ? e!.Code.ToString() : "ad")),
        };
    }
}
