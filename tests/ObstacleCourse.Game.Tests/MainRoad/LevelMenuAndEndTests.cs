/*
 * Follows a level from its start to the return to the menu: the timed review request, the pause,
 * the chest and the two reward claims. InLevel comes straight from the splash and so has no
 * wallet, while FromMenuIntoLevel passes through the menu, which brings one. Timed tests use the
 * timeline, whose actions run at the given second even while the game is paused. Claim tests call
 * TouchChest first, because the chest is what opens the reward panel, and then press a button and
 * read the wallet, preferences and active scene.
 */
using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;
using ObstacleCourse.Game.Tests.Ads;
using ObstacleCourse.Game.UI;
using ObstacleCourse.Services;
using ObstacleCourse.Services.Backend;

using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Game.Tests.MainRoad;

public sealed class LevelMenuAndEndTests
{
    private const int Level1 = MainRoadRig.FirstLevelIndex;

    /// <summary>
    /// The test framework builds a new instance for each test, so static game state left by an
    /// earlier test is cleared before a rig is made.
    /// </summary>
    public LevelMenuAndEndTests() => GameStatics.ResetAll();

    private static int ReviewRequests(MainRoadRig rig) => rig.Ads.Count(ServiceNames.StoreReview, "RequestReviewFlow");

    /// <summary>From the splash into level 1, with the timeline starting just before the level's first frame.</summary>
    private static MainRoadRig InLevel(LevelOptions? level = null)
    {
        var rig = new MainRoadRig(level: level);
        rig.Game.Load(0);
        rig.Game.StartTimeline();
        rig.Game.Load(Level1);
        return rig;
    }

    private static MainRoadRig FromMenuIntoLevel(bool withAds = false, AdOutcome? rewarded = null, LevelOptions? level = null)
    {
        // Without a rewarded outcome no rule is added; with one, the rule answers rewarded ad
        // requests with that outcome.
        Action<ServiceBackendProfile>? profile = rewarded is null ? null : p => p.Mediation.Ads.Add(AdsRig.Rule(AdFormat.Rewarded, "*", rewarded));
        var rig = new MainRoadRig(withAds: withAds, profile: profile, level: level).StartInMenu();
        rig.Game.Load(Level1);
        return rig;
    }

    private static void TouchChest(MainRoadRig rig, string who = "Player")
    {
        // The controller's centre is 1 above the object's origin, so the origin goes 1 below the
        // chest to make the two overlap. The panel is not checked here, because some callers
        // expect it to stay closed.
        rig.Find(who).Transform.Position = MainRoadRig.ChestPosition - new Vector3(0, 1, 0);
        rig.Game.Step();
    }

    [Fact]
    public void Thirty_seconds_into_the_first_level_the_review_is_asked_for_once_per_installation()
    {
        using var rig = InLevel();

        // The two times bracket the 30 s mark closely: with frames of 0.05 s, 29.95 is one frame
        // before it.
        rig.Game
            .At(29.95, () => Assert.Equal(0, ReviewRequests(rig)))
            .At(30.1, () => Assert.Equal(1, ReviewRequests(rig)));
        Assert.Equal(1, rig.Prefs.GetInt("RequestReview"));
        // The flag is set in memory but not yet written to the file at this point.
        Assert.True(rig.Prefs.Dirty);

        // Forty seconds is longer than the 30 s delay, so a second request in the next level would
        // have shown by then.
        rig.Game.Load(Level1 + 1).RunFor(40);
        Assert.Equal(1, ReviewRequests(rig));
    }

    [Fact]
    public void Leaving_the_level_before_30_s_asks_nothing_and_the_next_level_schedules_its_own_request()
    {
        using var rig = InLevel();
        // The empty action just moves the timeline on to 20 s.
        rig.Game.At(20, () => { });

        rig.Game.Load(Level1 + 1);
        // Restarted after the load, so the times below count from the new level. A request left
        // over from the first level had 10 s to go and would be caught by the check at 25 s.
        rig.Game.StartTimeline();
        Assert.False(rig.Prefs.HasKey("RequestReview"));

        rig.Game
            .At(25, () => Assert.Equal(0, ReviewRequests(rig)))
            .At(30.1, () => Assert.Equal(1, ReviewRequests(rig)));
    }

