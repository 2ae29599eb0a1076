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

/// <summary>Which network serves a Skip's video: the first, or the second when the first has no rewarded fill.</summary>
public enum VideoNetwork
{
    First,
    Second,
}

/// <summary>
/// The shipped levels' death screens as a player meets them, entered from the splash and the menu on the default
/// service profile: a Skip whose video the level runs on behind, pauses over a panel that stopped the game, and a
/// Skip followed by Home and Continue.
/// </summary>
public sealed class DeathScreenFlowContentTests
{
    private const int Level1 = 2;
    private const int Level3 = 4;
    private const int Level9 = 10;

    private readonly TestGame _game = new();

    private PreferenceStore Prefs => _game.Engine.Prefs;

    private SceneObject Player => _game.Engine.FindWithTag("Player")!;

    /// <summary>
    /// Where each level's player dies above a second death trigger: the pits of Levels 1, 3 and 4, the water of
    /// Level 5 and the lava of Level 6 lie above or below the kill line, so the player falls on through the other one
    /// while a Skip's video plays. On Level 9, which runs on behind its screen, the player steps off the spikes'
    /// edge during the video.
    /// </summary>
    private static readonly Dictionary<int, (Vector3 Death, Vector3? DuringVideo)> Deaths = new()
    {
        [Level1] = (new Vector3(0f, -0.5f, 33f), null), // the pit's kill zone, then the kill line
        [Level3] = (new Vector3(12f, -4.5f, 24f), null), // off the side: the kill line, then the pit's kill zone
        [5] = (new Vector3(12f, -4.5f, 25f), null), // Level 4 the same
        [6] = (new Vector3(0f, -1f, 30f), null), // Level 5's water, then the kill line
        [7] = (new Vector3(0f, -1f, 25f), null), // Level 6's lava, then the kill line
        [Level9] = (new Vector3(2.5f, 0.3f, 36f), new Vector3(5f, -5.5f, 36f)), // its spikes, then its fall line
    };

