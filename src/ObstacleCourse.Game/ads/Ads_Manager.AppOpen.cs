using ObstacleCourse.Services;
using ObstacleCourse.Services.Mediation;

namespace ObstacleCourse.Game.Ads;

// App-open ads: the first network's app-open format, the rule on return to the game with its 10 s
// gap and skip flag, and the two after-close chains. The second network's units live in the
// full-screen file.
public sealed partial class Ads_Manager
{
    private const double AppOpenGapSeconds = 10.0;

    private MediationFullScreenAds MaxAppOpen => Max.AppOpenAds;

    public void InitializeAppOppen()
    {
        Log.Info("Initial AppOpen AppLovin");
        MaxAppOpen.Hidden += OnAppOpenDismissedEvent;
        MaxAppOpen.Clicked += OnAppOpenClickedEvent;
        MaxAppOpen.RevenuePaid += OnAdRevenuePaidEvent;
        MaxAppOpen.Loaded += OnAppOpenLoadedEvent;
        LoadAppOpen();
    }

    public void LoadAppOpen()
    {
        if (!Remote(static r => r.AdAppopen) || !IsOnline)
        {
            return;
        }

        Log.Info("Load AppOpen AppLovin");
        MaxAppOpen.Load(MAX_ID.LovinAppOpen);
    }

    public void ShowAppOpen()
    {
        if (!IsOnline || !Remote(static r => r.AdAppopen))
        {
            return;
        }

        Log.Info("AppOpen AppLovin Show Call");
        if (!MaxAppOpen.IsReady(MAX_ID.LovinAppOpen))
        {
            LoadAppOpen();
            return;
        }

        Log.Info("Ready To Show AppOpen AppLovin");
        MaxAppOpen.Show(MAX_ID.LovinAppOpen);
    }

    private void OnAppOpenLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        if (!firstOpen)
        {
            return;
        }

        firstOpen = false;
        Log.Info("FirstOpen AppOpen Ad");
        if (Remote(static r => r.FirstAppOpen))
        {
            ShowAppOpen();
        }
    }

    private void OnAppOpenDismissedEvent(string adUnitId, AdInfo adInfo) => LoadAppOpen();

    private void OnAppOpenClickedEvent(string adUnitId, AdInfo adInfo) => Log.Info("AppOpen AD is Clicked");

    /// <summary>The return handler: the player came back to the game (or left it).</summary>
    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus)
        {
            return;
        }

        Engine.Audio.ListenerPaused = false;
        if (firstOpen)
        {
            return;
        }

        if (OppenApp_Not_Shown)
        {
            OppenApp_Not_Shown = false;
            return;
        }

        // The gap check runs first, so it restamps even when nothing is shown after it.
        if (isDealayCompleteForAppOpenAds() && Remote(static r => r.InGameAppOpen))
        {
            ShowAppOpenOnChosenNetwork();
        }
    }

    /// <summary>True, and restamped, when more than 10 s have passed on the universal clock since the last pass.</summary>
    public bool isDealayCompleteForAppOpenAds()
    {
        if ((UtcNow - TimeForAppOpenAds).TotalSeconds > AppOpenGapSeconds)
        {
            setTime1ForAds();
            return true;
        }

        return false;
    }

    public void setTime1ForAds() => TimeForAppOpenAds = UtcNow;

    /// <summary>After-close chain of the first network's interstitial and rewarded ads.</summary>
    public void ShowAoopenInterClose()
    {
        if (Remote(static r => r.InGameAppOpen && r.InterMaxCloseAppOpen))
        {
            ShowAppOpenOnChosenNetwork();
        }
    }

    /// <summary>After-close chain of the second network's interstitial and rewarded ads.</summary>
    public void ShowAppOpenInterAdmobClose()
    {
        if (Remote(static r => r.InGameAppOpen && r.InterAdmobCloseAppOpen))
        {
            ShowAppOpenOnChosenNetwork();
        }
    }

    private void ShowAppOpenOnChosenNetwork()
    {
        if (isAdmobAppOpen)
        {
            ShowAdmobAppOpenAd();
            if (Remote(static r => r.InGameAppOpen2))
            {
                ShowAdmobAppOpenAd2();
            }
        }
        else
        {
            ShowAppOpen();
        }
    }
}
