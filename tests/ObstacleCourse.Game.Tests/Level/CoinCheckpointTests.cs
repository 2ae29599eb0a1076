/*
 * Plays short courses and checks what picking up a CoinCheckpoint leaves in the preferences, the
 * log, the wallet and the scene. A test builds a Course, loads a level directly or through the
 * menu, and moves the player onto coins; the physics steps inside MoveTo and Collect deliver the
 * touch. Tests that count pickups pass their course through Counted before loading it, so that the
 * static collected event feeds _collectedEvents. The two ad tests put the course on an AdsRig's
 * game and read the coin's log lines and the networks' log lines.
 */
using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Game.Level;
using ObstacleCourse.Game.Tests.Ads;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Game.Tests.Level;

public sealed class CoinCheckpointTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the count starts at zero.
    /// </summary>
    private int _collectedEvents;

    /// <summary>The course, with its engine's coin collections counted.</summary>
    private Course Counted(Course course)
    {
        // The event belongs to the type, not to a course, so one subscription covers all the coins
        // whatever scene they are loaded in.
        CoinCheckpoint.OnCoinCollected += CountCollected;
        return course;
    }

    private void CountCollected() => _collectedEvents++;

    [Fact]
    public void The_players_touch_saves_the_coins_pose_and_makes_it_the_checkpoint()
    {
        var course = Counted(new Course()).Load();
        // The course builds coin 2 at (0, 1, 20) with a yaw of 20 degrees. Moving it here proves
        // that the pose is read at the touch, not when the scene loads.
        course.Coin(2).Transform.Position = new Vector3(0.1f, 1.5f, 20.25f);
        // A yaw of 60 degrees: y is sin 30° = 0.5 and w is cos 30° = 0.8660254.
        course.Coin(2).Transform.Rotation = new Quaternion(0f, 0.5f, 0f, 0.8660254f);

        // The player touches the coin off its centre: the pose stored is the coin's, the sound plays at the player.
        var touchedAt = new Vector3(0.1f, 1.5f, 20.85f);
        // The player stands 0.6 further along Z than the coin (20.85 against 20.25), near enough
        // to touch yet far enough to tell the two positions apart.
        course.MoveTo(touchedAt);

        // The text is compared exactly, so the stored format counts too: a zero is written as 0.0
        // and 0.1 without float noise.
        Assert.Equal("{\"x\":0.1,\"y\":1.5,\"z\":20.25}", course.Prefs.GetString("Level_2_Checkpoint_2_Pos"));
        Assert.Equal("{\"x\":0.0,\"y\":0.5,\"z\":0.0,\"w\":0.8660254}", course.Prefs.GetString("Level_2_Checkpoint_2_Rot"));
        // Key answers -999 for a missing key, so an unwritten key can't pass as a coin number.
        // Three keys must agree on the coin.
        Assert.Equal(2, course.Key("Level_2_LastCoinID"));
        Assert.Equal(2, course.Key("LastCoinID_2"));
        Assert.Equal(2, course.Key("TargetCheckpointID_2"));
        // Nothing is left waiting to be saved once the pickup is over.
        Assert.False(course.Prefs.Dirty);
        Assert.False(course.Coin(2).ActiveSelf);
        Assert.Equal(1, _collectedEvents);
        // Assert.Single fails on no match as well as on two, so this also proves that the coin
        // sounds once.
        var sound = Assert.Single(course.Engine.Audio.Played, p => p.Clip == Course.CoinClip);
        Assert.Equal(touchedAt, sound.Position);
        Assert.True(course.Log.Contains("[CoinCheckpoint] Saved position for coin 2: (0.10, 1.50, 20.25)"));
        // The level was loaded without passing through the menu, so there is no wallet. The
        // missing payment is logged and the rest of the pickup still happens.
        Assert.True(course.Log.Contains("[CoinCheckpoint] MenuController or CurrencyManager is null - couldn't add gold"));
        Assert.True(course.Log.Contains("[CoinCheckpoint] Collected coin #2 - Event invoked!"));
    }

    [Fact]
    public void Each_coin_pays_5_gold_into_the_menus_wallet_and_saves_it()
    {
        // Going through the menu brings the wallet and its controller into the level; two coins at
        // 5 gold make 10.
        var course = new Course().LoadFromMenu().Collect(1, 2);

        Assert.Equal(10, course.Gold);
        // The line above reads the wallet in memory, this one the stored value; both must have
        // moved.
        Assert.Equal(10, course.Key("Gold"));
        Assert.False(course.Prefs.Dirty);
        Assert.Equal(2, course.Log.Count("[CoinCheckpoint] Added 5 gold"));
        Assert.False(course.Log.Contains("couldn't add gold"));
    }

    [Fact]
    public void A_pickup_is_one_save_so_a_kill_leaves_the_coin_either_to_collect_or_collected_and_paid()
    {
        var game = new TestGame(frameTime: 0.02f);
        var files = new MemoryFileSystem();
        // The file system has to be in place before any scene loads, so that the first coin's save
        // already goes through it and can be counted.
        game.Engine.UsePreferences("prefs.json", files);
        var course = new Course(game).LoadFromMenu().Collect(1);
        // After coin 1 this is (1, 1, 1, true, 5): three keys naming the coin, its pose stored, 5
        // gold.
        var before = Checkpoint(course.Prefs, 1);
        // Both counters are read after the first pickup, so that what follows concerns the second
        // one alone.
        int writes = files.Writes;
        int placed = files.Placed;

        course.Collect(2);

        var after = Checkpoint(course.Prefs, 2);
        Assert.Equal((2, 2, 2, true, 10), after);
        Assert.Equal(writes + 1, files.Writes);
        Assert.All(files.SavedStores("prefs.json", placed), saved =>
        {
            var state = Checkpoint(saved, 2);
            // A saved store must match one side completely. Keys naming coin 2 beside 5 gold, (2,
            // 2, 2, true, 5), would equal neither the new state nor the old one and fail.
            Assert.True(state == after || Checkpoint(saved, 1) == before, $"checkpoint keys, coin 2's pose, gold: {state}");
        });
    }

    /// <summary>The level's three checkpoint keys, whether the coin's pose is stored, and the gold.</summary>
    private static (int, int, int, bool, int) Checkpoint(PreferenceStore prefs, int coin) => (
        prefs.GetInt($"Level_{Course.Level}_LastCoinID"),
        prefs.GetInt($"LastCoinID_{Course.Level}"),
        prefs.GetInt($"TargetCheckpointID_{Course.Level}"),
        prefs.HasKey($"Level_{Course.Level}_Checkpoint_{coin}_Pos") && prefs.HasKey($"Level_{Course.Level}_Checkpoint_{coin}_Rot"),
        prefs.GetInt("Gold"));

    [Fact]
    public void A_coin_collects_once_per_scene_load()
    {
        var course = Counted(new Course()).Load().Collect(1);
        // The pickup hid the coin. Showing it again puts it back within reach, so what refuses the
        // second pickup is the coin's own memory of being collected.
        course.Coin(1).SetActive(true);

        course.Collect(1);

        Assert.Equal(1, _collectedEvents);
        Assert.Equal(1, course.Log.Count("[CoinCheckpoint] Collected coin #1"));
    }

    [Fact]
    public void Only_the_player_collects_a_coin()
    {
        var course = Counted(new Course()).Load();
        var npc = course.Engine.CreateObject("Runner");
        // The runner has a CharacterController like the player and is put on the coin's centre, so
        // the tag is what the coin has to go by.
        npc.Tag = "NPC";
        npc.AddComponent<CharacterController>();

        npc.Transform.Position = Course.CoinPosition(1);
        // MoveTo would move the player, so the runner is placed by hand and the physics is stepped
        // here.
        course.Game.Step(3);

        Assert.True(course.Coin(1).ActiveSelf);
        Assert.Equal(0, _collectedEvents);
        Assert.False(course.Prefs.HasKey("Level_2_LastCoinID"));
    }

    [Fact]
    public void The_last_touched_coin_wins_even_when_it_is_lower()
    {
        // Coin 3 is touched first, then coin 1. The keys end at 1, so they follow the latest touch
        // and don't keep the highest number.
        var course = new Course().Load().Collect(3, 1);

        Assert.Equal(1, course.Key("LastCoinID_2"));
        Assert.Equal(1, course.Key("Level_2_LastCoinID"));
    }

    [Fact]
    public void A_coin_in_build_index_4_writes_the_keys_of_build_index_4()
    {
        // Index 4 and coin 7 differ, unlike the 2 and 2 of the first test, so swapping level and
        // coin in a key name would show up here.
        var course = new Course(configure: o => o.CoinIds = [7]).Load(4).Collect(7);

        Assert.True(course.Prefs.HasKey("Level_4_Checkpoint_7_Pos"));
        Assert.True(course.Prefs.HasKey("Level_4_Checkpoint_7_Rot"));
        Assert.Equal(7, course.Key("Level_4_LastCoinID"));
        Assert.Equal(7, course.Key("LastCoinID_4"));
        Assert.Equal(7, course.Key("TargetCheckpointID_4"));
        Assert.False(course.Prefs.HasKey("Level_2_LastCoinID"));
    }

    [Fact]
    public void Coins_without_a_number_take_the_next_numbers_of_the_run_again_on_every_load()
    {
        var course = new Course();
        // The course has already registered scenes 0 to 4, so this one gets build index 5.
        course.Game.AddScene("TwoUnnumbered", s =>
        {
            for (int i = 0; i < 2; i++)
            {
                s.CreateObject("Unnumbered").AddComponent<CoinCheckpoint>();
            }
        });

        course.Load(5);
        Assert.Equal([1, 2], course.Engine.FindObjectsOfType<CoinCheckpoint>().Select(c => c.coinID));
        course.Load(5);
        // The numbering runs on through the reload: the first load used 1 and 2, so the same two
        // objects now get 3 and 4.
        Assert.Equal([3, 4], course.Engine.FindObjectsOfType<CoinCheckpoint>().Select(c => c.coinID));
    }

    [Fact]
    public void A_coins_volume_is_made_a_trigger()
    {
        var course = new Course().Load();

        // The course adds the coin's SphereCollider without setting IsTrigger, so the flag must
        // come from the CoinCheckpoint.
        Assert.True(course.Coin(1).GetComponent<Collider>()!.IsTrigger);
    }

    [Fact]
    public void Without_a_checkpoint_manager_a_coin_saves_nothing_but_still_hides_and_tells()
    {
        var course = Counted(new Course(configure: o => o.Manager = false)).Load().Collect(1);

        Assert.True(course.Log.Contains("[CoinCheckpoint] CheckpointManager.Instance is null!"));
        Assert.False(course.Prefs.HasKey("Level_2_Checkpoint_1_Pos"));
        Assert.False(course.Prefs.HasKey("LastCoinID_2"));
        // This course has no wallet, so an attempt to pay would log this text. Its absence shows
        // that payment is not even tried without a manager.
        Assert.False(course.Log.Contains("couldn't add gold"));
        Assert.False(course.Coin(1).ActiveSelf);
        Assert.Equal(1, _collectedEvents);
    }

    /// <summary>
    /// A row holds the frequency, the coins in touching order and the expected ads. With frequency
    /// 3, coins 1 and 2 show nothing while 3, 6 and 9 take turns between the networks. Zero and
    /// negative frequencies show nothing, even for -2 with coins 2 and 4, which are multiples of
    /// it.
    /// </summary>
    public static TheoryData<int, int[], string[]> AdCases => new()
    {
        { 0, [1, 2, 3], [] },
        { -2, [2, 4], [] },
        { 1, [1, 2, 3], ["AdMob 1", "Max 2", "AdMob 3"] },
        { 3, [1, 2, 3, 6, 9], ["AdMob 3", "Max 6", "AdMob 9"] },
    };

    [Theory]
    [MemberData(nameof(AdCases))]
    public void Coin_interstitials_follow_the_frequency_and_alternate_the_networks(int frequency, int[] coins, string[] expected)
    {
        var rig = new AdsRig(
            remote: new Dictionary<string, object>
            {
                ["CoinAddOpen"] = true,
                ["CoinAdFrequency"] = frequency,
                ["AdInter"] = true,
                ["AdmobIntertital"] = true,
            },
            frameTime: 0.02f).Started();
        // The course runs on the rig's game, so the coins meet the ads set up by the remote values
        // above.
        var course = new Course(rig.Game, o => o.CoinIds = coins).Load();

        foreach (int id in coins)
        {
            course.Collect(id);
        }

        // Reduces a coin's log line to the form used in the table: the network, then the number
        // between "coin " and the next space, as in "AdMob 3".
        var shown = course.Log.Lines
            .Where(l => l.StartsWith("[CoinCheckpoint]", StringComparison.Ordinal) && l.Contains("Interstitial shown", StringComparison.Ordinal))
            .Select(l => (l.Contains("AdMob", StringComparison.Ordinal) ? "AdMob " : "Max ") + l.Split("coin ")[1].Split(' ')[0]);
        Assert.Equal(expected, shown);
        // The networks' own log lines must agree with what the coins claim: for frequency 3 that
        // is two AdMob calls and one AppLovin call.
        Assert.Equal(expected.Count(e => e.StartsWith("AdMob", StringComparison.Ordinal)), rig.Log.Count("QZ >> Admob:iad:ShowCall"));
        Assert.Equal(expected.Count(e => e.StartsWith("Max", StringComparison.Ordinal)), rig.Log.Count("Inters AppLovin Show Call"));
    }

    [Fact]
    public void Coin_ads_switched_off_ask_for_no_interstitial()
    {
        // At frequency 1 both coins would be due for an ad, so the switch CoinAddOpen is what
        // holds them back.
        var rig = new AdsRig(
            remote: new Dictionary<string, object> { ["CoinAddOpen"] = false, ["CoinAdFrequency"] = 1, ["AdInter"] = true },
            frameTime: 0.02f).Started();
        var course = new Course(rig.Game).Load().Collect(1, 2);

        Assert.Equal(0, course.Log.Count("Interstitial shown for coin"));
        Assert.Equal(0, rig.Log.Count("Inters AppLovin Show Call"));
    }
}
