/*
 * Tests two variant death screens by driving a small in-memory level through deaths and button
 * presses. VariantLevel registers and loads the scene, and its fluent helpers teleport the player,
 * run a few frames and return the same object, so a test reads as collect, die, press, check. A
 * death reaches the screen through a LevelDeathEvent, and the result is read from the player's
 * transform, the panel, the preferences and the log. Tests in which a button may lead to an ad run
 * the level on the game of a started AdsRig, so the level and the ads share one engine and log.
 */
using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;
using ObstacleCourse.Game.Level;
using ObstacleCourse.Game.Tests.Ads;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Game.Tests.Level;

/// <summary>
/// A level with one of its own death screens, opened by the death events of its scene: the player's fall line and a
/// kill volume. Coins 1 to 3 stand along +Z, each turned a little more; build index 2.
/// </summary>
internal sealed class VariantLevel
{
    /// <summary>
    /// Follows from the order of the AddScene calls in the constructor: Splash 0, MainMenu 1, Level
    /// 2. The preference keys checked by the tests are built from the same number, so a scene added
    /// before Level would break both.
    /// </summary>
    public const int Index = 2;
    public static readonly Vector3 Start = new(0f, 1f, 0f);
    /// <summary>
    /// Lies beyond coin 3 at Z 30, so collecting coins does not reach it, and at the start height,
    /// so a death here is not a fall.
    /// </summary>
    public static readonly Vector3 KillVolume = new(0f, 1f, 45f);

    /// <summary>
    /// Pass the game of an AdsRig when a button may ask for an ad. Without the manager the scene
    /// has no CheckpointManager, but its coins are still there.
    /// </summary>
    public VariantLevel(TestGame? game = null, bool level8 = false, bool manager = true)
    {
        Game = game ?? new TestGame(frameTime: 0.02f);
        Game.AddScene("Splash", _ => { }).AddScene("MainMenu", _ => { }).AddScene("Level", s => Build(s, level8, manager));
        Game.Load(Index);
    }

    public TestGame Game { get; }

    public GameEngine Engine => Game.Engine;

    public MemoryLog Log => Game.Log;

    /// <summary>
    /// Looked up on each call, so it still finds the player after the scene has been loaded again.
    /// A test that wants to prove the player was not replaced must keep its own reference first.
    /// </summary>
    public SceneObject Player => Engine.FindWithTag("Player")!;

    public SceneObject Panel => Game.Find("DeathScreen/Panel");

    public static Vector3 CoinPosition(int id) => new(0f, 1f, 10f * id);

    /// <summary>
    /// A yaw of 10 degrees per id, so coin 2 has 20. No coin has the identity rotation, which lets
    /// a test tell a coin's rotation from the fallback.
    /// </summary>
    public static Quaternion CoinRotation(int id) => EngineMath.FromEuler(0f, 10f * id, 0f);

    /// <summary>
    /// The default of -999 keeps a missing key apart from a stored 0 or 1.
    /// </summary>
    public int Key(string key) => Engine.Prefs.GetInt(key, -999);

    /// <summary>
    /// Sets the position outright, so nothing between the old and the new place is touched. The
    /// frames that follow let the level react before the caller checks anything.
    /// </summary>
    public VariantLevel MoveTo(Vector3 position)
    {
        Player.Transform.Position = position;
        Game.Step(2);
        return this;
    }

    /// <summary>
    /// Visits the coins in the order given and leaves the player on the last one.
    /// </summary>
    public VariantLevel Collect(params int[] ids)
    {
        foreach (int id in ids)
        {
            MoveTo(CoinPosition(id));
        }

        return this;
    }

    /// <summary>
    /// Shares its Z with coin 2 but lies 51 units below it, so the fall touches no coin.
    /// </summary>
    public VariantLevel Fall() => MoveTo(new Vector3(0f, -50f, 20f));

    /// <summary>
    /// A click the button does not accept fails here, at its cause, and not in a later check. The
    /// single frame lets the effects of the click take place.
    /// </summary>
    public VariantLevel Press(string button)
    {
        Assert.True(Game.Find("DeathScreen/Panel/" + button).GetComponent<Button>()!.Click());
        Game.Step();
        return this;
    }

