using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;
using ObstacleCourse.Game.Audio;
using ObstacleCourse.Game.Economy;
using ObstacleCourse.Game.Level;
using ObstacleCourse.Game.UI;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Game.Tests.Level;

/// <summary>What a course scene holds; each test switches off what it does without.</summary>
public sealed class CourseOptions
{
    public bool Manager { get; set; } = true;

    public bool DeathScreen { get; set; } = true;

    public bool Sound { get; set; } = true;

    /// <summary>The main menu (build index 1) holds the wallet and the main-menu controller that holds it.</summary>
    public bool Wallet { get; set; } = true;

    /// <summary>The menu and the level scenes hold the scene-flow component (New Game, Resume, the resume spawn).</summary>
    public bool SceneFlow { get; set; }

    /// <summary>Seconds of the intro timeline; 0 = the level has no intro.</summary>
    public float IntroSeconds { get; set; }

    public int[] CoinIds { get; set; } = [1, 2, 3];

    public Vector3 PlayerStart { get; set; } = Course.PlayerStart;

    /// <summary>The kill line the scene sets on the player; null keeps the component's own value.</summary>
    public float? FallThreshold { get; set; }
}

// Kept in code: it switches pieces off and repeats one course at three build indices, which no shipped level does.
/// <summary>
/// A short course built in code: the player at the start, three checkpoint coins along +Z (each turned a little
/// more), a kill zone, a chest, the death screen with its two buttons, the persistent checkpoint manager and the
/// sound service. Build index 0 is an empty splash, 1 the menu with the wallet; 2, 3 and 4 hold the same course, so
/// per-scene rotation offsets can be compared. The player walks by being placed; each placement is followed by
/// frames in which the physics reports the contacts.
/// </summary>
public sealed class Course
{
    public const int Level = 2;
    public const string DeathClip = "Death";
    public const string FallDeathClip = "FallDeath";
    public const string CoinClip = "Coin";

    public static readonly Vector3 PlayerStart = new(0f, 1f, 0f);
    public static readonly Vector3 KillZonePosition = new(0f, 1f, 45f);
    public static readonly Vector3 ChestPosition = new(0f, 1f, 60f);

    private static readonly AudioClip Death = new(DeathClip, 1f);
    private static readonly AudioClip FallDeath = new(FallDeathClip, 1f);
    private static readonly AudioClip CoinSound = new(CoinClip, 0.5f);

    public Course(TestGame? game = null, Action<CourseOptions>? configure = null)
    {
        Options = new CourseOptions();
        configure?.Invoke(Options);
        Game = game ?? new TestGame(frameTime: 0.02f);
        Game.AddScene("Splash", _ => { })
            .AddScene("MainMenu", BuildMenu)
            .AddScene("Level1", Build)
            .AddScene("Level2", Build)
            .AddScene("Level3", Build);
    }

    public CourseOptions Options { get; }

    public TestGame Game { get; }

    public GameEngine Engine => Game.Engine;

    public PreferenceStore Prefs => Engine.Prefs;

    public MemoryLog Log => Game.Log;

    public SceneObject Player => Engine.FindWithTag("Player") ?? throw new InvalidOperationException("No player in the scene.");

    public DeathUiManager Screen => Engine.FindObjectOfType<DeathUiManager>() ?? throw new InvalidOperationException("No death screen.");

    public SceneObject Panel => Game.Find("DeathScreen/Panel");

    public int ActiveIndex => Engine.Scenes.ActiveScene.BuildIndex;

    /// <summary>The yaw a coin of this number is turned to.</summary>
    public static float CoinYaw(int id) => 10f * id;

    public static Vector3 CoinPosition(int id) => new(0f, 1f, 10f * id);

    public int Gold => Engine.FindObjectOfType<CurrencyManager>()?.gold ?? -1;

    public int Plays(string clip) => Engine.Audio.Played.Count(p => p.Clip == clip);

    public int Key(string key) => Prefs.GetInt(key, -999);