    /// <summary>
    /// The delay runs on game time: 10 s pass before the pause, the 60 s of pause do not count, and
    /// the other 20 s run from 70 to 90.
    /// </summary>
    [Fact]
    public void A_minute_of_pause_at_10_s_puts_the_request_20_s_after_resuming()
    {
        using var rig = InLevel();

        rig.Game
            .At(10, () =>
            {
                Assert.True(rig.Press("Pause Button"));
                Assert.True(rig.IsShown("Pause Panel"));
                Assert.Equal(0f, rig.Engine.Time.TimeScale);
            })
            .At(70, () =>
            {
                Assert.True(rig.Press("Resume Button"));
                Assert.False(rig.IsShown("Pause Panel"));
                Assert.Equal(1f, rig.Engine.Time.TimeScale);
            })
            .At(89.9, () => Assert.Equal(0, ReviewRequests(rig)))
            .At(90.1, () => Assert.Equal(1, ReviewRequests(rig)));
    }

    [Fact]
    public void Without_a_review_component_the_one_chance_is_still_used_up()
    {
        using var rig = InLevel(new LevelOptions { ReviewComponent = false });

        // One second past the delay, the flag is set although there is no component to send the
        // request, and the absence logs no error.
        rig.Game.RunFor(31);

        Assert.Equal(1, rig.Prefs.GetInt("RequestReview"));
        Assert.Equal(0, ReviewRequests(rig));
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void The_level_starts_with_both_panels_hidden_and_a_level_without_buttons_has_no_pause()
    {
        // A second MenuManager with none of its fields set. It must cope with the missing panels
        // and buttons, and add no listener to the real pause button.
        var level = new LevelOptions { Extra = b => b.CreateObject("Bare Menu").AddComponent<MenuManager>() };
        using var rig = InLevel(level);

        Assert.False(rig.IsShown("Pause Panel"));
        Assert.False(rig.IsShown("Reward Panel"));
        Assert.Equal(1, rig.Get<Button>("Pause Button").OnClick.ListenerCount);
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void Leaving_the_level_takes_the_pause_listeners_away_with_the_menu()
    {
        using var rig = InLevel();
        // The buttons are looked up before the load because leaving the level takes them out of
        // the scene; the references still allow their listeners to be counted.
        var pause = rig.Get<Button>("Pause Button");
        var resume = rig.Get<Button>("Resume Button");

        rig.Game.Load(MainRoadRig.MenuIndex);

        Assert.Equal((0, 0), (pause.OnClick.ListenerCount, resume.OnClick.ListenerCount));
    }

    [Fact]
    public void The_chest_opens_the_reward_panel_stops_time_and_hides_itself_and_the_claim_wipes_the_levels_checkpoints()
    {
        using var rig = FromMenuIntoLevel();
        // One coin more than the wipe covers: coins 1 to 100 lose their poses and coin 101 keeps
        // its own, which pins the upper bound.
        for (int coin = 1; coin <= 101; coin++)
        {
            rig.Prefs.SetString($"Level_{Level1}_Checkpoint_{coin}_Pos", "{\"x\":1.0,\"y\":2.0,\"z\":3.0}");
            rig.Prefs.SetString($"Level_{Level1}_Checkpoint_{coin}_Rot", "{\"x\":0.0,\"y\":0.0,\"z\":0.0,\"w\":1.0}");
        }

        rig.Prefs.SetInt($"Level_{Level1}_LastCoinID", 7);
        rig.Prefs.SetInt($"LastCoinID_{Level1}", 7);
        rig.Prefs.SetInt($"TargetCheckpointID_{Level1}", 7);
        // A key of the next level, which must survive the wipe of this one.
        rig.Prefs.SetInt($"Level_{Level1 + 1}_LastCoinID", 3);

        TouchChest(rig);

        Assert.True(rig.IsShown("Reward Panel"));
        Assert.False(rig.IsShown("Pause Panel"));
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        Assert.False(rig.Find("Chest").ActiveSelf);

        // Until the claim records the level completed, its checkpoints stay: a kill here loses neither.
        Assert.Equal(7, rig.Prefs.GetInt($"LastCoinID_{Level1}"));
        Assert.False(rig.Log.Contains("checkpoints RESET!"));

        rig.Press("Claim Button");

        Assert.True(rig.Log.Contains($"[ChestTrigger] Level {Level1} checkpoints RESET!"));
        // Nothing is left unsaved after the claim, so the wipe and the completion are already in
        // the file.
        Assert.False(rig.Prefs.Dirty);
        Assert.Equal(1, rig.Prefs.GetInt($"Level_{Level1}_Completed"));
        foreach (var key in new[] { $"Level_{Level1}_LastCoinID", $"LastCoinID_{Level1}", $"TargetCheckpointID_{Level1}" })
        {
            Assert.False(rig.Prefs.HasKey(key), key);
        }

        Assert.All(Enumerable.Range(1, 100), coin => Assert.False(rig.Prefs.HasKey($"Level_{Level1}_Checkpoint_{coin}_Pos")));
        Assert.All(Enumerable.Range(1, 100), coin => Assert.False(rig.Prefs.HasKey($"Level_{Level1}_Checkpoint_{coin}_Rot")));
        Assert.True(rig.Prefs.HasKey($"Level_{Level1}_Checkpoint_101_Pos"));
        Assert.True(rig.Prefs.HasKey($"Level_{Level1}_Checkpoint_101_Rot"));
        Assert.Equal(3, rig.Prefs.GetInt($"Level_{Level1 + 1}_LastCoinID"));
    }

    [Fact]
    public void The_chest_fires_once_per_visit_and_never_for_anyone_but_the_player()
    {
        var level = new LevelOptions
        {
            Extra = b =>
            {
                // The runner has the same controller shape as the player and differs in its tag,
                // so its touch shows that the tag is checked. It starts at x -50, far from the
                // chest at x 200.
                var npc = b.CreateObject("Runner");
                npc.Tag = "NPC";
                npc.Transform.Position = new Vector3(-50, 0, 0);
                npc.AddComponent<CharacterController>(c => c.Center = new Vector3(0, 1, 0));
            },
        };
        using var rig = FromMenuIntoLevel(level: level);

        TouchChest(rig, "Runner");
        Assert.True(rig.Find("Chest").ActiveSelf);
        Assert.False(rig.IsShown("Reward Panel"));

        TouchChest(rig);
        // The first touch stopped time. Setting the scale back by hand lets the player leave and
        // return, and a second firing would show as a scale of 0 again.
        rig.Engine.Time.TimeScale = 1f;
        rig.Find("Player").Transform.Position = Vector3.Zero;
        rig.Game.Step(2);
        TouchChest(rig);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        rig.Press("Claim Button");

        // The reset is logged at the claim, so the count is taken after it.
        Assert.Equal(1, rig.Log.Count("checkpoints RESET!"));
    }

    /// <summary>
    /// With no reward panel there is no claim to wait for, so the wipe happens at the touch itself
    /// and time keeps running.
    /// </summary>
    [Fact]
    public void Without_an_in_level_menu_the_chest_still_wipes_the_checkpoints_and_hides_itself()
    {
        using var rig = FromMenuIntoLevel(level: new LevelOptions { InLevelMenu = false });
        rig.Prefs.SetInt($"Level_{Level1}_LastCoinID", 2);

        TouchChest(rig);

        Assert.False(rig.Prefs.HasKey($"Level_{Level1}_LastCoinID"));
        Assert.False(rig.Find("Chest").ActiveSelf);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
    }

    /// <summary>
    /// Gold is 100 times the diamonds, so 3 diamonds bring 300 gold. The zero row pays nothing, yet
    /// the level is still completed and the menu still opens.
    /// </summary>
    [Theory]
    [InlineData(1, 100, 1)]
    [InlineData(3, 300, 3)]
    [InlineData(0, 0, 0)]
    public void The_normal_claim_pays_100_gold_per_diamond_marks_the_level_and_returns_to_the_menu(int diamonds, int gold, int paidDiamonds)
    {
        using var rig = FromMenuIntoLevel(level: new LevelOptions { NormalRewardDiamonds = diamonds });
        TouchChest(rig);

        Assert.True(rig.Press("Claim Button"));

        Assert.Equal((gold, paidDiamonds), (rig.Wallet.gold, rig.Wallet.diamonds));
        Assert.Equal((gold, paidDiamonds), (rig.Prefs.GetInt("Gold"), rig.Prefs.GetInt("Diamonds")));
        Assert.True(rig.Log.Contains($"Claimed Normal Reward: {gold} Gold + {paidDiamonds} Diamond"));
        Assert.Equal(1, rig.Prefs.GetInt($"Level_{Level1}_Completed"));
        Assert.True(rig.Log.Contains($"[RewardButtons] Level {Level1} marked as COMPLETED!"));
        // The claim only asks for the menu: time stays stopped until the next step changes the
        // scene, and then runs again.
        Assert.Equal(0f, rig.Engine.Time.TimeScale);

        rig.Game.Step();
        Assert.Equal(MainRoadRig.MenuIndex, rig.ActiveIndex);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        Assert.Equal(gold.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Label("Coins Text"));
        rig.Game.RunFor(0.1);
        // The level has just been completed, so the menu no longer offers to continue it.
        Assert.False(rig.Get<Button>("Canvas/Level1Panel/ContinueButton").Interactable);
    }

    [Fact]
    public void The_double_claim_pays_the_larger_reward_after_the_video()
    {
        using var rig = FromMenuIntoLevel(withAds: true, rewarded: AdsRig.Fill());
        TouchChest(rig);

        Assert.True(rig.Press("Claim 2x Button"));
        // The press alone pays nothing; the reward waits for the video to finish.
        Assert.Equal(0, rig.Wallet.gold);
        rig.Game.RunUntil(() => rig.ActiveIndex == MainRoadRig.MenuIndex, 10, "back in the menu");

        Assert.Equal((200, 2), (rig.Wallet.gold, rig.Wallet.diamonds));
        Assert.True(rig.Log.Contains("Claimed 2x Reward: 200 Gold + 2 Diamonds"));
        Assert.Equal(1, rig.Prefs.GetInt($"Level_{Level1}_Completed"));
    }

    [Fact]
    public void The_double_claim_without_a_video_leaves_the_panel_open_and_the_game_stopped()
    {
        using var rig = FromMenuIntoLevel(withAds: true, rewarded: AdsRig.NoFill(latency: 100));
        TouchChest(rig);

        rig.Press("Claim 2x Button");
        rig.Game.RunFor(5);

        Assert.Equal(Level1, rig.ActiveIndex);
        Assert.True(rig.IsShown("Reward Panel"));
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        Assert.Equal(0, rig.Wallet.gold);
        Assert.False(rig.Prefs.HasKey($"Level_{Level1}_Completed"));
        // The failed video leaves the normal claim usable, even with time stopped, and it pays its
        // usual 100 gold.
        Assert.True(rig.Press("Claim Button"));
        Assert.Equal(100, rig.Wallet.gold);
    }

    [Fact]
    public void The_double_claim_without_an_ads_manager_does_nothing()
    {
        // The rig is built without ads, so the splash creates no ads objects for the button to
        // use.
        using var rig = FromMenuIntoLevel();
        TouchChest(rig);

        rig.Press("Claim 2x Button");
        rig.Game.RunFor(1);

        Assert.Equal(Level1, rig.ActiveIndex);
        Assert.Equal(0, rig.Wallet.gold);
    }

    [Fact]
    public void Without_a_wallet_the_claim_pays_nothing_but_still_completes_the_level_and_returns()
    {
        // The wallet lives in the menu scene, which this route skips.
        using var rig = InLevel();
        TouchChest(rig);

        rig.Press("Claim Button");
        rig.Game.Step();

        // Logged errors fail tests across this assembly, so the error this test provokes has to be
        // declared as expected.
        rig.Log.ExpectError("CurrencyManager Instance not found!");
        Assert.Contains("CurrencyManager Instance not found!", rig.Log.Errors);
        Assert.Equal(1, rig.Prefs.GetInt($"Level_{Level1}_Completed"));
        Assert.Equal(MainRoadRig.MenuIndex, rig.ActiveIndex);
        Assert.False(rig.Prefs.HasKey("Gold"));
    }
}
