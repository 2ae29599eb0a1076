/*
 * Follows a death from its cause, a kill zone or the FallRestart kill line, through the death
 * screen to Go Back or Skip, and covers scenes that lack the screen, the manager, the sound or the
 * ads. Tests chain Course calls that place the player and press the buttons, then read the panel,
 * the time scale, the sounds and the preferences. Whether a level was reloaded is told by
 * comparing player objects: a reload builds a new one, a return to a checkpoint keeps the old one.
 * Skip tests need an AdsRig, because the reward has to be granted first.
 */
using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Game.Level;
using ObstacleCourse.Game.Tests.Ads;

namespace ObstacleCourse.Game.Tests.Level;

public sealed class DeathScreenTests
{
    /// <summary>
    /// Without arguments the remote values are an empty dictionary, which leaves the rig to its own
    /// defaults.
    /// </summary>
    private static AdsRig StartedAds(params (string Key, object Value)[] remote) =>
        new AdsRig(remote: remote.ToDictionary(r => r.Key, r => r.Value), frameTime: 0.02f).Started();

    [Fact]
    public void A_kill_zone_stops_the_game_and_opens_the_death_screen_with_the_death_sound()
    {
        var course = new Course().Load();
        Assert.False(course.Panel.ActiveSelf);

        course.EnterKillZone();

        Assert.Equal(0f, course.Engine.Time.TimeScale);
        Assert.True(course.Panel.ActiveSelf);
        Assert.Equal(1, course.Plays(Course.DeathClip));
        // The two causes have different sounds; a kill zone must not play the one for falling.
        Assert.Equal(0, course.Plays(Course.FallDeathClip));
        Assert.True(course.Log.Contains("[DeathUI] Shown (fall death: False) at (0.00, 1.00, 45.00)"));
    }

    [Fact]
    public void A_collider_that_is_not_the_player_changes_nothing_in_a_kill_zone()
    {
        var course = new Course().Load();
        var npc = course.Engine.CreateObject("Runner");
        npc.Tag = "NPC";
        npc.AddComponent<CharacterController>();

        // The runner stands where the player would die and has the same kind of controller, but
        // another tag.
        npc.Transform.Position = Course.KillZonePosition;
        course.Game.Step(3);

        Assert.False(course.Panel.ActiveSelf);
        Assert.Equal(1f, course.Engine.Time.TimeScale);
        Assert.Equal(0, course.Plays(Course.DeathClip));
    }

    [Theory]
    [InlineData(-10f, false)]
    [InlineData(-10.001f, true)]
    public void The_kill_line_fires_only_strictly_below_its_height_and_once(float height, bool fires)
    {
        var course = new Course().Load();

        // The extra ten steps keep the player below the line, so a kill line that fired again
        // would push the counts above 1.
        course.MoveTo(new Vector3(0f, height, 5f)).Game.Step(10);

        Assert.Equal(fires ? 1 : 0, course.Log.Count("[FallRestart] Player fell – restarting scene"));
        Assert.Equal(fires, course.Panel.ActiveSelf);
        Assert.Equal(fires ? 1 : 0, course.Plays(Course.FallDeathClip));
        // The default line is -10. A height of exactly -10 does nothing, -10.001 is a death.
        Assert.True(course.Log.Contains("[FallRestart] Active. Kill-line Y = -10"));
    }

    [Fact]
    public void A_player_that_starts_below_the_kill_line_gets_one_five_units_under_the_start()
    {
        // The start at -20 is already below the configured line at -12, which would kill the
        // player at once. The line becomes -20 - 5 = -25 instead.
        var course = new Course(configure: o =>
        {
            o.PlayerStart = new Vector3(0f, -20f, 0f);
            o.FallThreshold = -12f;
        }).Load();

        Assert.Equal(-25f, course.Player.GetComponent<FallRestart>()!.fallThreshold);
        Assert.True(course.Log.Contains("[FallRestart] Active. Kill-line Y = -25"));
        Assert.False(course.Panel.ActiveSelf);
    }

