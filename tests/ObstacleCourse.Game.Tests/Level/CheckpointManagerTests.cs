/*
 * Checks how the checkpoint manager stores progress and places the player at a coin after a
 * reload, at the start of a run, or on a next or previous move. A test creates a Course, seeds
 * preferences before Load when it needs earlier progress, then collects coins, enters the kill
 * zone or calls the manager. It compares the player's pose, which coins are still active, and the
 * saved keys. Keys are kept per build index, and the first manager outlives scene loads, so the
 * order of seeding and loading decides the outcome.
 */
using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Game.Level;

namespace ObstacleCourse.Game.Tests.Level;

public sealed class CheckpointManagerTests
{
    /// <summary>
    /// Heading in degrees; callers compare it to three decimals because it comes back from a
    /// quaternion.
    /// </summary>
    private static float Yaw(SceneObject o) => EngineMath.ToEuler(o.Transform.Rotation).Y;

    [Fact]
    public void A_fresh_installation_seeds_the_first_ten_scene_keys_once()
    {
        var course = new Course().Load();

        for (int i = 0; i < 10; i++)
        {
            Assert.Equal(0, course.Key(LevelKeys.LastCoinId(i)));
        }

        // Seeding covers indexes 0 to 9, so index 10 must be absent.
        Assert.False(course.Prefs.HasKey(LevelKeys.LastCoinId(10)));
        // No unsaved change may remain after seeding.
        Assert.False(course.Prefs.Dirty);
    }

    [Fact]
    public void An_installation_that_has_the_first_key_is_not_seeded_again()
    {
        var course = new Course();
        // The key of scene 0 alone tells that seeding was done. Key 1 staying absent below shows
        // that it did not run again.
        course.Prefs.SetInt(LevelKeys.LastCoinId(0), 0);
        course.Prefs.SetInt(LevelKeys.LastCoinId(5), 3);

        course.Load(0);

        Assert.Equal(3, course.Key(LevelKeys.LastCoinId(5)));
        Assert.False(course.Prefs.HasKey(LevelKeys.LastCoinId(1)));
    }

    [Fact]
    public void Seeding_without_the_first_key_keeps_the_other_levels_progress()
    {
        var course = new Course();
        // Without the key of scene 0 seeding does run, but it may fill only absent keys, so this 2
        // has to survive.
        course.Prefs.SetInt(LevelKeys.LastCoinId(Course.Level), 2);

        course.Load(Course.Level + 1);

        Assert.Equal(2, course.Key(LevelKeys.LastCoinId(Course.Level)));
        Assert.All(new[] { 0, 1, Course.Level + 1, 9 }, i => Assert.Equal(0, course.Key(LevelKeys.LastCoinId(i))));
        Assert.False(course.Prefs.Dirty);
    }

    [Fact]
    public void A_second_manager_in_a_reloaded_level_destroys_itself_and_the_first_keeps_the_instance()
    {
        var course = new Course().Load();
        var first = CheckpointManager.Instance;

        // Reloading the level brings in a second manager, and the step gives its destruction a
        // frame to finish before managers are counted.
        course.Load().Game.Step();

        Assert.Same(first, CheckpointManager.Instance);
        Assert.True(first.Exists());
        Assert.Single(course.Engine.FindObjectsOfType<CheckpointManager>());
        Assert.Equal(1, course.Log.Count("[CheckpointManager] Multiple managers found, destroying this one"));
        // One Start message over both loads shows that the duplicate never got as far as starting.
        Assert.Equal(1, course.Log.Count("[CheckpointManager.Start] Scene:"));
    }

    [Fact]
    public void Go_back_at_checkpoint_2_reloads_the_level_with_the_player_at_the_coin()
    {
        var course = new Course().Load().Collect(1, 2);
        var before = course.Player;

        course.EnterKillZone().GoBack();

        var player = course.Player;
        // A different player object proves that the scene was reloaded, not that the old player
        // was moved.
        Assert.NotSame(before, player);
        Assert.Equal(Course.Level, course.ActiveIndex);
        Assert.Equal(Course.CoinPosition(2), player.Transform.Position);
        Assert.Equal(Course.CoinYaw(2) + 90f, Yaw(player), 3);
        // Coins up to and including the checkpoint are hidden again after the reload; later ones
        // stay collectable.
        Assert.False(course.Coin(1).ActiveSelf);
        Assert.False(course.Coin(2).ActiveSelf);
        Assert.True(course.Coin(3).ActiveSelf);
        Assert.Equal(2, course.Key(LevelKeys.LastCoinId(Course.Level)));
        Assert.Equal(1, course.Key(LevelKeys.ShouldResumeFromCheckpoint(Course.Level)));
        // The reloaded level must run at normal speed, and the new player must be ready to handle
        // another fall.
        Assert.Equal(1f, course.Engine.Time.TimeScale);
        Assert.False(player.GetComponent<FallRestart>()!.alreadyRestarting);
    }

