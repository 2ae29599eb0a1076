/*
 * Loads the bundled levels into a TestGame and checks what their scenes hold and how they react
 * when the player is put on a coin, on the chest or below the fall line. xUnit builds a new
 * instance of the class for each test case, so the constructor gives every case its own engine
 * with the game installed. Tests of the freshly loaded scene call Load alone, while tests that
 * play go through EnterLevel, which waits for the intro to hand over to the main camera. From
 * there MoveTo teleports the player and steps the engine, and buttons are clicked by their scene
 * path.
 */
using System.Globalization;
using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;
using ObstacleCourse.Game;
using ObstacleCourse.Game.Economy;
using ObstacleCourse.Game.Level;
using ObstacleCourse.Game.Player;
using ObstacleCourse.Host;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Host.Tests;

/// <summary>The shipped levels with the standard death screen (build indices 2 to 8) as they load: what a player, the scripts and the demo reach in each.</summary>
public sealed class LevelContentTests
{
    /// <summary>The buttons scripts press by path; the same in every level.</summary>
    public static readonly string[] Buttons =
    [
        "Canvas/DeathScreen/Panel/GoBackButton",
        "Canvas/DeathScreen/Panel/SkipButton",
        "Canvas/RewardPanel/ClaimButton",
        "Canvas/RewardPanel/Claim2xButton",
        "Canvas/PauseButton",
        "Canvas/PausePanel/ResumeButton",
        "Canvas/PausePanel/HomeButton",
    ];

    private const string PrefsFile = "prefs.json";

    private static readonly string Content = BundledContent.Folder;

    private readonly TestGame _game = new();

    public LevelContentTests()
    {
        GameBoot.Install(_game.Engine, GameContent.Load(Content));
    }

