/*
 * Checks what becomes of an ad's revenue once the ad has been shown: an analytics event and an
 * attribution record for the first network, a log line alone for the second. The tests start an
 * AdsRig with one scripted ad outcome, ask its manager to show an ad and run the game forward so
 * that the outcome can play out. They then read the events and records that the rig's services
 * collected.
 */
using ObstacleCourse.Services;
using ObstacleCourse.Services.Attribution;
using ObstacleCourse.Services.Backend;

namespace ObstacleCourse.Game.Tests.Ads;

public sealed class RevenueTests
{
    [Fact]
    public void A_first_network_impression_sends_one_event_with_six_parameters_and_one_attribution_record()
    {
        var rig = new AdsRig(profile: p => p.Mediation.Ads.Add(AdsRig.Rule(
            AdFormat.Rewarded, "*", new AdOutcome { Revenue = 0.0125, NetworkName = "SimExchange" }))).Started();

        rig.Manager.ShowRewardedVideo(() => { });
        rig.Run(4);

        var impression = Assert.Single(rig.Services.Analytics.Events);
        Assert.Equal("ad_impression", impression.Name);
        // Compared as a sequence, so a parameter that is added, dropped or moved fails here.
        Assert.Equal(
            ["ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency"],
            impression.Parameters.Select(p => p.Name).ToArray());
        Assert.Equal("AppLovin", impression.Parameter("ad_platform")!.StringValue);
        Assert.Equal("SimExchange", impression.Parameter("ad_source")!.StringValue);
        Assert.Equal(AdsRig.MaxRewardedUnit, impression.Parameter("ad_unit_name")!.StringValue);
        Assert.Equal("Rewarded", impression.Parameter("ad_format")!.StringValue);
        Assert.Equal(0.0125, impression.Parameter("value")!.DoubleValue);
        Assert.Equal("USD", impression.Parameter("currency")!.StringValue);

        var record = Assert.Single(rig.Services.Attribution.AdRevenue);
        Assert.Equal("SimExchange", record.MonetizationNetwork);
        Assert.Equal(AttributionMediationNetwork.AppLovinMax, record.MediationNetwork);
        Assert.Equal(0.0125, record.Revenue);
        Assert.Equal("USD", record.Currency);
        // Dictionary equality ignores order but not extra keys, so a third additional parameter
        // would fail.
        Assert.Equal(
            new Dictionary<string, string> { ["ad_unit"] = AdsRig.MaxRewardedUnit, ["ad_type"] = "Rewarded" },
            record.AdditionalParameters);
    }

    [Fact]
    public void A_zero_revenue_is_reported_like_any_other()
    {
        // An outcome with revenue 0 must still reach both services; a guard that skips
        // non-positive amounts would leave both lists empty and fail the two checks below.
        var rig = new AdsRig(
            remote: new Dictionary<string, object> { ["AdInter"] = true },
            profile: p => p.Mediation.Ads.Add(AdsRig.Rule(AdFormat.Interstitial, "*", new AdOutcome { Revenue = 0 }))).Started();

        rig.Manager.ShowMaxInterstitial();
        rig.Run(1);

        Assert.Equal(0.0, Assert.Single(rig.Services.Analytics.Events).Parameter("value")!.DoubleValue);
        Assert.Single(rig.Services.Attribution.AdRevenue);
    }

    [Fact]
    public void Second_network_revenue_is_only_logged()
    {
        var rig = new AdsRig(
            remote: new Dictionary<string, object> { ["AdmobIntertital"] = true },
            profile: p => p.DirectAds.Ads.Add(AdsRig.Rule(AdFormat.Interstitial, "*", new AdOutcome { Revenue = 0.002, Currency = "EUR" }))).Started();

        rig.Manager.ShowAdmobInterstitial();
        rig.Run(1);

        Assert.Empty(rig.Services.Analytics.Events);
        Assert.Empty(rig.Services.Attribution.AdRevenue);
        // The log gives the amount in millionths of the currency unit: 0.002 × 1,000,000 = 2000.
        // The euro, in place of the dollar used above, shows that the currency comes from the ad.
        Assert.True(rig.Log.Contains("Interstitial ad received a paid event. (currency: EUR, value: 2000"));
    }
}