    /// <summary>
    /// Objects are made in order of need: the panel and buttons before the screen that refers to
    /// them, and the screen before the two death events that open it.
    /// </summary>
    private static void Build(SceneBuilder s, bool level8, bool manager)
    {
        if (manager)
        {
            s.CreateObject("CheckpointManager").AddComponent<CheckpointManager>();
        }

        var screen = s.CreateObject("DeathScreen");
        var panel = s.CreateObject("Panel", screen);
        Behaviour deathScreen;
        if (level8)
        {
            var restart = s.CreateObject("Restart", panel).AddComponent<Button>();
            // These fields are set by name, so the compiler will not notice if one of them is
            // renamed in Level8DeathUiManager.
            deathScreen = screen.AddComponent<Level8DeathUiManager>(d => d.Set("deathScreenPanel", panel).Set("restartButton", restart));
        }
        else
        {
            var goBack = s.CreateObject("GoBack", panel).AddComponent<Button>();
            var skip = s.CreateObject("Skip", panel).AddComponent<Button>();
            deathScreen = screen.AddComponent<DeathUiManagerLevel9>(d =>
            {
                d.deathScreenPanel = panel;
                d.goBackBtn = goBack;
                d.skipLevelBtn = skip;
            });
        }

        var player = s.CreateObject("Player");
        player.Tag = "Player";
        player.Transform.Position = Start;
        player.AddComponent<CharacterController>();
        // Only this death event watches the fall line. The one on the kill volume leaves the flag
        // alone, and both open the same screen.
        player.AddComponent<LevelDeathEvent>(e =>
        {
            e.deathScreen = deathScreen;
            e.fallLine = true;
        });

        for (int id = 1; id <= 3; id++)
        {
            var coin = s.CreateObject("Coin" + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            coin.Transform.Position = CoinPosition(id);
            coin.Transform.Rotation = CoinRotation(id);
            coin.AddComponent<SphereCollider>();
            // A for loop has one variable for all its rounds, and the lambda would capture that
            // variable. The copy gives each coin its own id whenever the lambda runs.
            int coinId = id;
            coin.AddComponent<CoinCheckpoint>(c => c.coinID = coinId);
        }

        var kill = s.CreateObject("KillVolume");
        kill.Transform.Position = KillVolume;
        kill.AddComponent<BoxCollider>(b => b.IsTrigger = true);
        kill.AddComponent<LevelDeathEvent>(e => e.deathScreen = deathScreen);
    }
}

public sealed class DeathScreenVariantTests
{
    /// <summary>
    /// Crosses both screens with both ways to die. The time scale depends on the screen alone: 1 on
    /// level 9 and 0 on level 8, whatever the cause.
    /// </summary>
    [Theory]
    [InlineData(false, true, 1f)]
    [InlineData(false, false, 1f)]
    [InlineData(true, true, 0f)]
    [InlineData(true, false, 0f)]
    public void The_level_9_screen_keeps_the_level_running_and_the_level_8_screen_stops_it(bool level8, bool fall, float timeScale)
    {
        var level = new VariantLevel(level8: level8);
        Assert.False(level.Panel.ActiveSelf);

        if (fall)
        {
            level.Fall();
        }
        else
        {
            level.MoveTo(VariantLevel.KillVolume);
        }

        Assert.True(level.Panel.ActiveSelf);
        Assert.Equal(timeScale, level.Engine.Time.TimeScale);
        // Exactly one line is expected although the player spends two frames in the deadly place,
        // so the screen must not open again on each frame. Only the level 9 line names the cause.
        Assert.Equal(1, level.Log.Count(level8 ? "[Level8DeathUI] Death screen shown" : $"[DeathUI] Death screen shown (fall death: {(fall ? "True" : "False")})"));
    }

    [Fact]
    public void Level_9_go_back_puts_the_player_at_the_saved_position_with_the_identity_rotation_when_none_is_saved()
    {
        var level = new VariantLevel().Collect(1, 2);
        // Deletes the rotation alone. Coin 2 keeps its saved position, so go back still has a
        // target but must do without a rotation.
        level.Engine.Prefs.DeleteKey(LevelKeys.CheckpointRotation(VariantLevel.Index, 2));
        var player = level.Player;

        level.Fall().Press("GoBack");

        // The same object shows that go back moves the player in place and does not load the scene
        // again.
        Assert.Same(player, level.Player);
        Assert.Equal(VariantLevel.CoinPosition(2), player.Transform.Position);
        Assert.Equal(Quaternion.Identity, player.Transform.Rotation);
        Assert.True(player.GetComponent<CharacterController>()!.Enabled);
        Assert.False(level.Panel.ActiveSelf);
        Assert.Equal(1, level.Key(LevelKeys.AgainStartingLevel));
        Assert.True(level.Log.Contains("[DeathUI] Repositioned player to checkpoint 2 at (0.00, 1.00, 20.00)"));

        // Back above the line, the fall line is armed again.
        level.Fall();
        Assert.True(level.Panel.ActiveSelf);
    }

