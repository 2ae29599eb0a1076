/*
 * Performs purchases, claims and a key award on a MainRoadRig, then reads back the preference
 * files written meanwhile. Where two states are compared, the test notes Files.Placed just before
 * the action and hands that count to SavesSince, which leaves out the saves made during set-up.
 * The related values of each file are put in one tuple and matched against the state before and
 * the state after, so a mixture of the two fails. Helpers write a checkpoint directly and end the
 * level at the chest.
 */
using ObstacleCourse.Engine;
using ObstacleCourse.Game.Economy;
using ObstacleCourse.Game.Tests.Ads;
using ObstacleCourse.Services;

namespace ObstacleCourse.Game.Tests.MainRoad;

/// <summary>
/// A phone may kill the game at any moment. Each player action that saves is run once, and every file its saves left
/// is opened as the next launch would find it: each holds either none of the action or all of it, so nothing earned is
/// lost and nothing is paid twice.
/// </summary>
public sealed class KillBetweenSavesTests
{
    private const int Level1 = MainRoadRig.FirstLevelIndex;
    private const string Grid = "Canvas/SkinPanel/HeadGearPanel/Grid/";

    /// <summary>
    /// The count placed comes from an earlier reading of Files.Placed; passing 0 takes in the saves
    /// made since the rig was built.
    /// </summary>
    private static IEnumerable<PreferenceStore> SavesSince(MainRoadRig rig, int placed) =>
        rig.Files.SavedStores(MainRoadRig.PrefsFile, placed);

    [Theory]
    [InlineData("Item1", "Gold", 100)]
    [InlineData("Item2", "Diamonds", 1)]
    public void A_purchase_saves_the_price_and_the_skin_together(string item, string currency, int price)
    {
        var rig = new MainRoadRig().StartInMenu();
        rig.Wallet.AddGold(150);
        rig.Wallet.AddDiamonds(3);
        int before = rig.Prefs.GetInt(currency);
        // The last character of the item name is the skin number, so "Item1" gives
        // "SkinPurchased_HeadGear_1".
        string owned = "SkinPurchased_HeadGear_" + item[^1];
        rig.Press("Canvas/MainMenuPanel/SkinButton");
        rig.Game.Step();
        Assert.True(rig.Press(Grid + item));
        int placed = rig.Files.Placed;

        Assert.True(rig.Press(Grid + item + "/ClaimButton"));

        Assert.Equal(1, rig.Prefs.GetInt(owned));
        Assert.All(SavesSince(rig, placed), saved =>
        {
            // With 150 gold before and a price of 100, a file may hold (150, 0) or (50, 1). A pair
            // such as (50, 0) would be a price paid for no skin.
            var state = (saved.GetInt(currency), saved.GetInt(owned));
            Assert.True(state == (before, 0) || state == (before - price, 1), $"{currency} and {owned}: {state}");
        });
        // Assert.All also passes on an empty list, so this line proves that the purchase was
        // really written to a file.
        Assert.Contains(SavesSince(rig, placed), saved => saved.GetInt(owned) == 1);
    }

    [Theory]
    [InlineData("Claim Button", 1)]
    [InlineData("Claim 2x Button", 2)]
    public void From_the_chest_to_the_claim_the_level_keeps_its_checkpoints_until_it_is_recorded_completed(string claim, int diamonds)
    {
        var rig = new MainRoadRig(withAds: true, profile: p => p.Mediation.Ads.Add(AdsRig.Rule(AdFormat.Rewarded, "*", AdsRig.Fill()))).StartInMenu();
        rig.Game.Load(Level1);
        ReachCheckpoint(rig, 1);
        // Read after the checkpoint is saved, so the files examined below start from a level that
        // already has one.
        int placed = rig.Files.Placed;

        TouchChest(rig);
        Assert.True(rig.Press(claim));
        rig.Game.RunUntil(() => rig.ActiveIndex == MainRoadRig.MenuIndex, 10, "back in the menu");

        Assert.Equal(1, rig.Prefs.GetInt($"Level_{Level1}_Completed"));
        Assert.False(rig.Prefs.HasKey($"LastCoinID_{Level1}"));
        // The order is completed, checkpoint, gold, diamonds. The double claim must end as (true,
        // false, 200, 2); a level completed but unpaid, or wiped but not completed, matches
        // neither tuple.
        var open = (false, true, 0, 0);
        var claimed = (true, false, diamonds * 100, diamonds);
        Assert.All(SavesSince(rig, placed), saved =>
        {
            var state = (
                saved.GetInt($"Level_{Level1}_Completed") == 1,
                saved.GetInt($"Level_{Level1}_LastCoinID") == 1 && saved.GetInt($"LastCoinID_{Level1}") == 1,
                saved.GetInt("Gold"),
                saved.GetInt("Diamonds"));
            Assert.True(state == open || state == claimed, $"completed, checkpoint, gold, diamonds: {state}");
        });
        Assert.Contains(SavesSince(rig, placed), saved => saved.GetInt($"Level_{Level1}_Completed") == 1);
    }