    [Fact]
    public void A_teleport_puts_the_camera_back_on_the_player_and_keeps_the_player_upright()
    {
        var course = new Course().Load().Collect(1);
        // The coin is given pitch and roll as well as yaw. Copying its whole rotation would tip
        // the player over, so only the heading may carry over.
        course.Coin(1).Transform.Rotation = EngineMath.FromEuler(20f, 40f, 15f);
        course.EnterKillZone().GoBack();

        var camera = course.Player.Transform.Find("Camera")!;
        Assert.Equal(Vector3.Zero, camera.LocalPosition);
        Assert.Equal(Quaternion.Identity, camera.LocalRotation);
        var euler = EngineMath.ToEuler(course.Player.Transform.Rotation);
        Assert.Equal(0f, euler.X, 3);
        Assert.Equal(0f, euler.Z, 3);
    }

    [Theory]
    [InlineData(2, 90f)]
    [InlineData(3, -90f)]
    [InlineData(4, -90f)]
    public void Scenes_3_and_4_turn_a_teleport_half_way_round_from_the_others(int buildIndex, float offset)
    {
        var course = new Course().Load(buildIndex).Collect(1);

        course.EnterKillZone().GoBack();

        // Both sides are wrapped so that one heading written in two ways, such as 270 and -90,
        // compares as equal.
        Assert.Equal(EngineMath.WrapDegrees(Course.CoinYaw(1) + offset), EngineMath.WrapDegrees(Yaw(course.Player)), 3);
        Assert.True(course.Log.Contains($"[CheckpointManager] Using {(buildIndex == 2 ? "default " : string.Empty)}rotation offset {offset} for scene {buildIndex}"));
    }

    [Fact]
    public void A_target_with_no_coin_in_the_scene_sends_the_player_to_the_fixed_pose()
    {
        var course = new Course().Installed();
        // No coin in this level has ID 9, so the lookup for the teleport target must fail.
        course.Prefs.SetInt(LevelKeys.LastCoinId(Course.Level), 9);
        course.Prefs.SetInt(LevelKeys.TargetCheckpointId(Course.Level), 9);

        course.Load();

        Assert.Equal(new Vector3(-110.9f, 0.842f, -1.675f), course.Player.Transform.Position);
        Assert.Equal(90f, Yaw(course.Player), 3);
        Assert.True(course.Log.Contains("[CheckpointManager.OnSceneLoaded] WARNING: Checkpoint with coinID=9 NOT FOUND!"));
        // The failed lookup leaves the saved progress at 9, which is why coins 1 to 3, all below
        // it, are hidden.
        Assert.Equal(9, course.Key(LevelKeys.LastCoinId(Course.Level)));
        Assert.All([1, 2, 3], id => Assert.False(course.Coin(id).ActiveSelf));
    }

    [Fact]
    public void The_first_level_of_a_run_starts_at_the_target_coin_with_the_coins_up_to_the_last_one_hidden()
    {
        var course = new Course().Installed();
        // The last coin and the target differ on purpose: the target decides where the player
        // stands, the last coin which coins are hidden.
        course.Prefs.SetInt(LevelKeys.LastCoinId(Course.Level), 2);
        course.Prefs.SetInt(LevelKeys.TargetCheckpointId(Course.Level), 1);
        course.Prefs.SetInt(LevelKeys.ShouldResumeFromCheckpoint(Course.Level), 1);

        course.Load();

        Assert.Equal(Course.CoinPosition(1), course.Player.Transform.Position);
        Assert.False(course.Coin(1).ActiveSelf);
        Assert.False(course.Coin(2).ActiveSelf);
        Assert.True(course.Coin(3).ActiveSelf);
        // Starting the level uses up the resume flag and lowers the last coin from 2 to the
        // target, 1. Coin 2 is hidden all the same, so the hiding follows the value stored before
        // that.
        Assert.Equal(0, course.Key(LevelKeys.ShouldResumeFromCheckpoint(Course.Level)));
        Assert.Equal(1, course.Key(LevelKeys.LastCoinId(Course.Level)));
    }

