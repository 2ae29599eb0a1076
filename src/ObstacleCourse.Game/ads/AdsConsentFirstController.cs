using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;

namespace ObstacleCourse.Game.Ads;

/// <summary>
/// The first scene: the consent panel until the player has accepted ("ConsentAd" not 0), then a splash whose
/// bar fills over 5 s, after which the main menu (build index 1) loads.
/// </summary>
public sealed class AdsConsentFirstController : Behaviour
{
    private const string ConsentKey = "ConsentAd";
    private const float SplashSeconds = 5f;
    private const int MainMenuBuildIndex = 1;

    public SceneObject? userSplash;
    public SceneObject? consentadPanel;
    public string PrivacyLink = string.Empty;
    public Image? fillBar;

    /// <summary>The accept button. The answer is written without a save of its own; the next save of the store keeps it.</summary>
    public void Okbutton()
    {
        Engine.Prefs.SetInt(ConsentKey, 1);

        // The ad networks may already be running (the configuration can arrive while this panel is up).
        if (Ads_Manager.instance.Exists())
        {
            Ads_Manager.instance.OnUserConsentGiven();
        }

        UserSplashScreen();
    }

    public void PrivacyOpen() => Engine.Device.OpenUrl(PrivacyLink);

    // The screen has no address of its own for the maker's other games.
    public void MoreGamesOpen() => Engine.Device.OpenUrl(string.Empty);

    protected override void Start()
    {
        Time.TimeScale = 1f;
        if (Engine.Prefs.GetInt(ConsentKey, 0) != 0)
        {
            UserSplashScreen();
        }
        else
        {
            LoadConsent();
        }
    }

    private void LoadConsent()
    {
        SetShown(userSplash, nameof(userSplash), false);
        SetShown(consentadPanel, nameof(consentadPanel), true);
    }

    private void UserSplashScreen()
    {
        SetShown(userSplash, nameof(userSplash), true);
        SetShown(consentadPanel, nameof(consentadPanel), false);
        if (fillBar.Exists())
        {
            fillBar.FillTo(1f, SplashSeconds);
        }
        else
        {
            Log.Warning("[AdsConsentFirstController] No fill bar assigned; the splash shows no progress");
        }

        Invoke(nameof(MainMenu), SplashSeconds);
    }

    private void MainMenu() => Scenes.LoadScene(MainMenuBuildIndex);

    private void SetShown(SceneObject? panel, string field, bool shown)
    {
        if (panel.Exists())
        {
            panel.SetActive(shown);
        }
        else
        {
            Log.Warning($"[AdsConsentFirstController] {field} is not assigned");
        }
    }
}
