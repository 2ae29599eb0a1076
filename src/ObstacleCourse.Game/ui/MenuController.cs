using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;
using ObstacleCourse.Game.Economy;
using static ObstacleCourse.Game.UI.Panels;

namespace ObstacleCourse.Game.UI;

/// <summary>
/// The main menu's panels: which are shown, whether the main and play panels take touches, and whether the 3D
/// character preview shows behind them. The controller survives scene loads so that level code reaches the wallet
/// through <see cref="instance"/>; the newest controller is the one in charge.
/// </summary>
/// <remarks>
/// Scene data keeps the controller on an object of its own: when the menu is loaded again, the new controller
/// destroys the previous one's object, and anything placed under that object goes with it.
/// </remarks>
public sealed partial class MenuController : Behaviour
{
    public CurrencyManager? currencyManager;
    public SceneObject? mainMenuPanel;
    public SceneObject? playMenuPanel;
    public SceneObject? settingsMenuPanel;
    public SceneObject? rewardMenuPanel;
    public shoppannel? shopPanel;
    public SceneObject? charactersParent;
    public SceneObject? skinMenuPanel;
    [RequiredReference]
    public SceneObject? headGearPanel;
    public SceneObject? purchaseSuccessImage;

    /// <summary>The newest controller created.</summary>
    public static MenuController? instance { get => Newest.Current; set => Newest.Current = value; }

    private static readonly EngineSlot<MenuController?> Newest = new(static _ => null);

    private CanvasGroup? mainMenuCanvasGroup;
    private CanvasGroup? playMenuCanvasGroup;

    protected override void Awake()
    {
        var previous = instance;
        instance = this;
        RetirePrevious(previous);
        UseLiveWallet();
    }

    protected override void Start()
    {
        Engine.SurviveSceneLoads(GameObject);
        mainMenuCanvasGroup = InteractionGroupOf(mainMenuPanel);
        playMenuCanvasGroup = InteractionGroupOf(playMenuPanel);
        EnableMainMenuInteraction(true);
        EnablePlayMenuInteraction(true);
        Show(settingsMenuPanel, false);

        // A wallet that woke after this controller in the same scene has settled by now.
        UseLiveWallet();
    }

    public void OpenPlayMenu()
    {
        Show(mainMenuPanel, true);
        Show(playMenuPanel, true);
        CloseSettingsMenu();
        EnableMainMenuInteraction(false);
        EnablePlayMenuInteraction(true);
        ShowPreview(false);
    }

    public void ClosePlayMenu()
    {
        Show(mainMenuPanel, true);
        Show(playMenuPanel, false);
        Show(settingsMenuPanel, false);
        EnableMainMenuInteraction(true);
        EnablePlayMenuInteraction(true);
        ShowPreview(true);
    }

    public void OpenLevel(SceneObject levelPanel)
    {
        ShowLevelList(playInteraction: false);
        Show(levelPanel, true);
    }

    /// <summary>Opens the level's panel once the player has watched a rewarded video to the end.</summary>
    public void OpenLevelWithAdd(SceneObject levelPanel) => RewardedVideo.Show(() => OpenLevel(levelPanel));

    public void CloseLevel(SceneObject levelPanel)
    {
        ShowLevelList(playInteraction: true);
        Show(levelPanel, false);
    }

    public void OpenSettingsMenu()
    {
        Show(mainMenuPanel, true);
        Show(settingsMenuPanel, true);
        EnableMainMenuInteraction(false);
        ShowPreview(false);
    }

    public void CloseSettingsMenu()
    {
        Show(settingsMenuPanel, false);
        EnableMainMenuInteraction(true);
        ShowPreview(true);
    }

    public void OpenSkinMenu()
    {
        Show(mainMenuPanel, true);
        Show(skinMenuPanel, true);
        EnableMainMenuInteraction(false);
        ShowPreview(true);
    }

    public void CloseSkinPanel()
    {
        ValidateAllPanels();
        Show(skinMenuPanel, false);
        Show(purchaseSuccessImage, false);
        EnableMainMenuInteraction(true);

        // The head-gear tab, not only its grid: closed on another tab, the panel would otherwise reopen with two
        // grids shown and the other tab still highlighted.
        ReturnToHeadGearTab();
        ShowPreview(true);
    }

    public void OpenRewardMenu() => OpenOverMainMenu(rewardMenuPanel);

    public void CloseRewardPanel() => CloseOverMainMenu(rewardMenuPanel);

    public void OpenShopMenu() => OpenOverMainMenu(shopPanel.Exists() ? shopPanel.GameObject : null);

    public void CloseShopMenu() => CloseOverMainMenu(shopPanel.Exists() ? shopPanel.GameObject : null);

    /// <summary>Checks the six skin sub-panels before the skin panel closes; supplied with the skin-category tabs.</summary>
    partial void ValidateAllPanels();

    private void OpenOverMainMenu(SceneObject? panel)
    {
        Show(mainMenuPanel, true);
        Show(panel, true);
        EnableMainMenuInteraction(false);
        ShowPreview(false);
    }

    private void CloseOverMainMenu(SceneObject? panel)
    {
        Show(panel, false);
        EnableMainMenuInteraction(true);
        ShowPreview(true);
    }

    /// <summary>The level list behind a level panel: main and play shown, settings hidden, preview hidden.</summary>
    private void ShowLevelList(bool playInteraction)
    {
        Show(mainMenuPanel, true);
        Show(playMenuPanel, true);
        Show(settingsMenuPanel, false);
        EnableMainMenuInteraction(false);
        EnablePlayMenuInteraction(playInteraction);
        ShowPreview(false);
    }

    private void EnableMainMenuInteraction(bool enable) => SetInteraction(mainMenuCanvasGroup, enable);

    private void EnablePlayMenuInteraction(bool enable) => SetInteraction(playMenuCanvasGroup, enable);

    private static void SetInteraction(CanvasGroup? group, bool enable)
    {
        if (!group.Exists())
        {
            return;
        }

        group.Interactable = enable;
        group.BlocksRaycasts = enable;
    }

    private static CanvasGroup? InteractionGroupOf(SceneObject? panel)
    {
        if (!panel.Exists())
        {
            return null;
        }

        return panel.GetComponent<CanvasGroup>() ?? panel.AddComponent<CanvasGroup>();
    }

    private void ShowPreview(bool show) => Show(charactersParent, show);

    /// <summary>
    /// The controller of an earlier menu survives with references into a scene that is gone; left alive it would
    /// pile up one idle controller per return to the menu.
    /// </summary>
    private void RetirePrevious(MenuController? previous)
    {
        if (!previous.Exists() || previous == this || previous.GameObject.Scene != Scenes.Persistent)
        {
            return;
        }

        Engine.Destroy(previous.GameObject);
    }

    /// <summary>
    /// A menu scene that is loaded again carries its own wallet, which gives way to the live one; the reference set
    /// in the scene then points at that departing copy, and gold paid through it would be lost.
    /// </summary>
    private void UseLiveWallet()
    {
        var live = CurrencyManager.Instance;
        if (!currencyManager.Exists() && live.Exists())
        {
            currencyManager = live;
        }
    }
}