    [Fact]
    public void A_level_without_a_saved_checkpoint_starts_where_the_scene_puts_the_player()
    {
        var course = new Course().Load();

        Assert.Equal(Course.PlayerStart, course.Player.Transform.Position);
        Assert.All([1, 2, 3], id => Assert.True(course.Coin(id).ActiveSelf));
        // A fresh installation has 0 stored for this scene, and that counts as no checkpoint.
        Assert.False(CheckpointManager.Instance!.HasCheckpoint);
    }

    [Fact]
    public void A_pending_teleport_waits_through_a_scene_without_a_player()
    {
        var course = new Course().Load().Collect(2);
        CheckpointManager.Instance!.LoadCheckpoint();
        // Requested before any frame has run since LoadCheckpoint, so the menu scene is the one
        // that becomes active and the teleport finds no player there.
        course.Engine.Scenes.LoadScene(1);
        course.Game.Step();
        Assert.Equal(1, course.ActiveIndex);

        course.Load();

        // The teleport is carried out on the first later load that has a player.
        Assert.Equal(Course.CoinPosition(2), course.Player.Transform.Position);
        Assert.False(course.Coin(1).ActiveSelf);
        Assert.True(course.Coin(3).ActiveSelf);
    }

    [Fact]
    public void Load_checkpoint_without_a_checkpoint_only_logs()
    {
        var course = new Course().Load();
        var player = course.Player;

        CheckpointManager.Instance!.LoadCheckpoint();
        course.Game.Step();

        Assert.Same(player, course.Player);
        // The player staying the same is not enough; a load still waiting would replace it later.
        Assert.False(course.Engine.Scenes.LoadPending);
        Assert.True(course.Log.Contains("[CheckpointManager] No checkpoint found for scene 2"));
    }

    [Fact]
    public void Next_and_previous_move_the_player_in_place_between_the_active_coins()
    {
        // The gaps in the IDs matter: the checkpoint after 2 is 5, so the search must go by the
        // coins present and not by adding one.
        var course = new Course(configure: o => o.CoinIds = [1, 2, 5, 7]).Load().Collect(2);
        var player = course.Player;
        var manager = CheckpointManager.Instance!;

        Assert.True(manager.HasNextCheckpoint);
        manager.LoadNextCheckpoint();

        // The same player object shows that this move needs no scene reload.
        Assert.Same(player, course.Player);
        Assert.Equal(Course.CoinPosition(5), player.Transform.Position);
        Assert.False(course.Coin(5).ActiveSelf);
        Assert.True(course.Coin(7).ActiveSelf);
        Assert.Equal(5, course.Key(LevelKeys.LastCoinId(Course.Level)));
        Assert.Equal(5, course.Key(LevelKeys.TargetCheckpointId(Course.Level)));
        // Moving ahead changes the last coin and the target to 5, but this key keeps 2, the coin
        // actually collected.
        Assert.Equal(2, course.Key(LevelKeys.LevelLastCoinId(Course.Level)));

        // Coin 1 is still active below the checkpoint; the previous checkpoint is the highest of those.
        course.Coin(1).SetActive(true);
        manager.LoadPreviousCheckpoint();
        Assert.Equal(Course.CoinPosition(1), player.Transform.Position);
        // Moving back also lowers the saved last coin, here from 5 to 1.
        Assert.Equal(1, course.Key(LevelKeys.LastCoinId(Course.Level)));
    }

    [Fact]
    public void Next_and_previous_without_a_candidate_do_nothing()
    {
        // Collecting all three coins leaves no active one on either side of the checkpoint.
        var course = new Course().Load().Collect(1, 2, 3);
        var manager = CheckpointManager.Instance!;
        var at = course.Player.Transform.Position;
        // Clears the messages from loading and collecting, so the final check sees only what the
        // calls below log.
        course.Log.Clear();

        Assert.False(manager.HasNextCheckpoint);
        manager.LoadNextCheckpoint();
        manager.LoadPreviousCheckpoint();

        Assert.Equal(at, course.Player.Transform.Position);
        Assert.Equal(3, course.Key(LevelKeys.LastCoinId(Course.Level)));
        Assert.DoesNotContain(course.Log.Lines, l => l.StartsWith("[CheckpointManager", StringComparison.Ordinal));
    }
}
