/*
 * Checks what the ads manager's facade methods do once remote configuration has been applied. Each
 * test builds an AdsRig from a set of remote values, starts it and makes one or more facade calls.
 * Most tests clear the recorder between startup and the calls under test, because startup itself
 * talks to both networks. Results are read either from the calls recorded per network or from the
 * visibility of the banner views. Shows are expected to stop when the device is offline or a
 * placement is off, while hides are expected to go through regardless.
 */
using ObstacleCourse.Game.Ads;
using ObstacleCourse.Services;

namespace ObstacleCourse.Game.Tests.Ads;

/// <summary>The facade other subsystems call: its reach and remote-switch gates and which network it routes to.</summary>
public sealed class FacadeTests
{
    public enum Operation
    {
        ShowSmallBanner,
        ShowMediumBanner,
        FirstMenuAd,
        SecondMenuAd,
        ThirdMenuAd,
    }

    // Every format on, every placement on; only the routing switch of the row varies.
    private static Dictionary<string, object> Remote(string routingKey, bool routing, string? placementKey = null, bool placement = true)
    {
        // Entries are set through the indexer, so a key given twice replaces the earlier value
        // instead of throwing. The placement override below relies on that: passing
        // "IsShowFirstIntertital" with false turns off the one placement that was just set to
        // true.
        var values = new Dictionary<string, object>
        {
            ["AdBanner"] = true,
            ["AdMrec"] = true,
            ["AdInter"] = true,
            ["AdmobIntertital"] = true,
            ["IsShowFirstIntertital"] = true,
            ["IsShowSecondIntertital"] = true,
            ["IsShowThirdIntertital"] = true,
            [routingKey] = routing,
        };
        if (placementKey is not null)
        {
            values[placementKey] = placement;
        }

        return values;
    }

    /// <summary>
    /// Pairs each operation with the remote switch that chooses its network. The last arm catches
    /// everything else, so a new operation needs its own arm here and in Call, or it is tested as
    /// ThirdMenuAd.
    /// </summary>
    private static string RoutingKey(Operation op) => op switch
    {
        Operation.ShowSmallBanner => "AdmobBanner",
        Operation.ShowMediumBanner => "AdmobMediumBanner",
        Operation.FirstMenuAd => "AdmobIntertitalFirst",
        Operation.SecondMenuAd => "AdmobIntertitalSecond",
        _ => "AdmobIntertitalThird",
    };

    private static void Call(Ads_Manager m, Operation op)
    {
        switch (op)
        {
            case Operation.ShowSmallBanner: m.ShowSmallBanner(); break;
            case Operation.ShowMediumBanner: m.ShowMediumBanner(); break;
            case Operation.FirstMenuAd: m.FirstMenuAd(); break;
            case Operation.SecondMenuAd: m.SecondMenuAd(); break;
            default: m.ThirdMenuAd(); break;
        }
    }

    /// <summary>Which network the call reached: "first", "second" or "none".</summary>
    private static string Reached(AdsRig rig)
    {
        // The two networks record shows differently: the first as a name starting with "Show",
        // such as "ShowInterstitial", the second as a name ending in ".Show", such as
        // "InterstitialAd.Show". Loads and hides match neither test, so they do not count as
        // reaching a network.
        bool first = rig.Calls(ServiceNames.Mediation).Any(c => c.Call.StartsWith("Show", StringComparison.Ordinal));
        bool second = rig.Calls(ServiceNames.DirectAds).Any(c => c.Call.EndsWith(".Show", StringComparison.Ordinal));
        // A call that shows on both networks gives "both", which no row expects, so a double show
        // fails the test instead of passing as one of the two.
        return (first, second) switch
        {
            (true, false) => "first",
            (false, true) => "second",
            (false, false) => "none",
            _ => "both",
        };
    }

    /// <summary>
    /// Rows give the operation, whether the device is online, the routing switch and the network
    /// expected. Online, the switch alone decides: false gives "first" and true gives "second".
    /// Offline, the answer is "none" for either value of the switch.
    /// </summary>
    [Theory]
    [InlineData(Operation.ShowSmallBanner, true, false, "first")]
    [InlineData(Operation.ShowSmallBanner, true, true, "second")]
    [InlineData(Operation.ShowSmallBanner, false, false, "none")]
    [InlineData(Operation.ShowSmallBanner, false, true, "none")]
    [InlineData(Operation.ShowMediumBanner, true, false, "first")]
    [InlineData(Operation.ShowMediumBanner, true, true, "second")]
    [InlineData(Operation.ShowMediumBanner, false, false, "none")]
    [InlineData(Operation.ShowMediumBanner, false, true, "none")]
    [InlineData(Operation.FirstMenuAd, true, false, "first")]
    [InlineData(Operation.FirstMenuAd, true, true, "second")]
    [InlineData(Operation.FirstMenuAd, false, true, "none")]
    [InlineData(Operation.SecondMenuAd, true, false, "first")]
    [InlineData(Operation.SecondMenuAd, true, true, "second")]
    [InlineData(Operation.SecondMenuAd, false, false, "none")]
    [InlineData(Operation.ThirdMenuAd, true, false, "first")]
    [InlineData(Operation.ThirdMenuAd, true, true, "second")]
    [InlineData(Operation.ThirdMenuAd, false, true, "none")]
    public void Facade_routes_by_the_remote_switch_and_needs_the_device_online(Operation op, bool online, bool secondNetwork, string expected)
    {
        string key = RoutingKey(op);
        // "AdmobIntertital" on: the second network preloads its interstitial when it starts.
        var rig = new AdsRig(remote: Remote(key, secondNetwork)).Started();
        // The connection is set only after startup, so an offline row tests the check made at the
        // time of the call, not a start that failed.
        rig.Online = online;
        // Startup calls are dropped here, so Reached sees only what the operation caused.
        rig.ClearCalls();

        Call(rig.Manager, op);

        Assert.Equal(expected, Reached(rig));
    }