    [Fact]
    public void Go_back_without_a_checkpoint_restarts_the_level_from_its_start_with_the_kill_line_armed()
    {
        var course = new Course().Load().Fall();
        // Kept so that the player after Go Back can be shown to be a different object, which means
        // that the scene was reloaded.
        var fallen = course.Player;

        course.GoBack();

        var player = course.Player;
        Assert.NotSame(fallen, player);
        Assert.Equal(Course.PlayerStart, player.Transform.Position);
        // A flag still set would keep the kill line from firing again; the second fall below
        // proves that it does fire.
        Assert.False(player.GetComponent<FallRestart>()!.alreadyRestarting);
        Assert.False(course.Panel.ActiveSelf);
        Assert.Equal(1f, course.Engine.Time.TimeScale);
        // Go Back sets the flag that skips the intro. This course has no intro to use it up, so it
        // stays at 1.
        Assert.Equal(1, course.Key(LevelKeys.AgainStartingLevel));
        Assert.All([1, 2, 3], id => Assert.True(course.Coin(id).ActiveSelf));
        Assert.True(course.Log.Contains("[DeathUI] No checkpoint – restarting the level from its start"));

        // The next fall is a death like the first.
        course.Fall();
        Assert.True(course.Panel.ActiveSelf);
        // The sounds played are counted over the whole run, so the fall before the reload is
        // included.
        Assert.Equal(2, course.Plays(Course.FallDeathClip));
    }

    [Fact]
    public void After_the_chest_has_wiped_the_checkpoints_a_death_restarts_the_level_from_its_start()
    {
        var course = new Course().Load().Collect(1, 2).OpenChest();
        // Makes sure that the chest really has wiped the checkpoints, since otherwise Go Back
        // would return to coin 2.
        Assert.False(CheckpointManager.Instance!.HasCheckpoint);

        course.EnterKillZone().GoBack();

        Assert.Equal(Course.PlayerStart, course.Player.Transform.Position);
        // Coins 1 and 2 were hidden by their pickups; the reload builds them afresh.
        Assert.All([1, 2, 3], id => Assert.True(course.Coin(id).ActiveSelf));
        Assert.True(course.Game.Find("Chest").ActiveSelf);
    }

    [Fact]
    public void Without_a_death_screen_a_fall_returns_to_the_last_checkpoint()
    {
        var course = new Course(configure: o => o.DeathScreen = false).Load().Collect(1).Fall();

        // There is no button to press: the two steps inside Fall are enough to notice the fall and
        // put the player back at coin 1.
        Assert.Equal(Course.CoinPosition(1), course.Player.Transform.Position);
        Assert.Equal(1, course.Plays(Course.FallDeathClip));
        Assert.Equal(1f, course.Engine.Time.TimeScale);
    }

    [Fact]
    public void Without_a_death_screen_or_a_checkpoint_a_fall_restarts_the_level_from_its_start()
    {
        var course = new Course(configure: o => o.DeathScreen = false).Load();
        var fallen = course.Player;

        course.Fall();

        // With no checkpoint to return to, the fall reloads the scene by itself, hence the new
        // player object.
        Assert.NotSame(fallen, course.Player);
        Assert.Equal(Course.PlayerStart, course.Player.Transform.Position);
        Assert.False(course.Player.GetComponent<FallRestart>()!.alreadyRestarting);
        Assert.Equal(1, course.Plays(Course.FallDeathClip));
    }

    [Fact]
    public void Without_a_sound_service_the_kill_lines_fall_back_says_so()
    {
        // Without the death screen the kill line plays its own sound, so it is the one to report
        // the missing service.
        var course = new Course(configure: o =>
        {
            o.DeathScreen = false;
            o.Sound = false;
        }).Load().Fall();

        Assert.True(course.Log.Contains("[FallRestart] SoundManager not found – no sound played"));
    }