    public static TheoryData<int, VideoNetwork> DoubleDeaths()
    {
        var data = new TheoryData<int, VideoNetwork>();
        foreach (int level in Deaths.Keys)
        {
            foreach (var network in Enum.GetValues<VideoNetwork>())
            {
                data.Add(level, network);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(DoubleDeaths))]
    public void A_skip_whose_video_overlaps_a_second_death_ends_with_the_game_running_and_the_player_on_the_next_coin(int level, VideoNetwork network)
    {
        Boot(network);
        Enter(level);
        string screen = level == Level9 ? "Canvas/Level9DeathScreen/Panel" : "Canvas/DeathScreen/Panel";
        var panel = _game.Find(screen);
        var coin1 = _game.Find("Coins/Coin1").Transform.Position;
        var (death, duringVideo) = Deaths[level];

        Player.Transform.Position = death;
        _game.RunUntil(() => panel.ActiveSelf, 3, "the death screen opens");
        _game.Click(screen + "/SkipButton");
        if (duringVideo is { } second)
        {
            MoveTo(second);
        }

        _game.RunUntil(() => !panel.ActiveSelf, 10, "the video pays");
        _game.Step();

        Assert.True(_game.Log.Contains(network == VideoNetwork.First ? "Rewarded ad received reward" : "QZ >> give reward to user after watching Rewarded Ad"));
        Assert.Equal(1f, _game.Engine.Time.TimeScale);
        Assert.InRange(Vector3.Distance(coin1, Player.Transform.Position), 0f, 0.6f);

        // The second death came while the video played: it opened nothing, so one screen and one death sound.
        Assert.Equal(1, _game.Log.Count(level == Level9 ? "[DeathUI] Death screen shown" : "[DeathUI] Shown"));
        Assert.Equal(1, _game.Log.Count("[DeathUI] Already shown – this death opens nothing new"));
        Assert.Equal(1, _game.Engine.Audio.Played.Count(p => p.Clip is "death" or "fall-death"));

        // In control: the stick moves the player on from the coin, on the ground.
        _game.Engine.Input.SetAxis("Vertical", 1f);
        _game.RunFor(0.5);
        _game.Engine.Input.SetAxis("Vertical", 0f);
        Assert.InRange(Vector3.Distance(coin1, Player.Transform.Position), 0.3f, 10f);
        Assert.InRange(Player.Transform.Position.Y, coin1.Y - 2f, coin1.Y + 1f);
        Assert.False(panel.ActiveSelf);
    }

    public static TheoryData<string> StoppingPanels => ["death screen", "reward panel"];

    [Theory]
    [MemberData(nameof(StoppingPanels))]
    public void Pause_is_not_offered_over_a_panel_that_stopped_the_game_and_the_player_stays_still_behind_it(string stoppedBy)
    {
        Boot(VideoNetwork.First);
        Enter(Level3);
        var pause = _game.Find("Canvas/PauseButton").GetComponent<Button>()!;
        Assert.True(pause.IsInteractable());
        if (stoppedBy == "death screen")
        {
            // Off the side of the course: the kill line opens the death screen.
            Player.Transform.Position = new Vector3(12f, -4.5f, 24f);
            _game.RunUntil(() => _game.Find("Canvas/DeathScreen/Panel").ActiveSelf, 3, "the death screen opens");
        }
        else
        {
            MoveTo(_game.Find("Chest").Transform.Position);
            Assert.True(_game.Find("Canvas/RewardPanel").ActiveSelf);
        }

        var stoppedAt = Player.Transform.Position;

        Assert.False(pause.Click());
        Assert.False(_game.Find("Canvas/PausePanel").ActiveSelf);
        _game.RunFor(2);

        Assert.Equal(0f, _game.Engine.Time.TimeScale);
        Assert.Equal(stoppedAt, Player.Transform.Position);
        Assert.Equal(stoppedBy == "death screen" ? 1 : 0, _game.Log.Count("[DeathUI] Shown"));
    }

    [Fact]
    public void Pause_and_resume_give_the_game_back_running_once_the_death_screen_has_closed()
    {
        Boot(VideoNetwork.First);
        Enter(Level3);
        var pause = _game.Find("Canvas/PauseButton").GetComponent<Button>()!;
        MoveTo(_game.Find("Coins/Coin1").Transform.Position);
        Player.Transform.Position = new Vector3(12f, -4.5f, 24f);
        _game.RunUntil(() => _game.Find("Canvas/DeathScreen/Panel").ActiveSelf, 3, "the death screen opens");
        Assert.False(pause.IsInteractable());

        _game.Click("Canvas/DeathScreen/Panel/GoBackButton");
        _game.RunFor(1);
        Assert.True(_game.Find("Canvas/PauseButton").GetComponent<Button>()!.IsInteractable());
        _game.Click("Canvas/PauseButton").Click("Canvas/PausePanel/ResumeButton");

        Assert.Equal(1f, _game.Engine.Time.TimeScale);
        Assert.False(_game.Find("Canvas/PausePanel").ActiveSelf);
    }

    [Theory]
    [InlineData(VideoNetwork.First)]
    [InlineData(VideoNetwork.Second)]
    public void A_skip_past_level_1s_gap_is_where_home_and_continue_come_back_to(VideoNetwork network)
    {
        var files = new MemoryFileSystem();
        Boot(network, files);
        Enter(Level1);
        var coin3 = _game.Find("Coins/Coin3").Transform.Position;
        MoveTo(_game.Find("Coins/Coin1").Transform.Position);
        MoveTo(_game.Find("Coins/Coin2").Transform.Position);
        var panel = _game.Find("Canvas/DeathScreen/Panel");
        Player.Transform.Position = new Vector3(0f, -0.5f, 33f);
        _game.RunUntil(() => panel.ActiveSelf, 3, "the death screen opens");
        _game.Click("Canvas/DeathScreen/Panel/SkipButton");
        int placed = files.Placed;
        _game.RunUntil(() => !panel.ActiveSelf, 10, "the video pays").RunFor(3);

        // One save holds the whole skip: a kill at any moment leaves coin 2 or coin 3 as the continue point, whole.
        string[] keys = [LevelKeys.LevelLastCoinId(Level1), LevelKeys.LastCoinId(Level1), LevelKeys.TargetCheckpointId(Level1)];
        Assert.All(keys, key => Assert.Equal(3, Prefs.GetInt(key)));
        var saved = files.SavedStores("prefs.json", placed).ToList();
        Assert.Contains(saved, s => s.GetInt(keys[0]) == 3);
        Assert.All(saved, s => Assert.All(keys, key => Assert.Equal(s.GetInt(keys[0]), s.GetInt(key))));
        Assert.All(saved, s => Assert.True(s.HasKey(LevelKeys.CheckpointPosition(Level1, s.GetInt(keys[0])))));
        _game.Click("Canvas/PauseButton").Click("Canvas/PausePanel/HomeButton");
        _game.RunUntil(() => _game.Engine.Scenes.ActiveScene.BuildIndex == 1, 5, "the menu loads").RunFor(1);
        _game.Click("Canvas/MainMenuPanel/PlayButton").Click("Canvas/PlayMenuPanel/LevelList/Level1Button");
        _game.Click("Canvas/Level1Panel/ContinueButton");
        _game.RunUntil(() => _game.Log.Contains("[HandleResumeSpawn] Resumed at coin 3"), 5, "the level resumes");
        _game.RunUntil(() => _game.Engine.Find("Main Camera") is not null, 5, "the intro ends");

        Assert.InRange(Vector3.Distance(coin3, Player.Transform.Position), 0f, 0.6f);
        Assert.False(_game.Find("Coins/Coin3").ActiveSelf);
        Assert.True(_game.Find("Coins/Coin4").ActiveSelf);
        Assert.Empty(_game.Log.Errors);
    }

    private void Boot(VideoNetwork network, MemoryFileSystem? files = null)
    {
        if (files is not null)
        {
            _game.Engine.UsePreferences("prefs.json", files);
        }

        string content = BundledContent.Folder;
        var profile = ServiceBackendProfile.FromFile(Path.Combine(content, "services", "default.json"));
        if (network == VideoNetwork.Second)
        {
            // The first network has no rewarded fill: the remote configuration hands the video to the second.
            profile.Mediation.Ads.Insert(0, new AdOutcomeRule
            {
                Format = AdFormat.Rewarded,
                Then = new AdOutcome { Fill = false, Error = AdErrorCode.NoFill, LatencySeconds = 0.5 },
            });
        }

        GameBoot.Install(_game.Engine, GameContent.Load(content), profile);
        Prefs.SetInt("ConsentAd", 1);
        _game.Load(0).RunFor(3).Load(1).Step();
    }

    private void Enter(int buildIndex) =>
        _game.Load(buildIndex).RunUntil(() => _game.Engine.Find("Main Camera") is not null, 5, "the intro ends");

    private void MoveTo(Vector3 position)
    {
        Player.Transform.Position = position;
        _game.Step(2);
    }
}