    public SceneObject Coin(int id) => Game.Find("Coin" + id.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The store of an installation that has run before: the manager's seeding has happened.</summary>
    public Course Installed()
    {
        Prefs.SetInt(LevelKeys.LastCoinId(0), 0);
        return this;
    }

    public Course Load(int buildIndex = Level)
    {
        Game.Load(buildIndex);
        return this;
    }

    /// <summary>Places the player and gives the physics two fixed steps to report what it now touches.</summary>
    public Course MoveTo(Vector3 position)
    {
        Player.Transform.Position = position;
        Game.Step(2);
        return this;
    }

    public Course Collect(params int[] ids)
    {
        foreach (int id in ids)
        {
            MoveTo(CoinPosition(id));
        }

        return this;
    }

    public Course OpenChest() => MoveTo(ChestPosition);

    public Course EnterKillZone() => MoveTo(KillZonePosition);

    /// <summary>Drops the player far below any kill line.</summary>
    public Course Fall() => MoveTo(new Vector3(0f, -50f, 20f));

    /// <summary>Presses Go Back and steps the frame in which the reload it asks for is carried out.</summary>
    public Course GoBack()
    {
        Assert.True(Game.Find("DeathScreen/Panel/GoBack").GetComponent<Button>()!.Click());
        Game.Step();
        return this;
    }

    public Course Skip()
    {
        Assert.True(Game.Find("DeathScreen/Panel/Skip").GetComponent<Button>()!.Click());
        return this;
    }

    /// <summary>From the menu into the level, as a player starts it: the wallet and the controller come along.</summary>
    public Course LoadFromMenu(int buildIndex = Level)
    {
        Game.Load(1);
        return Load(buildIndex);
    }

    private void BuildMenu(SceneBuilder s)
    {
        AddSceneFlow(s);
        if (!Options.Wallet)
        {
            return;
        }

        var wallet = s.CreateObject("Wallet").AddComponent<CurrencyManager>();
        s.CreateObject("MenuController").AddComponent<MenuController>(m => m.currencyManager = wallet);
    }

    private void AddSceneFlow(SceneBuilder s)
    {
        if (Options.SceneFlow)
        {
            s.CreateObject("SceneFlow").AddComponent<SceneManagementScript>();
        }
    }

    private void Build(SceneBuilder s)
    {
        if (Options.Manager)
        {
            s.CreateObject("CheckpointManager").AddComponent<CheckpointManager>();
        }

        AddSceneFlow(s);
        if (Options.Sound)
        {
            s.CreateObject("SoundManager").AddComponent<SoundManager>(m =>
                m.Set("deathSound", Death).Set("fallDeathSound", FallDeath).Set("coinPickupSound", CoinSound));
        }

        var player = s.CreateObject("Player");
        player.Tag = "Player";
        player.Transform.Position = Options.PlayerStart;
        player.AddComponent<CharacterController>();
        player.AddComponent<FallRestart>(f =>
        {
            if (Options.FallThreshold is { } threshold)
            {
                f.fallThreshold = threshold;
            }
        });
        var camera = s.CreateObject("Camera", player);
        camera.Transform.LocalPosition = new Vector3(0f, 2f, -4f);

        foreach (int id in Options.CoinIds)
        {
            var coin = s.CreateObject("Coin" + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            coin.Transform.Position = CoinPosition(id);
            coin.Transform.Rotation = EngineMath.FromEuler(0f, CoinYaw(id), 0f);
            coin.AddComponent<SphereCollider>();
            coin.AddComponent<CoinCheckpoint>(c => c.coinID = id);
        }

        var killZone = s.CreateObject("KillZone");
        killZone.Transform.Position = KillZonePosition;
        killZone.AddComponent<BoxCollider>(b => b.IsTrigger = true);
        killZone.AddComponent<KillZoneScript>();

        var chest = s.CreateObject("Chest");
        chest.Transform.Position = ChestPosition;
        chest.AddComponent<BoxCollider>(b => b.IsTrigger = true);
        chest.AddComponent<ChestTrigger>();

        if (Options.DeathScreen)
        {
            var screen = s.CreateObject("DeathScreen");
            var panel = s.CreateObject("Panel", screen);
            var goBack = s.CreateObject("GoBack", panel).AddComponent<Button>();
            var skip = s.CreateObject("Skip", panel).AddComponent<Button>();
            screen.AddComponent<DeathUiManager>(d =>
            {
                d.deathScreenPanel = panel;
                d.goBackBtn = goBack;
                d.skipLevelBtn = skip;
            });
        }

        if (Options.IntroSeconds > 0f)
        {
            var controls = s.CreateObject("TouchControls");
            var intro = s.CreateObject("Intro");
            var timeline = intro.AddComponent<TimelinePlayer>(t => t.Duration = Options.IntroSeconds);
            s.CreateObject("CutScene").AddComponent<CutSceneManager>(c =>
                c.Set("playerCam", camera).Set("touchControlsRig", controls).Set("cutScene", timeline));
        }
    }
}
