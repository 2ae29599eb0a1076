using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;
using ObstacleCourse.Game;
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
/// The game's main road in one engine: build index 0 a splash built in code (with the persistent ads objects when
/// asked), 1 the shipped "MainMenu" scene loaded from its file, and the nine levels 2 to 10 "Level 1" … "Level 9"
/// built in code (player, numbered coins, scene flow, in-level menu with the reward panel, progress display, counters
/// and the chest). Each rig starts from fresh game statics.
/// </summary>
// The splash and the levels stay in code: they switch the ads and their pieces on and off, which no shipped scene does.
public sealed class MainRoadRig : IDisposable
{
    public const string PrefsFile = "prefs.json";
    public const int MenuIndex = 1;
    public const int FirstLevelIndex = 2;
    public const int LevelCount = 9;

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
        var content = GameContent.Load(BundledContent.Folder);
        Engine.Assets.Catalog.Include(content.Assets);
        var menu = content.Scenes[content.Build.Single(e => e.Name == "MainMenu").Index];
        Game.AddScene("MainMenu", b =>
        {
            menu.Populate(b);
            LeaveOutOfMenu(b, preview, walletInMenu);
        });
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

    /// <summary>Takes out of the loaded menu what a test runs without, before anything in it wakes.</summary>
    private static void LeaveOutOfMenu(SceneBuilder b, bool preview, bool walletInMenu)
    {
        if (preview && walletInMenu)
        {
            return;
        }

        var roots = b.Scene.GetRootObjects();
        var controller = roots.Single(r => r.Name == "MenuController").GetComponent<MenuController>()!;
        if (!walletInMenu)
        {
            Remove(b, roots.Single(r => r.Name == "Wallet"));
            controller.currencyManager = null;
        }

        if (!preview)
        {
            // The picker under the preview goes with it.
            Remove(b, roots.Single(r => r.Name == "Characters"));
            Remove(b, roots.Single(r => r.Name == "SelectionCanvas"));
            controller.charactersParent = null;
        }
    }

    private static void Remove(SceneBuilder b, SceneObject obj)
    {
        obj.SetActive(false);
        b.Engine.Destroy(obj);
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