    public static TheoryData<int> Levels => [2, 3, 4, 5, 6, 7, 8];

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_has_the_player_the_follow_camera_numbered_coins_a_kill_zone_the_chest_and_its_screens(int buildIndex)
    {
        _game.Load(buildIndex);

        Assert.Empty(_game.Log.Errors);
        var player = _game.Find("Player");
        Assert.Equal("Player", player.Tag);
        Assert.NotNull(player.GetComponent<CharacterController>());
        Assert.NotNull(player.GetComponent<CharacterInputs>());
        Assert.NotNull(player.GetComponent<FallRestart>());
        Assert.Same(_game.Find("Player/PlayerCameraRoot"), player.GetComponent<ThirdPersonController>()!.CameraFollowTarget);
        var camera = _game.Find("Main Camera");
        Assert.Equal("MainCamera", camera.Tag);
        Assert.Same(_game.Find("Player/PlayerCameraRoot"), camera.GetComponent<FollowCamera>()!.Target);

        // Sorting by id makes the comparison with 1, 2, 3 and so on catch gaps and duplicates
        // alike: ids 1, 2, 4 or 1, 2, 2 both differ from 1, 2, 3.
        var coins = _game.Engine.FindObjectsOfType<CoinCheckpoint>().OrderBy(c => c.coinID).ToList();
        Assert.Equal(Enumerable.Range(1, coins.Count), coins.Select(c => c.coinID));
        Assert.True(coins.Count >= 3);
        // The object name must carry the coin's id, because other tests look coins up by paths
        // such as "Coins/Coin1".
        Assert.All(coins, c => Assert.Same(_game.Find("Coins/Coin" + c.coinID.ToString(CultureInfo.InvariantCulture)), c.GameObject));
        Assert.All(coins, c => Assert.True(c.GetComponent<Collider>()!.IsTrigger));
        // A level needs both kinds of coin: at least one tagged "Coin" that has the collect
        // effect, and at least one without that tag.
        Assert.Contains(coins, c => c.CompareTag("Coin") && c.GetComponent<CoinCollectFX>() is not null);
        Assert.Contains(coins, c => !c.CompareTag("Coin"));

        Assert.NotEmpty(_game.Engine.FindObjectsOfType<KillZoneScript>());
        Assert.All(_game.Engine.FindObjectsOfType<KillZoneScript>(), k => Assert.True(k.GetComponent<Collider>()!.IsTrigger));
        Assert.True(_game.Find("Chest").GetComponent<ChestTrigger>() is not null && _game.Find("Chest").GetComponent<Collider>()!.IsTrigger);
        // The death, reward and pause panels start closed, so the lookup has to include inactive
        // objects.
        Assert.All(Buttons, path => Assert.NotNull(_game.Engine.FindIncludingInactive(path)?.GetComponent<Button>()));
        // The total on the label is one less than the number of checkpoints, so a level with 4 of
        // them starts at "0/3".
        Assert.Equal(FormattableString.Invariant($"0/{coins.Count - 1}"), _game.Find("Canvas/Progress/ProgressText").GetComponent<RichTextLabel>()!.Text);

        // The wallet lives with the menu; a level holds none of its own.
        Assert.Empty(_game.Engine.FindObjectsOfType<CurrencyManager>());
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_death_between_the_chest_and_a_claim_goes_back_to_the_levels_start_with_its_checkpoints_wiped(int buildIndex)
    {
        // The pause button stays on over the reward panel: pausing and resuming there lets the player fall.
        var files = new MemoryFileSystem();
        // The in-memory store goes in before the level loads, so that the saves made during play
        // can be read back one by one at the end.
        _game.Engine.UsePreferences(PrefsFile, files);
        EnterLevel(buildIndex);
        var start = Player.Transform.Position;
        int coins = _game.Engine.FindObjectsOfType<CoinCheckpoint>().Count;
        MoveTo(_game.Find("Coins/Coin1").Transform.Position);
        Assert.Equal(1, _game.Engine.Prefs.GetInt(LevelKeys.LastCoinId(buildIndex)));
        // Taken once coin 1 is stored, this count lets the check at the end leave out the earlier
        // saves, which had no checkpoint yet.
        int placed = files.Placed;
        MoveTo(_game.Find("Chest").Transform.Position);
        Assert.True(_game.Find("Canvas/RewardPanel").ActiveSelf);
        _game.Click("Canvas/PauseButton");
        _game.Click("Canvas/PausePanel/ResumeButton");
        // The threshold is read from the level's own component, so one unit below it is a fall in
        // whichever level is loaded.
        var fallLine = Player.GetComponent<FallRestart>()!;
        MoveTo(Player.Transform.Position with { Y = fallLine.fallThreshold - 1f });
        Assert.True(_game.Find("Canvas/DeathScreen/Panel").ActiveSelf);

        _game.Click("Canvas/DeathScreen/Panel/GoBackButton");
        _game.RunFor(1);

        // Being back near the start, and not at coin 1, shows that the stored checkpoint was not
        // used.
        Assert.InRange(Vector3.Distance(start, Player.Transform.Position), 0f, 0.6f);
        // A full set of coins, a standing chest and a closed reward panel show that the scene was
        // loaded afresh and the player not merely moved.
        Assert.Equal(coins, _game.Engine.FindObjectsOfType<CoinCheckpoint>().Count);
        Assert.True(_game.Find("Chest").ActiveSelf);
        Assert.False(_game.Find("Canvas/RewardPanel").ActiveSelf);
        Assert.False(_game.Engine.Prefs.HasKey(LevelKeys.LastCoinId(buildIndex)));
        Assert.False(_game.Engine.Prefs.HasKey(LevelKeys.TargetCheckpointId(buildIndex)));
        Assert.False(_game.Engine.Prefs.HasKey(LevelKeys.Completed(buildIndex)));
        Assert.Empty(_game.Log.Errors);
        Assert.False(_game.Log.Contains("NOT FOUND!"));

        // Every save holds the checkpoint until the level is left for its reload, which wipes it without a completion.
        var saved = files.SavedStores(PrefsFile, placed).ToList();
        // FindIndex gives -1 when no save lacks the key, and the lower bound of 1 rejects that as
        // well as a first save that is already wiped. With saves holding 1, 1, none, none the
        // index is 2: the first two must hold coin 1 and the last two neither a coin nor a
        // completion.
        int wiped = saved.FindIndex(s => !s.HasKey(LevelKeys.LastCoinId(buildIndex)));
        Assert.InRange(wiped, 1, saved.Count - 1);
        Assert.All(saved[..wiped], s => Assert.Equal(1, s.GetInt(LevelKeys.LastCoinId(buildIndex))));
        Assert.All(saved[wiped..], s => Assert.False(s.HasKey(LevelKeys.LastCoinId(buildIndex)) || s.HasKey(LevelKeys.Completed(buildIndex))));
        Assert.Equal(1, _game.Log.Count("checkpoints RESET!"));
    }

    /// <summary>
    /// Build index 9 is left out because it has neither checkpoints nor a progress label, as the
    /// next test checks.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(10)]
    public void The_progress_label_starts_empty_in_white_and_reads_full_in_green_at_the_chest(int buildIndex)
    {
        EnterLevel(buildIndex);
        var label = _game.Find("Canvas/Progress/ProgressText").GetComponent<RichTextLabel>()!;
        var coins = _game.Engine.FindObjectsOfType<CoinCheckpoint>().OrderBy(c => c.coinID).ToList();
        string full = FormattableString.Invariant($"{coins.Count - 1}/{coins.Count - 1}");
        Assert.Equal((FormattableString.Invariant($"0/{coins.Count - 1}"), Color.White), (label.Text, label.Color));

        // The coins are visited in id order and the label must stay white up to the last one. With
        // 4 coins it is white after 1, 2 and 3 and changes at 4, before the chest is touched.
        foreach (var coin in coins)
        {
            MoveTo(coin.Transform.Position);
            Assert.Equal(coin != coins[^1], label.Color == Color.White);
        }

        MoveTo(_game.Find("Chest").Transform.Position);

        Assert.True(_game.Find("Canvas/RewardPanel").ActiveInHierarchy);
        Assert.Equal((full, Color.Green), (label.Text, label.Color));
    }

    [Fact]
    public void Level_8_without_checkpoints_shows_no_count_from_its_start_to_its_chest()
    {
        EnterLevel(9);
        Assert.Empty(_game.Engine.FindObjectsOfType<CoinCheckpoint>());
        // Engine.Find passes over inactive objects, so null here means that no label is showing.
        Assert.Null(_game.Engine.Find("Canvas/Progress/ProgressText"));

        MoveTo(_game.Find("Chest").Transform.Position);

        Assert.True(_game.Find("Canvas/RewardPanel").ActiveInHierarchy);
        Assert.Null(_game.Engine.Find("Canvas/Progress/ProgressText"));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_intro_holds_the_camera_and_the_touch_controls_until_its_timeline_ends(int buildIndex)
    {
        _game.Load(buildIndex);

        // These checks come straight after Load with no step between, so the camera and the
        // controls must be off from the first moment.
        Assert.False(_game.Engine.FindIncludingInactive("Main Camera")!.ActiveSelf);
        Assert.False(_game.Engine.FindIncludingInactive("Canvas/TouchControls")!.ActiveSelf);
        // Engine.Find returns the camera only once it is active, which makes it the signal that
        // the intro is over. The wait fails after 5 seconds.
        _game.RunUntil(() => _game.Engine.Find("Main Camera") is not null, timeoutSeconds: 5);
        Assert.True(_game.Find("Canvas/TouchControls").ActiveSelf);
        Assert.False(_game.Engine.FindIncludingInactive("Intro")!.ActiveSelf);
    }

    /// <summary>
    /// The player is looked up on each use because going back from a death reloads the level, and a
    /// kept reference would point to the old object.
    /// </summary>
    private SceneObject Player => _game.Engine.FindWithTag("Player")!;

    /// <summary>
    /// Falls and clicks are tested only after this wait, since the touch controls are off while the
    /// intro runs.
    /// </summary>
    private void EnterLevel(int buildIndex) =>
        _game.Load(buildIndex).RunUntil(() => _game.Engine.Find("Main Camera") is not null, 5, "the intro ends");

    /// <summary>
    /// Sets the position directly, so nothing between the two places is touched, then steps the
    /// engine to let triggers and the fall check act before the caller asserts.
    /// </summary>
    private void MoveTo(Vector3 position)
    {
        Player.Transform.Position = position;
        _game.Step(2);
    }
}
