using ObstacleCourse.Engine;
using ObstacleCourse.Services.Analytics;
using ObstacleCourse.Services.Attribution;
using ObstacleCourse.Services.Mediation;

namespace ObstacleCourse.Game.Ads;

// Start-up of both networks (after the remote configuration has arrived) and first-network revenue reports.
public sealed partial class Ads_Manager
{
    private const string ConsentKey = "ConsentAd";

    private readonly Dictionary<string, RevenueReport> revenueReports = [];

    /// <summary>Starts both ad networks; the remote configuration calls it once its values are in.</summary>
    public void InitializeMaxlovin()
    {
        if (networksStarted)
        {
            Log.Warning("[Ads_Manager] The ad networks are already running; not started again.");
            return;
        }

        networksStarted = true;
        Max.SetHasUserConsent(HasStoredConsent());
        Log.Info("Initial Max AppLovin");
        Max.SdkInitialized += OnMaxSdkInitialized;
        Max.SetSdkKey(MAX_ID.MaxSdkKey);
        Max.InitializeSdk();
        InitializeAdmob();
    }

    /// <summary>
    /// The player accepted ads on the consent screen. When the networks are already running (the
    /// configuration can arrive while the consent panel is still up) the first network learns it now.
    /// </summary>
    public void OnUserConsentGiven()
    {
        if (networksStarted)
        {
            Max.SetHasUserConsent(true);
        }
    }

    public void InitializeAdmob() => Admob.Initialize(OnAdmobInitializationComplete);

    private bool HasStoredConsent() => Engine.Prefs.GetInt(ConsentKey) != 0;

    private void OnMaxSdkInitialized(SdkConfiguration configuration)
    {
        Log.Info("InitSuccess");

        // Formats are set up even offline: every load checks reachability itself, so they start
        // working as soon as the device is back online.
        if (!isAdmobBanner)
        {
            InitializeSmallBanner();
            if (isDoubleBannerBanner)
            {
                InitializeSmallBanner2();
            }
        }

        if (!isAdmobAppOpen)
        {
            InitializeAppOppen();
        }

        if (!isAdmobMedium)
        {
            InitializeMediumBanner();
        }

        InitializeInterstitialAds();
        InitializeRewardedAds();
    }

    /// <summary>Every first-network impression: one analytics event and one attribution record.</summary>
    public void OnAdRevenuePaidEvent(string adUnitId, AdInfo adInfo)
    {
        var report = RevenueReportFor(adInfo);
        Analytics.LogEvent("ad_impression", report.Parameters);
        Attribution.LogAdRevenue(report.Record);
    }

    // A refreshing banner pays for the same ad again and again, so each unit's latest report is made once and
    // sent again while its ad information reads the same; the services copy what they are sent.
    private RevenueReport RevenueReportFor(AdInfo adInfo)
    {
        if (revenueReports.TryGetValue(adInfo.AdUnitId, out var report) && report.Info == adInfo)
        {
            return report;
        }

        report = new RevenueReport(
            adInfo,
            [
                new AnalyticsParameter("ad_platform", "AppLovin"),
                new AnalyticsParameter("ad_source", adInfo.NetworkName),
                new AnalyticsParameter("ad_unit_name", adInfo.AdUnitId),
                new AnalyticsParameter("ad_format", adInfo.Format),
                new AnalyticsParameter("value", adInfo.Revenue),
                new AnalyticsParameter("currency", "USD"),
            ],
            new AdRevenueRecord(adInfo.NetworkName, AttributionMediationNetwork.AppLovinMax, adInfo.Revenue, "USD")
            {
                AdditionalParameters = new Dictionary<string, string>
                {
                    ["ad_unit"] = adInfo.AdUnitId,
                    ["ad_type"] = adInfo.Format,
                },
            });
        revenueReports[adInfo.AdUnitId] = report;
        return report;
    }

    private sealed record RevenueReport(AdInfo Info, AnalyticsParameter[] Parameters, AdRevenueRecord Record);
}