    [Fact]
    public void Level_9_go_back_before_any_checkpoint_returns_the_falling_player_to_the_level_start()
    {
        var level = new VariantLevel().Fall();

        level.Press("GoBack");

        Assert.Equal(VariantLevel.Start, level.Player.Transform.Position);
        Assert.Contains("[DeathUI] No checkpoint – back to the level start", level.Log.Warnings);
        Assert.Equal(1, level.Key(LevelKeys.AgainStartingLevel));

        // Back above the line, the next fall opens the screen again.
        level.Fall();
        Assert.True(level.Panel.ActiveSelf);
    }

    /// <summary>
    /// With only coin 1 collected, the next one ahead is coin 2, at Z 20 with a yaw of 20 degrees.
    /// The screen stays open until the reward arrives, so its closing marks the end of the skip.
    /// </summary>
    [Fact]
    public void Level_9_skip_moves_the_player_onto_the_next_coin_ahead_that_has_never_been_touched()
    {
        var rig = new AdsRig(frameTime: 0.02f).Started();
        var level = new VariantLevel(rig.Game).Collect(1).Fall();

        level.Press("Skip");
        level.Game.RunUntil(() => !level.Panel.ActiveSelf, 10, "reward granted").Step(2);

        Assert.Equal(VariantLevel.CoinPosition(2), level.Player.Transform.Position);
        Assert.Equal(VariantLevel.CoinRotation(2), level.Player.Transform.Rotation);
        Assert.All(
            [LevelKeys.LevelLastCoinId(VariantLevel.Index), LevelKeys.LastCoinId(VariantLevel.Index), LevelKeys.TargetCheckpointId(VariantLevel.Index)],
            key => Assert.Equal(2, level.Key(key)));
        Assert.Equal(1, level.Key(LevelKeys.AgainStartingLevel));
        Assert.True(level.Log.Contains("[DeathUI] Skipped to checkpoint 2 at (0.00, 1.00, 20.00)"));
    }

    [Fact]
    public void Level_9_skip_saves_the_coin_ahead_as_the_continue_point_in_one_save_and_a_later_go_back_returns_to_it()
    {
        var files = new MemoryFileSystem();
        // The scene is held back so that the preferences are backed by the memory file before
        // anything loads.
        var rig = new AdsRig(frameTime: 0.02f, load: false);
        rig.Engine.UsePreferences("prefs.json", files);
        rig.Game.LoadScene(rig.BuildAdsScene, "Splash");
        var level = new VariantLevel(rig.Started().Game).Collect(1).Fall();

        level.Press("Skip");
        // Counted after the press, so earlier saves stay out of the check below. Assert.Single
        // then fails on no save as well as on two, which means the three ids and the pose must
        // reach the file together.
        int placed = files.Placed;
        level.Game.RunUntil(() => !level.Panel.ActiveSelf, 10, "reward granted");

        var saved = Assert.Single(files.SavedStores("prefs.json", placed));
        Assert.All(
            [LevelKeys.LevelLastCoinId(VariantLevel.Index), LevelKeys.LastCoinId(VariantLevel.Index), LevelKeys.TargetCheckpointId(VariantLevel.Index)],
            key => Assert.Equal(2, saved.GetInt(key)));
        Assert.True(saved.HasKey(LevelKeys.CheckpointPosition(VariantLevel.Index, 2)));
        Assert.True(saved.HasKey(LevelKeys.CheckpointRotation(VariantLevel.Index, 2)));

        level.Fall().Press("GoBack");

        Assert.Equal(VariantLevel.CoinPosition(2), level.Player.Transform.Position);
        Assert.True(level.Log.Contains("[DeathUI] Repositioned player to checkpoint 2 at (0.00, 1.00, 20.00)"));
    }

    /// <summary>
    /// With coins 2 and 3 switched off after the press, the paid skip finds no target and ends like
    /// a go back: the player stands at coin 1, the saved id stays 1 and the screen closes.
    /// </summary>
    [Fact]
    public void Level_9_skip_whose_coin_ahead_is_gone_when_the_video_pays_returns_the_player_to_the_last_checkpoint()
    {
        var rig = new AdsRig(frameTime: 0.02f).Started();
        var level = new VariantLevel(rig.Game).Collect(1).Fall();

        level.Press("Skip");

        // The level runs on behind the screen while the video plays: the coins ahead can go in the meantime.
        level.Game.Find("Coin2").SetActive(false);
        level.Game.Find("Coin3").SetActive(false);
        level.Game.RunUntil(() => !level.Panel.ActiveSelf, 10, "reward granted").Step();

        Assert.Contains("[DeathUI] No next checkpoint available", level.Log.Warnings);
        Assert.Equal(VariantLevel.CoinPosition(1), level.Player.Transform.Position);
        Assert.Equal(1, level.Key(LevelKeys.LastCoinId(VariantLevel.Index)));
        Assert.Equal(1, level.Key(LevelKeys.AgainStartingLevel));

        // Back above the line, the next fall opens the screen again.
        level.Fall();
        Assert.True(level.Panel.ActiveSelf);
    }

