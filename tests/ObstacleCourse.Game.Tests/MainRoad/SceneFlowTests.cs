/*
 * Checks how the game moves between the menu and its levels: starting afresh, resuming at a
 * checkpoint, the loading panel and its delay, and the state of the continue buttons. The stored
 * preferences carry a resume across the load: the menu writes a request flag, a scene index and a
 * coin number, and the level reads them on its first frame to place the player. Tests therefore
 * seed the keys before the step that reads them, then either go through the menu or start straight
 * in a level. Many checks rest on log lines, so the wording of those messages is part of what is
 * tested.
 */
using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;
using ObstacleCourse.Game.Level;

using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Game.Tests.MainRoad;

public sealed class SceneFlowTests
{
    /// <summary>
    /// Levels follow one another in build order, so level n has index `Level1 + n - 1`. `Level1` is
    /// 2, so level 3 has index 4 and level 6 has index 7, as the literal values further down
    /// assume.
    /// </summary>
    private const int Level1 = MainRoadRig.FirstLevelIndex;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this clears the static
    /// state before each one.
    /// </summary>
    public SceneFlowTests() => GameStatics.ResetAll();

    /// <summary>What touching coin <paramref name="coin"/> leaves in the store: its pose and the level's checkpoint keys.</summary>
    private static void SeedCheckpoint(MainRoadRig rig, int buildIndex, int coin, Vector3 position, float yaw)
    {
        rig.Prefs.SetString($"Level_{buildIndex}_Checkpoint_{coin}_Pos", JsonUtil.ToJson(new Vector3Serializable(position)));
        rig.Prefs.SetString(
            $"Level_{buildIndex}_Checkpoint_{coin}_Rot",
            JsonUtil.ToJson(new QuaternionSerializable(EngineMath.FromEuler(new Vector3(0, yaw, 0)))));
        // The same coin number goes under three keys. `ResumeGame` names this first one in its log
        // as the key it reads, while a new game has to delete all three.
        rig.Prefs.SetInt($"Level_{buildIndex}_LastCoinID", coin);
        rig.Prefs.SetInt($"LastCoinID_{buildIndex}", coin);
        rig.Prefs.SetInt($"TargetCheckpointID_{buildIndex}", coin);
    }

    /// <summary>
    /// Needs the rig in the main menu. The results of the presses are ignored, so a refused press
    /// shows up only in a later check.
    /// </summary>
    private static void OpenLevelPanel(MainRoadRig rig, int n)
    {
        rig.Press("Canvas/MainMenuPanel/PlayButton");
        rig.Press($"Canvas/PlayMenuPanel/LevelList/Level{n}Button");
    }

    private static Vector3 PlayerPosition(MainRoadRig rig) => rig.Find("Player").Transform.Position;

