using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;
using ObstacleCourse.Game.Ads;
using ObstacleCourse.Game.Audio;
using ObstacleCourse.Game.Economy;
using ObstacleCourse.Game.Level;
using ObstacleCourse.Game.Tests.Ads;
using ObstacleCourse.Game.UI;
using ObstacleCourse.Services.Backend;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Game.Tests.MainRoad;

/// <summary>What the levels of a <see cref="MainRoadRig"/> hold.</summary>
public sealed class LevelOptions
{
    /// <summary>Checkpoint coins numbered 1 to this, coin n at (10 n, 0, 0) facing yaw 30 n.</summary>
    public int Coins { get; set; } = 5;

    public bool Player { get; set; } = true;

    /// <summary>A free-moving body on the player, drifting at (3, 0, 0) until something stops it.</summary>
    public bool PlayerBody { get; set; }

    public bool InLevelMenu { get; set; } = true;

    public bool ReviewComponent { get; set; } = true;

    public int NormalRewardDiamonds { get; set; } = 1;

    public int DoubleRewardDiamonds { get; set; } = 2;

    /// <summary>Runs last while the level is built, to add what a test needs.</summary>
    public Action<SceneBuilder>? Extra { get; set; }
}

/// <summary>
/// The game's main road in one engine: build index 0 the splash (with the persistent ads objects when asked),
/// 1 "MainMenu" (wallet, menu controller, scene flow, level panels, shop, loading panel, counters), and the six
/// levels 2 to 7 "Level 1" … "Level 6" (player, numbered coins, scene flow, in-level menu with the reward panel,
/// progress display, counters and the chest). Each rig starts from fresh game statics.
/// </summary>
public sealed class MainRoadRig : IDisposable
{
    public const string PrefsFile = "prefs.json";
    public const int MenuIndex = 1;
    public const int FirstLevelIndex = 2;
    public const int LevelCount = 6;

    /// <summary>Where the chest stands; the player is moved into it to end the level.</summary>
    public static readonly Vector3 ChestPosition = new(200, 0, 0);

    /// <summary>The sound service's purchase effect.</summary>
    public static readonly AudioClip PurchaseClip = new("Purchase", 1f);

    private readonly bool _withAds;

    public MainRoadRig(
        bool withAds = false,
        Action<ServiceBackendProfile>? profile = null,
        IReadOnlyDictionary<string, object>? remote = null,
        bool preview = true,
        bool walletInMenu = true,
        LevelOptions? level = null,
        float frameTime = 0.05f)
    {
        _withAds = withAds;
        Ads = new AdsRig(remote: remote, profile: profile, frameTime: frameTime, load: false);
        Files = new MemoryFileSystem();
        Engine.UsePreferences(PrefsFile, Files);
        Level = level ?? new LevelOptions();
        Game.AddScene("Splash", BuildSplash);
        Game.AddScene("MainMenu", b => BuildMenu(b, preview, walletInMenu));
        for (int n = 1; n <= LevelCount; n++)
        {
            Game.AddScene("Level " + n, BuildLevel);
        }
    }

    public AdsRig Ads { get; }

    public TestGame Game => Ads.Game;

    public GameEngine Engine => Game.Engine;

    public MemoryLog Log => Game.Log;

    public PreferenceStore Prefs => Engine.Prefs;

    public MemoryFileSystem Files { get; }

    public LevelOptions Level { get; }

    public CurrencyManager Wallet => CurrencyManager.Instance ?? throw new InvalidOperationException("No wallet.");

    public MenuController Controller => MenuController.instance ?? throw new InvalidOperationException("No menu controller.");

    public int ActiveIndex => Engine.Scenes.ActiveScene.BuildIndex;

    /// <summary>The splash, then the menu (and the ads networks started when there are any).</summary>
    public MainRoadRig StartInMenu()
    {
        Game.Load(0);
        if (_withAds)
        {
            Ads.Started();
        }

        Game.Load(MenuIndex);
        return this;
    }

    /// <summary>Straight into a level from the splash, as a run that skips the menu would.</summary>
    public MainRoadRig StartInLevel(int buildIndex)
    {
        Game.Load(0);
        if (_withAds)
        {
            Ads.Started();
        }

        Game.Load(buildIndex);
        return this;
    }

    public SceneObject Find(string name) => Game.Find(name);

    public T Get<T>(string name)
        where T : class => Find(name).GetComponent<T>() ?? throw new InvalidOperationException($"\"{name}\" has no {typeof(T).Name}.");

    public bool IsShown(string name) => Find(name).ActiveInHierarchy;

    /// <summary>A tap on the named button; false when the button would not take it.</summary>
    public bool Press(string button) => Get<Button>(button).Click();

    public string Label(string name) => Find(name).GetComponent<LegacyText>()?.Text ?? Get<RichTextLabel>(name).Text;

    public int PurchaseSounds => Engine.Audio.Played.Count(p => p.Clip == PurchaseClip.Name);

    public SceneManagementScript Flow => Engine.FindObjectOfType<SceneManagementScript>() ?? throw new InvalidOperationException("No scene flow.");

