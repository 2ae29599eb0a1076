/*
 * Plays the two levels that have their own death screens and checks what dying, restarting, going
 * back and skipping do to the player, the stored checkpoint, the pause button and the ads. The
 * constructor passes through the splash and stops at the menu, and each test then calls Enter for
 * its level. A listener on the service recorder gathers the ad calls in _adShows, which a test
 * clears just before the stretch it wants to judge. MoveTo causes the deaths and coin pickups by
 * teleporting the player.
 */
using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;
using ObstacleCourse.Game;
using ObstacleCourse.Game.Level;
using ObstacleCourse.Host;
using ObstacleCourse.Services;
using ObstacleCourse.Services.Backend;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Host.Tests;

/// <summary>
/// The shipped Level 8 and Level 9 (build indices 9 and 10) with their own death screens, entered as a player does:
/// the splash brings the ads object on the default service profile, the menu the wallet, then the level.
/// </summary>
public sealed class LevelDeathScreenContentTests
{
    /// <summary>
    /// A level's build index is its number plus one, so messages and preference keys for Level 9
    /// carry 10.
    /// </summary>
    private const int Level8 = 9;
    private const int Level9 = 10;

    // Both levels' fall lines sit at -5.
    private static readonly Vector3 BelowTheFallLine = new(0f, -6f, 20f);

    private readonly TestGame _game = new();
    private readonly List<string> _adShows = [];

    public LevelDeathScreenContentTests()
    {
        string content = BundledContent.Folder;
        var services = GameBoot.Install(_game.Engine, GameContent.Load(content), ServiceBackendProfile.FromFile(Path.Combine(content, "services", "default.json")));
        // The listener is attached before the splash loads, so ads shown on the way to the menu
        // are recorded too.
        services.Recorder.Recorded += r =>
        {
            // Only the part after the last dot is tested for "Show". A call without a dot also
            // works: LastIndexOf gives -1, the slice starts at 0 and the whole name is tested, as
            // with "ShowRewarded".
            if (r.Service is ServiceNames.Mediation or ServiceNames.DirectAds && r.Call[(r.Call.LastIndexOf('.') + 1)..].StartsWith("Show", StringComparison.Ordinal))
            {
                _adShows.Add(r.Call);
            }
        };
        // Stored before the splash is loaded, so that the scene finds it already set.
        _game.Engine.Prefs.SetInt("ConsentAd", 1);
        _game.Load(0).RunFor(3).Load(1).Step();
    }

    private PreferenceStore Prefs => _game.Engine.Prefs;

    private SceneObject Player => _game.Engine.FindWithTag("Player")!;

    [Fact]
    public void A_level_8_death_shows_no_advertisement_of_any_kind_up_to_its_restart()
    {
        Enter(Level8);
        var panel = _game.Find("Canvas/Level8DeathScreen/Panel");
        // Drops the ads shown on the way into the level, which leaves only those between the death
        // and the restart.
        _adShows.Clear();

        MoveTo(BelowTheFallLine);
        Assert.True(panel.ActiveSelf);
        // The wait before the restart, and the one after it, give a delayed ad time to appear and
        // fail the test.
        _game.RunFor(3);
        _game.Click("Canvas/Level8DeathScreen/Panel/RestartButton");
        _game.RunFor(3);

        Assert.Equal(1, _game.Log.Count("[Level8DeathUI] Death screen shown"));
        Assert.Equal(1, _game.Log.Count("[Level8DeathUI] Player restarted at (0.00, 1.00, -20.37)"));
        Assert.Empty(_adShows);
    }

    [Fact]
    public void A_level_8_death_while_its_screen_is_up_opens_nothing_new_and_restart_runs_the_game()
    {
        Enter(Level8);
        var panel = _game.Find("Canvas/Level8DeathScreen/Panel");

        // Below the fall line, back above it and below again while the screen is up.
        MoveTo(BelowTheFallLine);
        // Only the height changes, so the player is above the line again and the next move counts
        // as a second fall while the screen is still up.
        MoveTo(BelowTheFallLine with { Y = 1f });
        MoveTo(BelowTheFallLine);
        Assert.True(panel.ActiveSelf);
        _game.Click("Canvas/Level8DeathScreen/Panel/RestartButton");
        _game.RunFor(1);

        Assert.Equal(1, _game.Log.Count("[Level8DeathUI] Death screen shown"));
        Assert.Equal(1, _game.Log.Count("[Level8DeathUI] Already shown – this death opens nothing new"));
        // The second fall must not play the sound again, just as it must not open a second screen.
        Assert.Equal(1, _game.Engine.Audio.Played.Count(p => p.Clip == "fall-death"));
        Assert.Equal(1f, _game.Engine.Time.TimeScale);
        Assert.False(panel.ActiveSelf);
        // A height between 0 and 1.5 shows that the player is back on the course and no longer at
        // -6.
        Assert.InRange(Player.Transform.Position.Y, 0f, 1.5f);
    }