    [Fact]
    public void A_kill_zone_without_a_death_screen_logs_and_plays_the_death_sound_itself()
    {
        var course = new Course(configure: o => o.DeathScreen = false).Load().EnterKillZone();

        course.Log.ExpectError("[KillZone] DeathUIManager not found in the scene!");
        Assert.Contains("[KillZone] DeathUIManager not found in the scene!", course.Log.Errors);
        Assert.Equal(1, course.Plays(Course.DeathClip));
        // The game keeps running, as there is no screen whose button could start it again.
        Assert.Equal(1f, course.Engine.Time.TimeScale);
    }

    [Theory]
    [InlineData(true, true, Course.DeathClip)]
    [InlineData(true, false, Course.DeathClip)]
    [InlineData(false, true, Course.FallDeathClip)]
    [InlineData(false, false, Course.FallDeathClip)]
    public void Every_death_sounds_exactly_once(bool killZone, bool deathScreen, string clip)
    {
        // The four rows pair both causes with and without a screen, because the sound is played
        // from a different place when the screen is missing.
        var course = new Course(configure: o => o.DeathScreen = deathScreen).Load();
        if (killZone && !deathScreen)
        {
            // The error belongs to this one combination, a kill zone with no screen to open.
            course.Log.ExpectError("[KillZone] DeathUIManager not found in the scene!");
        }

        if (killZone)
        {
            course.EnterKillZone();
        }
        else
        {
            course.Fall();
        }

        course.Game.Step(5);
        // The sum catches a death that plays both sounds, the line below one that plays the wrong
        // sound.
        Assert.Equal(1, course.Plays(Course.DeathClip) + course.Plays(Course.FallDeathClip));
        Assert.Equal(1, course.Plays(clip));
    }

    [Fact]
    public void The_fourth_go_back_of_the_run_asks_for_an_interstitial_across_reloads_and_levels()
    {
        var rig = StartedAds(("AdInter", true));
        var course = new Course(rig.Game).Load();
        var asked = new List<int>();
        for (int press = 1; press <= 8; press++)
        {
            // Two presses happen in build index 2 and the rest in 3, so the fourth press comes out
            // right only if the count survives both the reloads and the change of level.
            if (press == 3)
            {
                course.Load(3);
            }

            // The log keeps growing over the run, so a press counts as asking when it adds a line.
            int before = rig.Log.Count("Inters AppLovin Show Call");
            course.EnterKillZone().GoBack();
            if (rig.Log.Count("Inters AppLovin Show Call") > before)
            {
                asked.Add(press);
            }

            course.Game.RunFor(1);
        }

        // The count goes on after an ad: the next one comes four presses later, at 8.
        Assert.Equal([4, 8], asked);
    }

    [Fact]
    public void Skip_without_an_ads_manager_leaves_the_panel_open_with_the_game_running()
    {
        var course = new Course().Load().Collect(1).EnterKillZone();

        // This course has no AdsRig and so no reward. The press sets the time scale from 0 back to
        // 1 but leaves the panel open.
        course.Skip();
        course.Game.Step(10);

        Assert.True(course.Panel.ActiveSelf);
        Assert.Equal(1f, course.Engine.Time.TimeScale);
        // The checkpoint stays at coin 1 and the skip flag isn't written, so a refused skip leaves
        // no trace in the preferences.
        Assert.Equal(1, course.Key(LevelKeys.LastCoinId(Course.Level)));
        Assert.False(course.Prefs.HasKey(LevelKeys.AgainStartingLevel));
    }