    [Fact]
    public void A_level_left_from_the_reward_panel_without_a_claim_starts_from_the_beginning_next_time()
    {
        var rig = new MainRoadRig().StartInMenu();
        rig.Game.Load(Level1);
        ReachCheckpoint(rig, 1);
        TouchChest(rig);
        Assert.Equal(1, rig.Prefs.GetInt($"LastCoinID_{Level1}"));

        rig.Game.Load(MainRoadRig.MenuIndex);

        // The newest file is what the next launch would read, so the wipe must have been saved and
        // not just made in memory.
        var saved = SavesSince(rig, 0).Last();
        Assert.False(saved.HasKey($"Level_{Level1}_LastCoinID"));
        Assert.False(saved.HasKey($"LastCoinID_{Level1}"));
        Assert.False(saved.HasKey($"TargetCheckpointID_{Level1}"));
        Assert.False(saved.HasKey($"Level_{Level1}_Checkpoint_1_Pos"));
        Assert.False(saved.HasKey($"Level_{Level1}_Completed"));
        Assert.Equal(1, rig.Log.Count($"[ChestTrigger] Level {Level1} checkpoints RESET!"));
    }

    [Fact]
    public void A_daily_claim_is_never_marked_taken_without_its_pay()
    {
        var rig = new MainRoadRig().StartInMenu();
        rig.Controller.OpenRewardMenu();
        rig.Game.Step();
        int placed = rig.Files.Placed;

        Assert.True(rig.Press("Canvas/RewardPanel/DailyReward/Day1Button"));
        Assert.True(rig.Press("Canvas/RewardPanel/DailyReward/ClaimPanel/NoThanksButton"));

        int pay = rig.Wallet.gold + rig.Wallet.diamonds;
        // If the pay were zero, a day marked without its pay could not be told from a paid one.
        // Adding gold and diamonds keeps the test independent of which currency the day gives.
        Assert.True(pay > 0);
        Assert.All(SavesSince(rig, placed), saved =>
        {
            var state = (saved.HasKey(DailyRewardSystem.LAST_CLAIMED_DAY_KEY), saved.GetInt("Gold") + saved.GetInt("Diamonds"));
            Assert.True(state == (false, 0) || state == (true, pay), $"day marked, paid: {state}");
        });
        Assert.Contains(SavesSince(rig, placed), saved => saved.HasKey(DailyRewardSystem.LAST_CLAIMED_DAY_KEY));
    }

    [Fact]
    public void A_key_award_never_restarts_the_week_without_the_key()
    {
        var rig = new MainRoadRig();
        // Stored before the menu starts, so a week is already running when the reward menu opens;
        // a changed value later shows that a new one began.
        rig.Prefs.SetString("KeyRewardStartTime", "2026-02-20 10:00:00");
        rig.StartInMenu();
        int placed = rig.Files.Placed;

        rig.Controller.OpenRewardMenu();
        rig.Game.Step(2);

        Assert.Equal(1, rig.Wallet.keys);
        Assert.All(SavesSince(rig, placed), saved =>
        {
            var state = (saved.GetString("KeyRewardStartTime") == "2026-02-20 10:00:00", saved.GetInt("Keys"));
            Assert.True(state == (true, 0) || state == (false, 1), $"old week still running, keys: {state}");
        });
        Assert.Contains(SavesSince(rig, placed), saved => saved.GetInt("Keys") == 1);
    }

    /// <summary>What the coin's touch saves: its pose and the level's checkpoint.</summary>
    private static void ReachCheckpoint(MainRoadRig rig, int coin)
    {
        // The keys are written directly, so no coin has to be touched and the checkpoint is the
        // same in each test that calls this.
        rig.Prefs.SetString($"Level_{Level1}_Checkpoint_{coin}_Pos", "{\"x\":10.0,\"y\":0.0,\"z\":0.0}");
        rig.Prefs.SetString($"Level_{Level1}_Checkpoint_{coin}_Rot", "{\"x\":0.0,\"y\":0.0,\"z\":0.0,\"w\":1.0}");
        foreach (var key in new[] { $"Level_{Level1}_LastCoinID", $"LastCoinID_{Level1}", $"TargetCheckpointID_{Level1}" })
        {
            rig.Prefs.SetInt(key, coin);
        }

        Assert.True(rig.Prefs.Save());
    }

    private static void TouchChest(MainRoadRig rig)
    {
        // The player's controller is centred 1 above its origin, so placing the origin 1 below the
        // chest puts the body's centre on it. The step that follows lets the trigger react.
        rig.Find("Player").Transform.Position = MainRoadRig.ChestPosition - new System.Numerics.Vector3(0, 1, 0);
        rig.Game.Step();
        Assert.True(rig.IsShown("Reward Panel"));
    }
}
