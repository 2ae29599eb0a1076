using ObstacleCourse.Engine;
using ObstacleCourse.Game.Economy;

namespace ObstacleCourse.Game.Tests.MainRoad;

/// <summary>
/// A phone may kill the game at any moment. Each sequence that saves is run once, and every file its saves left is
/// opened as the next launch would find it: none may hold currency spent without what it bought, progress wiped
/// without being recorded, or a reward marked as taken without being paid. At worst a reward is paid twice.
/// </summary>
public sealed class KillBetweenSavesTests
{
    private const string Grid = "Canvas/SkinPanel/HeadGearPanel/Grid/";

    public KillBetweenSavesTests() => GameStatics.ResetAll();

    private static IEnumerable<PreferenceStore> SavesSince(MainRoadRig rig, int placed) =>
        rig.Files.SavedStores(MainRoadRig.PrefsFile, placed);

    [Theory]
    [InlineData("Item1", "Gold", 100)]
    [InlineData("Item2", "Diamonds", 1)]
    public void A_purchase_saves_the_price_and_the_skin_together(string item, string currency, int price)
    {
        using var rig = new MainRoadRig().StartInMenu();
        rig.Wallet.AddGold(150);
        rig.Wallet.AddDiamonds(3);
        int before = rig.Prefs.GetInt(currency);
        string owned = "SkinPurchased_HeadGear_" + item[^1];
        rig.Press("Canvas/MainMenuPanel/SkinButton");
        rig.Game.Step();
        Assert.True(rig.Press(Grid + item));
        int placed = rig.Files.Placed;

        Assert.True(rig.Press(Grid + item + "/ClaimButton"));

        Assert.Equal(1, rig.Prefs.GetInt(owned));
        Assert.All(SavesSince(rig, placed), saved =>
        {
            var state = (saved.GetInt(currency), saved.GetInt(owned));
            Assert.True(state == (before, 0) || state == (before - price, 1), $"{currency} and {owned}: {state}");
        });
        Assert.Contains(SavesSince(rig, placed), saved => saved.GetInt(owned) == 1);
    }

    [Fact]
    public void A_daily_claim_is_never_marked_taken_without_its_pay()
    {
        using var rig = new MainRoadRig().StartInMenu();
        rig.Controller.OpenRewardMenu();
        rig.Game.Step();
        int placed = rig.Files.Placed;

        Assert.True(rig.Press("Canvas/RewardPanel/DailyReward/Day1Button"));
        Assert.True(rig.Press("Canvas/RewardPanel/DailyReward/ClaimPanel/NoThanksButton"));

        int pay = rig.Wallet.gold + rig.Wallet.diamonds;
        Assert.True(pay > 0);
        Assert.All(SavesSince(rig, placed), saved => Assert.True(
            !saved.HasKey(DailyRewardSystem.LAST_CLAIMED_DAY_KEY) || saved.GetInt("Gold") + saved.GetInt("Diamonds") == pay,
            "the day marked claimed without its reward"));
    }

    [Fact]
    public void A_key_award_never_restarts_the_week_without_the_key()
    {
        using var rig = new MainRoadRig();
        rig.Prefs.SetString("KeyRewardStartTime", "2026-02-20 10:00:00");
        rig.StartInMenu();
        int placed = rig.Files.Placed;

        rig.Controller.OpenRewardMenu();
        rig.Game.Step(2);

        Assert.Equal(1, rig.Wallet.keys);
        Assert.All(SavesSince(rig, placed), saved => Assert.True(
            saved.GetString("KeyRewardStartTime") == "2026-02-20 10:00:00" || saved.GetInt("Keys") == 1,
            "the week restarted without its key"));
    }
}
