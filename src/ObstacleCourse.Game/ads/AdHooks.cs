using ObstacleCourse.Engine;

namespace ObstacleCourse.Game.Ads;

/// <summary>What every panel hook shares: the ads manager found when the hook was created.</summary>
public abstract class PanelAdHook : Behaviour
{
    private Ads_Manager? mediation;

    /// <summary>The manager found at creation, while it is still alive; a hook created before it has none for good.</summary>
    protected Ads_Manager? Mediation => mediation.Exists() ? mediation : null;

    protected bool IsOnline => Engine.Device.InternetReachability != NetworkReachability.NotReachable;

    protected override void Awake() => mediation = Engine.FindObjectOfType<Ads_Manager>();
}

/// <summary>On a failure panel: an interstitial each time the panel is shown, online and with a configuration present.</summary>
public sealed class ShowFailAd : PanelAdHook
{
    protected override void OnEnable()
    {
        if (Mediation is { } ads && IsOnline && RemoteConfigurationSetting.instance.Exists())
        {
            ads.ShowMaxInterstitial();
        }
    }
}

/// <summary>An interstitial each time the panel is shown: menu placement 1, or a plain first-network one.</summary>
public sealed class Show_InterstitialAd : PanelAdHook
{
    public bool isMenu;

    protected override void OnEnable()
    {
        if (Mediation is not { } ads || !IsOnline)
        {
            return;
        }

        if (isMenu)
        {
            ads.FirstMenuAd();
        }
        else
        {
            ads.ShowMaxInterstitial();
        }
    }
}

/// <summary>The banners each time the panel is shown.</summary>
public sealed class BannerAdz : PanelAdHook
{
    protected override void OnEnable() => Mediation?.ShowSmallBanner();
}

/// <summary>The medium rectangle while the panel is shown.</summary>
public sealed class ShowMediumRectangle : PanelAdHook
{
    protected override void OnEnable() => Mediation?.ShowMediumBanner();

    protected override void OnDisable() => Mediation?.HideMediumBanner();
}