    /// <summary>
    /// Covers a placement switch set to false while the formats stay on, with routing to either
    /// network, so the placement switch is the only thing that can stop the show.
    /// </summary>
    [Theory]
    [InlineData(Operation.FirstMenuAd, "IsShowFirstIntertital", false)]
    [InlineData(Operation.FirstMenuAd, "IsShowFirstIntertital", true)]
    [InlineData(Operation.SecondMenuAd, "IsShowSecondIntertital", false)]
    [InlineData(Operation.ThirdMenuAd, "IsShowThirdIntertital", true)]
    public void A_placement_switched_off_shows_nothing_whichever_network_it_names(Operation op, string placementKey, bool secondNetwork)
    {
        var rig = new AdsRig(remote: Remote(RoutingKey(op), secondNetwork, placementKey, placement: false)).Started();
        rig.ClearCalls();

        Call(rig.Manager, op);

        Assert.Equal("none", Reached(rig));
        // The absence of a load matters too: an attempt that merely found no ad ready would
        // request one, whereas a closed placement must stop before that.
        Assert.DoesNotContain(rig.Calls(ServiceNames.Mediation), c => c.Call.StartsWith("Load", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Offline_hides_still_hide(bool secondNetwork)
    {
        // Turns on both small banners and the medium one, all routed to the same network, so each
        // of the three hide calls below has something to act on.
        var rig = new AdsRig(
            remote: new Dictionary<string, object>
            {
                ["AdBanner"] = true,
                ["AdBanner2"] = true,
                ["AdMrec"] = true,
                ["AdmobBanner"] = secondNetwork,
                ["AdmobMediumBanner"] = secondNetwork,
            },
            manager: m => { m.isShowBanner = true; m.isDoubleBannerBanner = true; }).Started();
        // The medium banner has to be shown while still online; otherwise it would be hidden
        // already and the later check would prove nothing.
        rig.Manager.ShowMediumBanner();
        rig.Run(0.5);
        rig.Online = false;
        rig.ClearCalls();

        rig.Manager.HideMediumBanner();
        rig.Manager.HideSmallBannerGameplay();
        rig.Manager.RemoveAllAds();

        if (secondNetwork)
        {
            // Assert.All passes on an empty collection, so the count of 3 on the next line is what
            // proves that the two small views and the medium view were really created.
            Assert.All(rig.Services.DirectAds.BannerViews, v => Assert.False(v.IsVisible));
            Assert.Equal(3, rig.Services.DirectAds.BannerViews.Count);
        }
        else
        {
            // Find must return an entry for each unit, because a missing one would fail on the
            // property access. The check therefore covers both existence and being hidden.
            Assert.False(rig.Services.Mediation.MRecs.Find(AdsRig.MaxMRecUnit)!.IsVisible);
            Assert.False(rig.Services.Mediation.Banners.Find(AdsRig.MaxBannerUnit)!.IsVisible);
            Assert.False(rig.Services.Mediation.Banners.Find(AdsRig.MaxBanner2Unit)!.IsVisible);
        }
    }

    [Fact]
    public void Remove_all_ads_hides_every_banner_in_order()
    {
        // Only "AdBanner" is switched on, yet three hides are expected below: RemoveAllAds does
        // not skip a format because its remote switch is off.
        var rig = new AdsRig(remote: new Dictionary<string, object> { ["AdBanner"] = true }).Started();
        rig.ClearCalls();

        rig.Manager.RemoveAllAds();

        Assert.Equal(["Hide Banner", "Hide Banner2", "Hide MRec AppLovin"],
            rig.Log.Lines.Where(l => l.StartsWith("Hide", StringComparison.Ordinal)).ToArray());
        // The recorder gives both small banners the same call name, so the log lines above are
        // what tell Banner from Banner2 and fix their order.
        Assert.Equal(["HideBanner", "HideBanner", "HideMRec"],
            rig.Calls(ServiceNames.Mediation).Select(c => c.Call).ToArray());
    }

    [Fact]
    public void Hide_small_banner_gameplay_hides_banner_2_only()
    {
        var rig = new AdsRig(
            remote: new Dictionary<string, object> { ["AdBanner"] = true, ["AdBanner2"] = true },
            manager: m => { m.isShowBanner = true; m.isDoubleBannerBanner = true; }).Started();

        rig.Manager.HideSmallBannerGameplay();

        // The main banner must still be visible, which rules out a hide that simply clears both.
        Assert.True(rig.Services.Mediation.Banners.Find(AdsRig.MaxBannerUnit)!.IsVisible);
        Assert.False(rig.Services.Mediation.Banners.Find(AdsRig.MaxBanner2Unit)!.IsVisible);
    }
}