    public void Dispose() => GameStatics.ResetAll();

    public static Button AddButton(SceneBuilder b, string name, SceneObject parent, params PersistentCall[] calls)
    {
        var button = b.CreateObject(name, parent).AddComponent<Button>();
        button.OnClick.PersistentCalls.AddRange(calls);
        return button;
    }

    public static void AddCounters(SceneBuilder b, SceneObject parent)
    {
        foreach (var name in new[] { "Coins Text", "Diamonds Text", "Keys Text" })
        {
            b.CreateObject(name, parent).AddComponent<LegacyText>();
        }
    }

    private void BuildSplash(SceneBuilder b)
    {
        b.CreateObject("Sound").AddComponent<SoundManager>(m => m.Set("purchaseSound", PurchaseClip));
        if (_withAds)
        {
            Ads.BuildAdsScene(b);
        }
    }

    private static void BuildMenu(SceneBuilder b, bool preview, bool walletInMenu)
    {
        var wallet = walletInMenu ? b.CreateObject("Wallet").AddComponent<CurrencyManager>() : null;

        var controllerObject = b.CreateObject("Menu Controller");
        var flowObject = b.CreateObject("Scene Flow");
        var canvas = b.CreateObject("Canvas");
        AddCounters(b, canvas);

        var main = b.CreateObject("Main Menu Panel", canvas);
        var play = b.CreateObject("Play Menu Panel", canvas);
        play.SetActive(false);
        var settings = b.CreateObject("Settings Panel", canvas);
        var reward = b.CreateObject("Reward Menu Panel", canvas);
        reward.SetActive(false);
        var shopObject = b.CreateObject("Shop Panel", canvas);
        shopObject.SetActive(false);
        var skin = b.CreateObject("Skin Panel", canvas);
        skin.SetActive(false);
        var headGear = b.CreateObject("HeadGear Panel", skin);
        var success = b.CreateObject("Purchase Success", skin);
        var loading = b.CreateObject("Loading Panel", canvas);
        loading.SetActive(false);
        var characters = preview ? b.CreateObject("Characters") : null;

        var controller = controllerObject.AddComponent<MenuController>();
        var flow = flowObject.AddComponent<SceneManagementScript>(f => f.loadingPanel = loading);

        AddButton(b, "Play Button", main, new PersistentCall(controller, nameof(MenuController.OpenPlayMenu)));
        AddButton(b, "Settings Button", main, new PersistentCall(controller, nameof(MenuController.OpenSettingsMenu)));
        AddButton(b, "Skin Button", main, new PersistentCall(controller, nameof(MenuController.OpenSkinMenu)));
        AddButton(b, "Reward Button", main, new PersistentCall(controller, nameof(MenuController.OpenRewardMenu)));
        AddButton(b, "Shop Button", main, new PersistentCall(controller, nameof(MenuController.OpenShopMenu)));
        AddButton(b, "Close Settings Button", settings, new PersistentCall(controller, nameof(MenuController.CloseSettingsMenu)));
        AddButton(b, "Close Reward Button", reward, new PersistentCall(controller, nameof(MenuController.CloseRewardPanel)));
        AddButton(b, "Close Skin Button", skin, new PersistentCall(controller, nameof(MenuController.CloseSkinPanel)));
        AddButton(b, "Back Button", play, new PersistentCall(controller, nameof(MenuController.ClosePlayMenu)));

        var continueButtons = new Button[LevelCount];
        for (int n = 1; n <= LevelCount; n++)
        {
            int buildIndex = FirstLevelIndex + n - 1;
            // Beside the play panel, not under it: the play panel stops taking touches while a level panel is open.
            var panel = b.CreateObject($"Level {n} Panel", canvas);
            panel.SetActive(false);

            // The last level opens after a rewarded video.
            string open = n == LevelCount ? nameof(MenuController.OpenLevelWithAdd) : nameof(MenuController.OpenLevel);
            AddButton(b, $"Level {n} Button", play, PersistentCall.WithObject(controller, open, panel));
            AddButton(b, $"New Game {n}", panel, PersistentCall.WithInt(flow, nameof(SceneManagementScript.NewGame), buildIndex));
            var resume = AddButton(b, $"Continue Level {n}", panel, PersistentCall.WithInt(flow, nameof(SceneManagementScript.ResumeGame), buildIndex));
            resume.GameObject.AddComponent<Image>(i => i.Color = new Color(0.2f, 0.4f, 0.6f, 1f));
            b.CreateObject($"Continue Level {n} Label", resume.GameObject).AddComponent<LegacyText>(t =>
            {
                t.Text = "Continue";
                t.Color = new Color(0.9f, 0.8f, 0.7f, 1f);
            });
            AddButton(b, $"Close Level {n}", panel, PersistentCall.WithObject(controller, nameof(MenuController.CloseLevel), panel));
            continueButtons[n - 1] = resume;
        }

        var notEnough = b.CreateObject("Not Enough Diamonds", shopObject);
        notEnough.SetActive(false);
        var particle = b.CreateObject("Gold Particle", shopObject);
        particle.SetActive(false);
        var shop = shopObject.AddComponent<shoppannel>(s =>
        {
            s.NotEnoghCoins = notEnough;
            s.goldParticle = particle;
        });
        shop.watchVideoButton = AddButton(b, "Watch Video Button", shopObject);
        shop.smallCoinPackButton = AddButton(b, "Small Pack Button", shopObject);
        shop.largeCoinPackButton = AddButton(b, "Large Pack Button", shopObject);
        AddButton(b, "Close Shop Button", shopObject, new PersistentCall(controller, nameof(MenuController.CloseShopMenu)));

        var loadingSlider = b.CreateObject("Loading Slider", loading).AddComponent<Slider>();
        var loadingText = b.CreateObject("Loading Text", loading).AddComponent<RichTextLabel>();
        loading.AddComponent<LoadingScreenManager>(l =>
        {
            l.progressSlider = loadingSlider;
            l.loadingText = loadingText;
        });

        // The scene's own wallet: on a return to the menu, the copy that gives way to the live one.
        controller.currencyManager = wallet;
        controller.mainMenuPanel = main;
        controller.playMenuPanel = play;
        controller.settingsMenuPanel = settings;
        controller.rewardMenuPanel = reward;
        controller.shopPanel = shop;
        controller.charactersParent = characters;
        controller.skinMenuPanel = skin;
        controller.headGearPanel = headGear;
        controller.purchaseSuccessImage = success;

        flow.continueButtonLevel1 = continueButtons[0];
        flow.continueButtonLevel2 = continueButtons[1];
        flow.continueButtonLevel3 = continueButtons[2];
        flow.continueButtonLevel4 = continueButtons[3];
        flow.continueButtonLevel5 = continueButtons[4];
        flow.continueButtonLevel6 = continueButtons[5];
    }

