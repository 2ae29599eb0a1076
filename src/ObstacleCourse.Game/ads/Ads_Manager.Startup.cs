using ObstacleCourse.Engine;
using ObstacleCourse.Services.Analytics;
using ObstacleCourse.Services.Attribution;
using ObstacleCourse.Services.Mediation;

namespace ObstacleCourse.Game.Ads;

// Start-up of both networks (after the remote configuration has arrived) and first-network revenue reports.
public sealed partial class Ads_Manager
{
    private const string ConsentKey = "ConsentAd";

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
        Analytics.LogEvent(
            "ad_impression",
            new AnalyticsParameter("ad_platform", "AppLovin"),
            new AnalyticsParameter("ad_source", adInfo.NetworkName),
            new AnalyticsParameter("ad_unit_name", adInfo.AdUnitId),
            new AnalyticsParameter("ad_format", adInfo.Format),
            new AnalyticsParameter("value", adInfo.Revenue),
            new AnalyticsParameter("currency", "USD"));

        var record = new AdRevenueRecord(adInfo.NetworkName, AttributionMediationNetwork.AppLovinMax, adInfo.Revenue, "USD")
        {
            AdditionalParameters = new Dictionary<string, string>
            {
                ["ad_unit"] = adInfo.AdUnitId,
                ["ad_type"] = adInfo.Format,
            },
        };
        Attribution.LogAdRevenue(record);
    }
}
