using ObstacleCourse.Services.Analytics;
using ObstacleCourse.Services.Attribution;
using ObstacleCourse.Services.DirectAds;

namespace ObstacleCourse.Services.Tests;

public class RecorderTests
{
    // Starts the mediation SDK, shows an interstitial as soon as it loads and reports its revenue.
    private static ServiceRig InterstitialFlow(ServiceBackendProfile profile)
    {
        var rig = new ServiceRig(profile);
        var s = rig.Services;
        var interstitials = s.Mediation.Interstitials;
        s.Mediation.SdkInitialized += _ => interstitials.Load("inter-1");
        interstitials.Loaded += (unit, _) => interstitials.Show(unit);
        interstitials.RevenuePaid += (_, info) =>
        {
            s.Analytics.LogEvent("ad_impression",
                new AnalyticsParameter("ad_platform", "AppLovin"),
                new AnalyticsParameter("ad_source", info.NetworkName),
                new AnalyticsParameter("ad_unit_name", info.AdUnitId),
                new AnalyticsParameter("ad_format", info.Format),
                new AnalyticsParameter("value", info.Revenue),
                new AnalyticsParameter("currency", "USD"));
            s.Attribution.LogAdRevenue(new AdRevenueRecord(info.NetworkName, AttributionMediationNetwork.AppLovinMax, info.Revenue, "USD")
            {
                AdditionalParameters = { ["ad_unit"] = info.AdUnitId, ["ad_type"] = info.Format },
            });
        };
        interstitials.Hidden += (_, _) => rig.Note("hidden");

        s.Mediation.SetHasUserConsent(true);
        s.Mediation.SetSdkKey("key-123");
        s.Mediation.InitializeSdk();
        rig.Run(5);
        return rig;
    }

    [Fact]
    public void A_typical_interstitial_flow_records_every_call_with_its_arguments_and_time()
    {
        var rig = InterstitialFlow(new ServiceBackendProfile());

        Assert.Equal(
        [
            "[0.000] mediation.SetHasUserConsent(consent=True)",
            "[0.000] mediation.SetSdkKey(key=key-123)",
            "[0.000] mediation.InitializeSdk()",
            "[0.500] mediation.LoadInterstitial(unit=inter-1)",
            "[1.000] mediation.ShowInterstitial(unit=inter-1)",
            "[1.100] analytics.LogEvent(name=ad_impression, ad_platform=AppLovin, ad_source=SimNetwork, ad_unit_name=inter-1, ad_format=Interstitial, value=0.001, currency=USD)",
            "[1.100] attribution.LogAdRevenue(monetizationNetwork=SimNetwork, mediationNetwork=AppLovinMax, revenue=0.001, currency=USD, ad_type=Interstitial, ad_unit=inter-1)",
        ], rig.Services.Recorder.Records.Select(r => r.ToString()));
        Assert.Equal(["4.0 hidden"], rig.Received);

        var impression = Assert.Single(rig.Services.Analytics.Events);
        Assert.Equal(["ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency"], impression.Parameters.Select(p => p.Name));
        Assert.Equal(0.001, impression.Parameter("value")!.DoubleValue);
        var revenue = Assert.Single(rig.Services.Attribution.AdRevenue);
        Assert.Equal("inter-1", revenue.AdditionalParameters["ad_unit"]);
    }

    [Fact]
    public void The_same_profile_and_the_same_frames_give_the_same_records_and_results()
    {
        static string[] Run()
        {
            var profile = ServiceBackendProfile.FromFile(ProfileTests.ContentPath("flaky.json"));
            var rig = InterstitialFlow(profile);
            var direct = rig.Services.DirectAds;
            direct.Initialize(status => rig.Note("direct ready " + status.Adapters.Count));
            rig.Run(1);
            for (int i = 0; i < 3; i++)
            {
                direct.LoadInterstitialAd("i", new AdRequest(), (ad, e) => rig.Note(ad is null ? "no " + e!.Code : "ad"));
                rig.Run(1.5);
            }

            return [.. rig.Services.Recorder.Records.Select(r => r.ToString()), .. rig.Received];
        }

        var first = Run();

        Assert.Equal(first, Run());
        Assert.Contains("no NoFill", string.Join("|", first));
    }

    [Fact]
    public void The_recorder_can_be_filtered_and_cleared()
    {
        var rig = InterstitialFlow(new ServiceBackendProfile());
        var printed = new List<ServiceRecord>();
        rig.Services.Recorder.Recorded += printed.Add;

        Assert.Equal(5, rig.Services.Recorder.Of(ServiceNames.Mediation).Count());
        Assert.Single(rig.Services.Recorder.Of(ServiceNames.Mediation, "ShowInterstitial"));
        rig.Services.Recorder.Clear();
        rig.Services.Analytics.LogEvent("menu_open");

        var record = Assert.Single(rig.Services.Recorder.Records);
        Assert.Equal([record], printed);
        Assert.Equal("name=menu_open", record.Arguments);
    }

    [Fact]
    public void A_long_session_keeps_a_bounded_window_of_records_and_exact_counts()
    {
        var rig = new ServiceRig(new ServiceBackendProfile());
        int events = ServiceRecorder.Window + 10;
        for (int i = 0; i < events; i++)
        {
            rig.Services.Analytics.LogEvent("tick");
        }

        Assert.Equal(ServiceRecorder.Window, rig.Services.Recorder.Records.Count);
        Assert.Equal(new ServiceCallCount(ServiceNames.Analytics, "LogEvent", events),
            Assert.Single(rig.Services.Recorder.Counts, c => c.Service == ServiceNames.Analytics));
    }
}