    [Fact]
    public void Level_9_skip_with_no_coin_ahead_asks_for_no_video()
    {
        var rig = new AdsRig(frameTime: 0.02f).Started();
        var level = new VariantLevel(rig.Game).Collect(1, 2, 3).Fall();
        // Taken before the press, so the check compares the change and does not depend on what the
        // log already holds.
        int shows = rig.Log.Count("Reward AppLovin Show Call");

        level.Press("Skip");
        level.Game.RunFor(3);

        Assert.Equal(shows, rig.Log.Count("Reward AppLovin Show Call"));
        Assert.Contains("[DeathUI] No next checkpoint available", level.Log.Warnings);
        Assert.True(level.Panel.ActiveSelf);
        Assert.Equal(1f, level.Engine.Time.TimeScale);
    }

    /// <summary>
    /// Both buttons log the error and move nobody, but go back still closes the screen while skip
    /// leaves it open.
    /// </summary>
    [Theory]
    [InlineData("GoBack", false)]
    [InlineData("Skip", true)]
    public void Without_a_checkpoint_manager_level_9_says_so_and_leaves_the_player_where_they_are(string button, bool panelStays)
    {
        var rig = new AdsRig(frameTime: 0.02f).Started();
        var level = new VariantLevel(rig.Game, manager: false).Fall();
        var fellTo = level.Player.Transform.Position;
        int shows = rig.Log.Count("Reward AppLovin Show Call");
        level.Log.ExpectError("[DeathUI] CheckpointManager.Instance is null!");

        level.Press(button);
        level.Game.RunFor(3);

        Assert.Contains("[DeathUI] CheckpointManager.Instance is null!", level.Log.Errors);
        Assert.Equal(shows, rig.Log.Count("Reward AppLovin Show Call"));
        Assert.Equal(panelStays, level.Panel.ActiveSelf);
        // The level keeps running, so the player may fall further during the wait. The check
        // therefore only rules out a move upwards, such as a return to the start.
        Assert.True(level.Player.Transform.Position.Y <= fellTo.Y);
        Assert.False(level.Engine.Prefs.HasKey(LevelKeys.AgainStartingLevel));
    }

    /// <summary>
    /// Three go backs on the standard screen come first. If both screens shared one count, the
    /// first press on level 9 would be the fourth and the list would be [1], not [4].
    /// </summary>
    [Fact]
    public void The_fourth_go_back_on_level_9_screens_asks_for_an_interstitial_whatever_the_standard_screen_counted()
    {
        var rig = new AdsRig(remote: new Dictionary<string, object> { ["AdInter"] = true }, frameTime: 0.02f).Started();
        var level = new VariantLevel(rig.Game);

        // The standard screen's course comes after the variant level in the build list.
        var course = new Course(rig.Game).Load(VariantLevel.Index + 3);
        for (int i = 0; i < 3; i++)
        {
            course.EnterKillZone().GoBack();
            course.Game.RunFor(1);
        }

        // The course replaced the scene, so the level is loaded afresh. The same VariantLevel
        // still works because it looks up its player and panel on each use.
        level.Game.Load(VariantLevel.Index);
        level.Collect(1);
        var asked = new List<int>();
        for (int press = 1; press <= 4; press++)
        {
            int before = rig.Log.Count("Inters AppLovin Show Call");
            level.Fall().Press("GoBack");
            if (rig.Log.Count("Inters AppLovin Show Call") > before)
            {
                asked.Add(press);
            }

            level.Game.RunFor(1);
        }

        Assert.Equal([4], asked);
    }

    /// <summary>
    /// The scene gives the screen no restart position, so the expected point comes from the
    /// component itself. It differs from the level start, the coins and the place the player died,
    /// and no go back flag is written.
    /// </summary>
    [Fact]
    public void Level_8_restart_puts_the_player_at_the_restart_position_and_resumes_the_game()
    {
        var level = new VariantLevel(level8: true).MoveTo(new Vector3(3f, 1f, 30f));
        level.MoveTo(VariantLevel.KillVolume);

        level.Press("Restart");

        Assert.Equal(new Vector3(0f, 1f, -20.37f), level.Player.Transform.Position);
        Assert.Equal(1f, level.Engine.Time.TimeScale);
        Assert.False(level.Panel.ActiveSelf);
        Assert.False(level.Engine.Prefs.HasKey(LevelKeys.AgainStartingLevel));
        Assert.True(level.Log.Contains("[Level8DeathUI] Player restarted at (0.00, 1.00, -20.37)"));
    }
}