    private void BuildLevel(SceneBuilder b)
    {
        var options = Level;
        if (options.Player)
        {
            var player = b.CreateObject("Player");
            player.Tag = "Player";
            player.AddComponent<CharacterController>(c => c.Center = new Vector3(0, 1, 0));
            if (options.PlayerBody)
            {
                player.AddComponent<Rigidbody>(r =>
                {
                    r.UseGravity = false;
                    r.Velocity = new Vector3(3, 0, 0);
                });
            }
        }

        for (int n = 1; n <= options.Coins; n++)
        {
            var coin = b.CreateObject("Coin " + n);
            coin.Transform.Position = CoinPosition(n);
            coin.Transform.Rotation = EngineMath.FromEuler(new Vector3(0, 30 * n, 0));
            int id = n;
            coin.AddComponent<CoinCheckpoint>(c => c.coinID = id);
        }

        b.CreateObject("Scene Flow").AddComponent<SceneManagementScript>();
        var canvas = b.CreateObject("Level Canvas");
        AddCounters(b, canvas);

        var progress = b.CreateObject("Progress", canvas);
        var progressText = b.CreateObject("Progress Text", progress).AddComponent<RichTextLabel>();
        var progressSlider = b.CreateObject("Progress Slider", progress).AddComponent<Slider>();
        var display = progress.AddComponent<ProgressUIManager>();
        display.Set("progressText", progressText);
        display.Set("progressSlider", progressSlider);

        if (options.InLevelMenu)
        {
            var pausePanel = b.CreateObject("Pause Panel", canvas);
            var rewardPanel = b.CreateObject("Reward Panel", canvas);
            var rewards = rewardPanel.AddComponent<RewardButtons>(r =>
            {
                r.normalRewardDiamonds = options.NormalRewardDiamonds;
                r.doubleRewardDiamonds = options.DoubleRewardDiamonds;
            });
            AddButton(b, "Claim Button", rewardPanel, new PersistentCall(rewards, nameof(RewardButtons.ClaimNormalReward)));
            AddButton(b, "Claim 2x Button", rewardPanel, new PersistentCall(rewards, nameof(RewardButtons.ClaimDoubleReward)));
            var pauseButton = AddButton(b, "Pause Button", canvas);
            var resumeButton = AddButton(b, "Resume Button", pausePanel);
            var menu = b.CreateObject("Level Menu").AddComponent<MenuManager>();
            menu.Set("pausePanel", pausePanel);
            menu.Set("rewardPanel", rewardPanel);
            menu.Set("pauseButton", pauseButton);
            menu.Set("resumeButton", resumeButton);
        }

        if (options.ReviewComponent)
        {
            b.CreateObject("Store Review").AddComponent<GoogleReviewAndUpdate>();
        }

        var chest = b.CreateObject("Chest");
        chest.Transform.Position = ChestPosition;
        chest.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(2, 2, 2);
            c.IsTrigger = true;
        });
        chest.AddComponent<ChestTrigger>();

        options.Extra?.Invoke(b);
    }

    public static Vector3 CoinPosition(int n) => new(10 * n, 0, 0);
}