    [Fact]
    public void A_granted_skip_moves_the_player_to_the_next_coin_without_a_reload()
    {
        var rig = StartedAds();
        var course = new Course(rig.Game).Load().Collect(1).EnterKillZone();
        // Kept to prove that the skip moves this very object and doesn't reload the level.
        var player = course.Player;

        course.Skip();
        // The reward arrives some time after the press; the closing panel is the sign that it was
        // granted.
        course.Game.RunUntil(() => !course.Panel.ActiveSelf, 10, "reward granted");

        Assert.Same(player, course.Player);
        Assert.Equal(Course.CoinPosition(2), player.Transform.Position);
        // The player lands on coin 2, which counts as collected and is hidden, while coin 3
        // remains to be reached.
        Assert.False(course.Coin(2).ActiveSelf);
        Assert.True(course.Coin(3).ActiveSelf);

        // The coin landed on is the level's continue point, as a touch would make it: the three keys and its pose.
        Assert.All(
            [LevelKeys.LevelLastCoinId(Course.Level), LevelKeys.LastCoinId(Course.Level), LevelKeys.TargetCheckpointId(Course.Level)],
            key => Assert.Equal(2, course.Key(key)));
        Assert.True(PoseRecords.TryReadPosition(course.Engine, Course.Level, 2, out var saved));
        Assert.Equal(Course.CoinPosition(2), saved);
        // Set although nothing was reloaded, so the flag waits for the next level start.
        Assert.Equal(1, course.Key(LevelKeys.AgainStartingLevel));
        Assert.True(course.Log.Contains("[DeathUI] Skipped to next checkpoint"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_granted_skip_with_no_coin_ahead_returns_the_falling_player_as_go_back_would(bool chestWiped)
    {
        var rig = StartedAds();
        // All three coins are collected, so no coin is left ahead whether or not the chest is
        // opened.
        var course = new Course(rig.Game).Load().Collect(1, 2, 3);
        if (chestWiped)
        {
            course.OpenChest();
        }

        course.Fall().Skip();
        // The extra step carries out the reload that the wiped case asks for; the other case needs
        // none.
        course.Game.RunUntil(() => !course.Panel.ActiveSelf, 10, "reward granted").Step();

        // With the checkpoints wiped by the chest the level starts over; otherwise the last coin is where it ends.
        var player = course.Player;
        // With the checkpoints intact the player returns to coin 3 at z = 30; after the chest it
        // is the start at z = 0.
        Assert.Equal(chestWiped ? Course.PlayerStart : Course.CoinPosition(3), player.Transform.Position);
        Assert.False(player.GetComponent<FallRestart>()!.alreadyRestarting);
        Assert.Contains("[DeathUI] No next checkpoint available", course.Log.Lines);
        Assert.Equal(1, course.Key(LevelKeys.AgainStartingLevel));

        // The kill line is armed again: the next fall is a death like the first.
        course.Fall();
        Assert.True(course.Panel.ActiveSelf);
    }

    [Fact]
    public void Without_a_checkpoint_manager_go_back_closes_the_panel_and_logs()
    {
        var course = new Course(configure: o => o.Manager = false).Load().EnterKillZone();
        var player = course.Player;

        // GoBack also steps a frame in which a requested reload would take place, so finding the
        // same player afterwards shows that none was requested.
        course.GoBack();

        course.Log.ExpectError("[DeathUI] CheckpointManager.Instance is null!");
        Assert.Contains("[DeathUI] CheckpointManager.Instance is null!", course.Log.Errors);
        Assert.False(course.Panel.ActiveSelf);
        Assert.Equal(1f, course.Engine.Time.TimeScale);
        Assert.Same(player, course.Player);
        // Without a manager nothing restarts, so the flag for skipping the next intro isn't set
        // either.
        Assert.False(course.Prefs.HasKey(LevelKeys.AgainStartingLevel));
    }

    [Fact]
    public void The_kill_line_in_a_scene_outside_the_build_list_only_logs()
    {
        var course = new Course();
        SceneObject? player = null;
        // The scene is loaded straight from its builder, without AddScene, so it has no place in
        // the build list to be reloaded from.
        course.Game.LoadScene(s =>
        {
            player = s.CreateObject("Player");
            player.Tag = "Player";
            player.AddComponent<FallRestart>();
        });

        // One unit below the default line at -10.
        player!.Transform.Position = new Vector3(0f, -11f, 0f);
        course.Game.Step(3);

        course.Log.ExpectError("[FallRestart] Scene is NOT in Build Settings");
        Assert.Contains("[FallRestart] Scene is NOT in Build Settings – cannot reload", course.Log.Errors);
        // The flag stays set although no reload follows, so the fall is handled once and not again
        // in later frames.
        Assert.True(player.GetComponent<FallRestart>()!.alreadyRestarting);
        Assert.False(course.Engine.Scenes.LoadPending);
    }
}