    [Fact]
    public void A_level_9_skip_lands_on_the_next_coin_as_the_standard_skip_does_without_collecting_it()
    {
        Enter(Level9);
        // Read before the skip, because coin 3 is no longer active afterwards.
        var landing = Coin(3)!.Transform.Position;
        MoveTo(Coin(1)!.Transform.Position);
        MoveTo(Coin(2)!.Transform.Position);
        // Taken after two coins are collected, so any gold paid for the skipped coin would show as
        // a difference.
        int gold = Prefs.GetInt("Gold");
        _adShows.Clear();

        MoveTo(BelowTheFallLine);
        _game.Click("Canvas/Level9DeathScreen/Panel/SkipButton");
        var panel = _game.Find("Canvas/Level9DeathScreen/Panel");
        // The panel closes once the video has paid, so its closing is the signal to wait for. The
        // extra 3 seconds let any late effect of the landing show.
        _game.RunUntil(() => !panel.ActiveSelf, 10, "the rewarded video pays").RunFor(3);

        Assert.InRange(Vector3.Distance(landing, Player.Transform.Position), 0f, 0.6f);
        // The pattern is false for a missing coin as well as a hidden one. Coins 1 and 2 were
        // collected and 3 was skipped, so of the first four only 4 is still up.
        Assert.Equal([false, false, false, true], Enumerable.Range(1, 4).Select(id => Coin(id) is { ActiveSelf: true }));
        Assert.Equal(gold, Prefs.GetInt("Gold"));
        Assert.Equal(["ShowRewarded"], _adShows);
        Assert.All(
            [LevelKeys.LevelLastCoinId(Level9), LevelKeys.LastCoinId(Level9), LevelKeys.TargetCheckpointId(Level9)],
            key => Assert.Equal(3, Prefs.GetInt(key)));
        Assert.Equal(1, _game.Log.Count("[CheckpointManager] Auto-saved checkpoint 3 in Scene 10 ONLY"));
        // The player lands where coin 3 stood, yet the pickup must not run: the checkpoint moves
        // on without a collection.
        Assert.Equal(0, _game.Log.Count("[CoinCheckpoint] Collected coin #3"));
    }

    [Fact]
    public void A_death_after_a_level_9_skip_goes_back_to_where_the_skip_landed()
    {
        Enter(Level9);
        var landing = Coin(3)!.Transform.Position;
        MoveTo(Coin(1)!.Transform.Position);
        MoveTo(Coin(2)!.Transform.Position);
        var panel = _game.Find("Canvas/Level9DeathScreen/Panel");
        MoveTo(BelowTheFallLine);
        _game.Click("Canvas/Level9DeathScreen/Panel/SkipButton");
        _game.RunUntil(() => !panel.ActiveSelf, 10, "the rewarded video pays").RunFor(1);

        // This second death comes after the skip, so going back must use checkpoint 3 and not coin
        // 2, the last one collected.
        MoveTo(BelowTheFallLine);
        Assert.True(panel.ActiveSelf);
        _game.Click("Canvas/Level9DeathScreen/Panel/GoBackButton");
        _game.RunFor(1);

        Assert.Equal(1, _game.Log.Count("[DeathUI] Repositioned player to checkpoint 3"));
        Assert.InRange(Vector3.Distance(landing, Player.Transform.Position), 0f, 0.6f);
        Assert.Equal(3, Prefs.GetInt(LevelKeys.LastCoinId(Level9)));
    }

    [Fact]
    public void Level_9s_screen_leaves_the_level_running_but_offers_no_pause_until_it_closes()
    {
        Enter(Level9);
        var pause = _game.Find("Canvas/PauseButton").GetComponent<Button>()!;
        MoveTo(Coin(1)!.Transform.Position);

        // A pause taken there would stop the level behind the screen, and its buttons would start it behind the pause.
        MoveTo(BelowTheFallLine);
        Assert.Equal(1f, _game.Engine.Time.TimeScale);
        // Click is called on the button itself, since its false result is the refusal being
        // tested.
        Assert.False(pause.Click());
        Assert.False(_game.Find("Canvas/PausePanel").ActiveSelf);

        _game.Click("Canvas/Level9DeathScreen/Panel/GoBackButton");
        // The same button must work again as soon as the screen closes, and only now does the game
        // stop.
        _game.Click("Canvas/PauseButton");
        Assert.True(_game.Find("Canvas/PausePanel").ActiveSelf);
        Assert.Equal(0f, _game.Engine.Time.TimeScale);
    }

    private void Enter(int buildIndex) =>
        _game.Load(buildIndex).RunUntil(() => _game.Engine.Find("Main Camera") is not null, 5, "the intro ends");

    /// <summary>The coin, hidden or shown; none once its effects have taken it away.</summary>
    private SceneObject? Coin(int id) => _game.Engine.FindIncludingInactive("Coins/Coin" + id.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Teleports and then steps, so that the coin triggers and the fall check have run when the
    /// call returns.
    /// </summary>
    private void MoveTo(Vector3 position)
    {
        Player.Transform.Position = position;
        _game.Step(2);
    }
}