    [Fact]
    public void Resume_puts_the_player_on_the_saved_pose_facing_away_and_hides_the_coins_collected()
    {
        using var rig = new MainRoadRig(level: new LevelOptions { PlayerBody = true }).StartInMenu();
        var saved = new Vector3(31.5f, 2.25f, -4f);
        SeedCheckpoint(rig, Level1, coin: 3, saved, yaw: 30);
        OpenLevelPanel(rig, 1);

        Assert.True(rig.Press("Canvas/Level1Panel/ContinueButton"));
        // The request must be stored as soon as the button is pressed, since the load comes later
        // and the level has only these keys to go by.
        Assert.Equal((Level1, 3, 1), (rig.Prefs.GetInt("ResumeSceneIndex"), rig.Prefs.GetInt("ResumeCoinID"), rig.Prefs.GetInt("ShouldResumeFromCheckpoint")));
        rig.Game.RunUntil(() => rig.ActiveIndex == Level1, 3, "level loaded");

        var player = rig.Find("Player");
        Assert.Equal(saved, player.Transform.Position);
        // The player is turned half round from the saved yaw: 30 + 180 = 210.
        Assert.Equal(210f, player.Transform.EulerAngles.Y, 3);
        // The rotated up vector must still have a Y of 1, so the half turn is about the vertical
        // axis and leaves the player upright.
        Assert.Equal(0f, Vector3.Transform(Vector3.UnitY, player.Transform.Rotation).Y - 1f, 4);
        Assert.Equal(Vector3.Zero, player.GetComponent<Rigidbody>()!.Velocity);
        // Coins up to and including the saved one are hidden: with coin 3 saved, 1 to 3 are off
        // and 4 and 5 stay on.
        Assert.Equal([false, false, false, true, true], Enumerable.Range(1, 5).Select(n => rig.Find("Coin " + n).ActiveSelf));
        Assert.Equal(0, rig.Prefs.GetInt("ShouldResumeFromCheckpoint"));
        Assert.True(rig.Log.Contains("[HandleResumeSpawn] Found player: YES"));
        Assert.Equal("[HandleResumeSpawn] Teleported to: (31.50, 2.25, -4.00) with rotation: (0.00, 210.00, 0.00)", rig.Log.Lines.Single(l => l.Contains("Teleported")));
        Assert.True(rig.Log.Contains("[HandleResumeSpawn] Resumed at coin 3"));
        // Runs on for half a second to check that neither the body nor a later script moves the
        // player off the saved spot.
        rig.Game.RunFor(0.5);
        Assert.Equal(saved, player.Transform.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Resume_without_a_checkpoint_starts_the_level_afresh(bool storedZero)
    {
        using var rig = new MainRoadRig().StartInMenu();
        // A key that is absent and a key holding 0 must act alike: both give a last coin of 0,
        // which means no checkpoint.
        if (storedZero)
        {
            rig.Prefs.SetInt($"Level_{Level1}_LastCoinID", 0);
        }

        // Stale values are set first so that their removal can be seen. `ResumeGame` finds no
        // checkpoint and hands over to the new game path, which deletes them.
        rig.Prefs.SetInt($"Level_{Level1}_Completed", 1);
        rig.Prefs.SetInt("ShouldResumeFromCheckpoint", 1);
        rig.Flow.ResumeGame(Level1);

        Assert.True(rig.Log.Contains($"[ResumeGame] Scene Index: {Level1} | Key: Level_{Level1}_LastCoinID | LastCoinID: 0 | Has Checkpoint: False"));
        Assert.True(rig.Log.Contains("[ResumeGame] No checkpoint found, starting new game instead"));
        Assert.True(rig.Log.Contains($"[NewGame] Starting new game for scene index: {Level1}"));
        Assert.False(rig.Prefs.HasKey("ShouldResumeFromCheckpoint"));
        Assert.False(rig.Prefs.HasKey($"Level_{Level1}_Completed"));
        rig.Game.RunUntil(() => rig.ActiveIndex == Level1, 3, "level loaded");
        Assert.Equal(Vector3.Zero, PlayerPosition(rig));
        Assert.All(Enumerable.Range(1, 5), n => Assert.True(rig.Find("Coin " + n).ActiveSelf));
    }

    [Fact]
    public void New_game_clears_the_level_and_resume_keys_and_leaves_the_saved_poses()
    {
        using var rig = new MainRoadRig().StartInMenu();
        SeedCheckpoint(rig, Level1, coin: 4, new Vector3(40, 0, 0), yaw: 0);
        // A second level is seeded to show that the clearing is limited to the level being
        // started.
        SeedCheckpoint(rig, Level1 + 1, coin: 2, new Vector3(20, 0, 0), yaw: 0);
        rig.Prefs.SetInt($"ShouldResumeFromCheckpoint_{Level1}", 1);
        rig.Prefs.SetInt($"Level_{Level1}_Completed", 1);
        rig.Prefs.SetInt("ShouldResumeFromCheckpoint", 1);
        rig.Prefs.SetInt("ResumeSceneIndex", Level1);
        rig.Prefs.SetInt("ResumeCoinID", 4);
        // Counted after the seeding, so the check below covers just the panel and the press: the
        // whole set of deletions must reach the file in one write.
        int writes = rig.Files.Writes;
        OpenLevelPanel(rig, 1);

        Assert.True(rig.Press("Canvas/Level1Panel/NewGameButton"));

        foreach (var key in new[] { $"LastCoinID_{Level1}", $"TargetCheckpointID_{Level1}", "ShouldResumeFromCheckpoint", "ResumeSceneIndex", "ResumeCoinID", $"Level_{Level1}_LastCoinID", $"Level_{Level1}_Completed" })
        {
            Assert.False(rig.Prefs.HasKey(key), key);
        }

        Assert.Equal(writes + 1, rig.Files.Writes);
        // The pose stays in the store, but with the coin number gone nothing leads a resume to it.
        // The per-level flag checked next is also left as it was.
        Assert.True(rig.Prefs.HasKey($"Level_{Level1}_Checkpoint_4_Pos"));
        Assert.Equal(1, rig.Prefs.GetInt($"ShouldResumeFromCheckpoint_{Level1}"));
        Assert.Equal(2, rig.Prefs.GetInt($"Level_{Level1 + 1}_LastCoinID"));
    }

    [Fact]
    public void A_level_load_shows_the_loading_panel_on_top_for_2_s_first()
    {
        using var rig = new MainRoadRig().StartInMenu();
        OpenLevelPanel(rig, 2);

        // Sets the zero point for the `At` times, so it must come right before the press that
        // starts the 2 s wait.
        rig.Game.StartTimeline();
        rig.Press("Canvas/Level2Panel/NewGameButton");

        var panel = rig.Find("Canvas/LoadingPanel");
        Assert.True(panel.ActiveSelf);
        // Later siblings are drawn over earlier ones, so being the last child of the canvas puts
        // the panel on top.
        Assert.Same(panel.Transform, rig.Find("Canvas").Transform.GetChild(rig.Find("Canvas").Transform.ChildCount - 1));
        // The two checks stand 0.05 s on either side of the 2 s mark: still in the menu at 1.95,
        // in level 2 at 2.05.
        rig.Game
            .At(1.95, () => Assert.Equal(MainRoadRig.MenuIndex, rig.ActiveIndex))
            .At(2.05, () => Assert.Equal(Level1 + 1, rig.ActiveIndex));
    }

    [Theory]
    [InlineData("MainMenu", MainRoadRig.MenuIndex)]
    [InlineData("Splash", 0)]
    public void Loads_of_the_menu_by_name_and_of_index_0_go_at_once_without_the_panel(string target, int index)
    {
        using var rig = new MainRoadRig().StartInMenu();

        // Index 0 is reached through `NewGame`, so the target name in that row is only a label.
        if (index == 0)
        {
            rig.Flow.NewGame(0);
        }
        else
        {
            rig.Flow.LoadScene(target);
            Assert.True(rig.Log.Contains("[LoadScene] Loading scene: MainMenu"));
        }

        Assert.False(rig.Find("Canvas/LoadingPanel").ActiveSelf);
        // The load is already requested when the call returns, and a single step completes it. For
        // a level, the request is not made until the panel's wait is over.
        Assert.True(rig.Engine.Scenes.LoadPending);
        rig.Game.Step();
        Assert.Equal(index, rig.ActiveIndex);
    }

    [Fact]
    public void A_load_by_name_of_a_level_waits_behind_the_panel()
    {
        using var rig = new MainRoadRig().StartInMenu();
        rig.Game.StartTimeline();

        rig.Flow.LoadScene("Level 3");

        Assert.True(rig.Find("Canvas/LoadingPanel").ActiveSelf);
        Assert.False(rig.Engine.Scenes.LoadPending);
        rig.Game.At(2.05, () => Assert.Equal(Level1 + 2, rig.ActiveIndex));
        Assert.True(rig.Log.Contains("[OnSceneLoaded] Scene loaded: Level 3 (Index: 4)"));
    }

    /// <summary>
    /// The columns are the last coin, the completed value and the expected button state; null means
    /// the key is not stored. Only a completed value of exactly 1 blocks the button, so 3 with 1 is
    /// off but 3 with 2 is on.
    /// </summary>
    public static TheoryData<int?, int?, bool> ContinueCases => new()
    {
        { null, null, false },
        { 0, null, false },
        { 3, null, true },
        { 3, 0, true },
        { 3, 1, false },
        { 0, 1, false },
        { 3, 2, true },
    };

    [Theory]
    [MemberData(nameof(ContinueCases))]
    public void A_continue_button_is_on_only_for_a_level_with_a_checkpoint_that_is_not_completed(int? lastCoin, int? completed, bool enabled)
    {
        using var rig = new MainRoadRig();
        int level = 4;
        int buildIndex = Level1 + level - 1;
        if (lastCoin is { } c)
        {
            rig.Prefs.SetInt($"Level_{buildIndex}_LastCoinID", c);
        }

        if (completed is { } d)
        {
            rig.Prefs.SetInt($"Level_{buildIndex}_Completed", d);
        }

        // The keys must be in place before this, because the refresh reads them 0.1 s after the
        // menu starts.
        rig.StartInMenu();
        rig.Game.RunFor(0.1);

        var button = rig.Get<Button>($"Canvas/Level{level}Panel/ContinueButton");
        Assert.Equal(enabled, button.Interactable);
        // An unavailable button is dimmed to half alpha on both image and label, with the other
        // colour channels unchanged.
        float alpha = enabled ? 1f : 0.5f;
        Assert.Equal(new Color(0.2f, 0.6f, 1f, alpha), button.GetComponent<Image>()!.Color);
        Assert.Equal(new Color(1f, 1f, 1f, alpha), rig.Get<LegacyText>($"Canvas/Level{level}Panel/ContinueButton/Label").Color);
        // Comparing a null with a number gives false, so the row without keys expects False, False
        // and 0.
        Assert.True(rig.Log.Contains(
            $"[Resume Logic] Level {level} Checkpoint: {Fmt.Bool(lastCoin > 0)} | Completed: {Fmt.Bool(completed == 1)} | LastCoinID: {lastCoin ?? 0}"));
    }

    [Fact]
    public void The_buttons_are_refreshed_0_1_s_after_the_menu_starts_and_logged_level_by_level()
    {
        using var rig = new MainRoadRig();
        // Index 7 is level 6, the last of the six levels logged, so the loop must reach its end to
        // enable that button.
        rig.Prefs.SetInt("Level_7_LastCoinID", 2);
        rig.StartInMenu();

        Assert.False(rig.Log.Contains("[Resume Logic]"));
        // Still on, although level 1 has no checkpoint: the button keeps its initial state until
        // the first refresh.
        Assert.True(rig.Get<Button>("Canvas/Level1Panel/ContinueButton").Interactable);
        rig.Game.RunFor(0.1);

        var lines = rig.Log.Lines.Where(l => l.StartsWith("[Resume Logic]", StringComparison.Ordinal)).ToList();
        Assert.Equal(
            Enumerable.Range(1, 6).Select(n => $"[Resume Logic] Level {n} Checkpoint: {Fmt.Bool(n == 6)} | Completed: False | LastCoinID: {(n == 6 ? 2 : 0)}"),
            lines);
        Assert.False(rig.Get<Button>("Canvas/Level1Panel/ContinueButton").Interactable);
        Assert.True(rig.Get<Button>("Canvas/Level6Panel/ContinueButton").Interactable);
    }

    [Fact]
    public void New_game_on_a_level_with_a_checkpoint_turns_its_continue_button_off_at_the_next_refresh()
    {
        using var rig = new MainRoadRig();
        SeedCheckpoint(rig, Level1, coin: 2, new Vector3(20, 0, 0), yaw: 0);
        rig.StartInMenu();
        rig.Game.RunFor(0.1);
        Assert.True(rig.Get<Button>("Canvas/Level1Panel/ContinueButton").Interactable);
        OpenLevelPanel(rig, 1);

        rig.Press("Canvas/Level1Panel/NewGameButton");
        rig.Game.RunUntil(() => rig.ActiveIndex == Level1, 3, "level loaded");
        // The origin, not coin 2's position at x = 20, shows that the new game ignored the seeded
        // checkpoint.
        Assert.Equal(Vector3.Zero, PlayerPosition(rig));
        rig.Game.Load(MainRoadRig.MenuIndex).RunFor(0.1);

        Assert.False(rig.Get<Button>("Canvas/Level1Panel/ContinueButton").Interactable);
    }

    /// <summary>
    /// Each row spoils one item of an otherwise valid resume. The last value tells whether an error
    /// is logged: absent or out-of-range values are passed over silently, while a stored pose that
    /// cannot be used is reported.
    /// </summary>
    public static TheoryData<string, Action<MainRoadRig>, bool> MissingResumeData => new()
    {
        { "no scene index", r => r.Prefs.DeleteKey("ResumeSceneIndex"), false },
        { "negative scene index", r => r.Prefs.SetInt("ResumeSceneIndex", -1), false },
        { "coin 0", r => r.Prefs.SetInt("ResumeCoinID", 0), false },
        { "no coin", r => r.Prefs.DeleteKey("ResumeCoinID"), false },
        { "no position", r => r.Prefs.DeleteKey($"Level_{Level1}_Checkpoint_3_Pos"), false },
        { "no rotation", r => r.Prefs.DeleteKey($"Level_{Level1}_Checkpoint_3_Rot"), false },
        { "cut-off position", r => r.Prefs.SetString($"Level_{Level1}_Checkpoint_3_Pos", "{\"x\":1,\"y\":"), true },
        { "position not an object", r => r.Prefs.SetString($"Level_{Level1}_Checkpoint_3_Pos", "[]"), true },
        { "zero-length rotation", r => r.Prefs.SetString($"Level_{Level1}_Checkpoint_3_Rot", "{\"x\":0,\"y\":0,\"z\":0,\"w\":0}"), true },
    };

    [Theory]
    [MemberData(nameof(MissingResumeData))]
    public void Missing_or_unreadable_resume_data_spawns_nothing_and_the_request_stays(string what, Action<MainRoadRig> damage, bool reported)
    {
        using var rig = new MainRoadRig();
        SeedCheckpoint(rig, Level1, coin: 3, new Vector3(30, 0, 0), yaw: 0);
        rig.Prefs.SetInt("ShouldResumeFromCheckpoint", 1);
        rig.Prefs.SetInt("ResumeSceneIndex", Level1);
        rig.Prefs.SetInt("ResumeCoinID", 3);
        // Runs after the valid data is complete and before the level starts, so the one spoiled
        // item is the sole cause of the outcome.
        damage(rig);
        if (reported)
        {
            // Registered before the level starts, because the error is logged during that start.
            rig.Log.ExpectError($"\"Level_{Level1}_Checkpoint_3_");
        }

        rig.StartInLevel(Level1);

        Assert.Equal(Vector3.Zero, PlayerPosition(rig));
        Assert.True(rig.Find("Coin 1").ActiveSelf, what);
        // The request is cleared only once the data has been read successfully, so here it stays
        // at 1. The missing "Found player" line shows that the spawn stopped before looking for
        // the player.
        Assert.Equal(1, rig.Prefs.GetInt("ShouldResumeFromCheckpoint"));
        Assert.True(rig.Log.Contains("[HandleResumeSpawn] shouldResume flag: 1"));
        Assert.False(rig.Log.Contains("[HandleResumeSpawn] Found player"));
        Assert.Equal(reported, rig.Log.Errors.Any(e => e.Contains($"\"Level_{Level1}_Checkpoint_3_", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_a_player_the_resume_spawn_says_so_and_still_clears_the_request()
    {
        using var rig = new MainRoadRig(level: new LevelOptions { Player = false });
        SeedCheckpoint(rig, Level1, coin: 2, new Vector3(20, 0, 0), yaw: 0);
        rig.Prefs.SetInt("ShouldResumeFromCheckpoint", 1);
        rig.Prefs.SetInt("ResumeSceneIndex", Level1);
        rig.Prefs.SetInt("ResumeCoinID", 2);

        rig.StartInLevel(Level1);

        Assert.True(rig.Log.Contains("[HandleResumeSpawn] Found player: NO"));
        Assert.True(rig.Find("Coin 1").ActiveSelf);
        // Unlike unreadable data, a missing player still uses up the request, though no coins are
        // hidden.
        Assert.Equal(0, rig.Prefs.GetInt("ShouldResumeFromCheckpoint"));
    }

    [Fact]
    public void The_resume_spawn_is_the_last_first_frame_move_of_the_player()
    {
        var level = new LevelOptions();
        // Adds a rival script that also moves the player on the first frame. The resume spawn has
        // to run after it, or the saved pose would be overwritten.
        level.Extra = b => b.CreateObject("Checkpoint Mover").AddComponent<FirstFrameMover>();
        using var rig = new MainRoadRig(level: level);
        var saved = new Vector3(35, 1, 0);
        SeedCheckpoint(rig, Level1, coin: 3, saved, yaw: 90);
        rig.Prefs.SetInt("ShouldResumeFromCheckpoint", 1);
        rig.Prefs.SetInt("ResumeSceneIndex", Level1);
        rig.Prefs.SetInt("ResumeCoinID", 3);

        rig.StartInLevel(Level1);

        Assert.True(rig.Log.Contains("[FirstFrameMover] moved the player"));
        Assert.Equal(saved, PlayerPosition(rig));
        // Saved yaw 90 plus the half turn gives 270; the rival script would have left 0.
        Assert.Equal(270f, rig.Find("Player").Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void Every_load_from_the_menu_restores_the_time_scale_first()
    {
        using var rig = new MainRoadRig().StartInMenu();

        // The scale is checked right after each call, so it must be restored by the call itself
        // and not by the later load. No checkpoint is seeded, so `ResumeGame` is covered here on
        // its new game path.
        foreach (Action start in new Action[] { () => rig.Flow.NewGame(Level1), () => rig.Flow.ResumeGame(Level1), () => rig.Flow.LoadScene("Level 1") })
        {
            rig.Engine.Time.TimeScale = 0f;
            start();
            Assert.Equal(1f, rig.Engine.Time.TimeScale);
        }
    }

    /// <summary>Moves the player on its first frame, at the checkpoint manager's place in the execution order.</summary>
    [ExecutionOrder(ExecutionOrders.CheckpointManager)]
    private sealed class FirstFrameMover : Behaviour
    {
        /// <summary>
        /// The pose is far from both the origin and the saved checkpoint, so the test can tell
        /// which move came last. It needs a tagged player in the level, which the default options
        /// provide.
        /// </summary>
        protected override void Start()
        {
            var player = Engine.FindWithTag("Player")!;
            player.Transform.Position = new Vector3(-110.9f, 0.842f, -1.675f);
            player.Transform.Rotation = Quaternion.Identity;
            Log.Info("[FirstFrameMover] moved the player");
        }
    }
}
