/*
 * Tests the shop panel in a menu scene: reaching it from the main menu, trading diamonds for gold,
 * and paying gold for a watched video. A test builds a rig, starts it in the menu, presses the
 * shop button and steps the game once before using the shop's own buttons. It then judges the
 * result by the wallet, the saved preferences, the log, the visible notices and the number of
 * purchase sounds. The video tests differ mainly in the scripted ad outcome, which decides whether
 * a reward arrives.
 */
using ObstacleCourse.Engine.UI;
using ObstacleCourse.Game.Tests.Ads;
using ObstacleCourse.Services;
using ObstacleCourse.Services.Backend;

using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Game.Tests.MainRoad;

public sealed class ShopPanelTests
{
    private static readonly string[] ShopButtons = ["Canvas/ShopPanel/WatchVideoButton", "Canvas/ShopPanel/SmallPackButton", "Canvas/ShopPanel/LargePackButton"];

    /// <summary>
    /// xUnit creates a new instance for each test, so the static game state is reset before every
    /// one and nothing carries over from the test before.
    /// </summary>
    public ShopPanelTests() => GameStatics.ResetAll();

    /// <summary>
    /// The wildcard rule gives every rewarded ad request the same outcome, so a test controls the
    /// result of the video through this one argument.
    /// </summary>
    private static MainRoadRig RewardedRig(AdOutcome outcome) => new(
        withAds: true,
        profile: p => p.Mediation.Ads.Add(AdsRig.Rule(AdFormat.Rewarded, "*", outcome)));

    private static int[] Listeners(MainRoadRig rig) => [.. ShopButtons.Select(b => rig.Get<Button>(b).OnClick.ListenerCount)];

    [Fact]
    public void Opening_the_shop_twice_sets_each_button_up_once()
    {
        using var rig = new MainRoadRig().StartInMenu();
        rig.Prefs.SetInt("Diamonds", 0);

        for (int i = 0; i < 2; i++)
        {
            rig.Press("Canvas/MainMenuPanel/ShopButton");
            rig.Game.Step();
            rig.Press("Canvas/ShopPanel/CloseButton");
            rig.Game.Step();
        }

        // One listener per button is also what the test without a wallet sees, so the count alone
        // does not prove that the shop wired anything. The log line separates the two cases:
        // written once here despite two openings, and not at all there.
        Assert.Equal([1, 1, 1], Listeners(rig));
        Assert.Equal(1, rig.Log.Count("[ShopPanel] Button listeners setup complete!"));
    }

    [Fact]
    public void Each_pack_button_trades_its_own_amounts()
    {
        using var rig = new MainRoadRig();
        // Seeded before the menu starts, because a running wallet keeps the balances it has
        // already loaded.
        rig.Prefs.SetInt("Diamonds", 6);
        rig.StartInMenu();
        rig.Press("Canvas/MainMenuPanel/ShopButton");
        rig.Game.Step();

        // From 6 diamonds the large pack takes 5 and pays 500, leaving (500, 1). The small pack
        // takes 1 and pays 100, giving (600, 0). The third press finds no diamonds, so it changes
        // nothing and shows the notice; three presses therefore make two purchase sounds.
        rig.Press("Canvas/ShopPanel/LargePackButton");
        Assert.Equal((500, 1), (rig.Wallet.gold, rig.Wallet.diamonds));
        rig.Press("Canvas/ShopPanel/SmallPackButton");
        Assert.Equal((600, 0), (rig.Wallet.gold, rig.Wallet.diamonds));
        rig.Press("Canvas/ShopPanel/SmallPackButton");

        Assert.Equal((600, 0), (rig.Wallet.gold, rig.Wallet.diamonds));
        Assert.True(rig.IsShown("Canvas/ShopPanel/NotEnoughDiamonds"));
        Assert.Equal(2, rig.PurchaseSounds);
    }

    [Fact]
    public void Without_a_wallet_the_shop_reports_it_and_its_buttons_do_nothing()
    {
        using var rig = new MainRoadRig(walletInMenu: false).StartInMenu();

        rig.Press("Canvas/MainMenuPanel/ShopButton");
        rig.Game.Step();

        rig.Log.ExpectError("[ShopPanel] CurrencyManager.Instance not found!");
        Assert.Contains("[ShopPanel] CurrencyManager.Instance not found!", rig.Log.Errors);
        // Only each button's own click sound listens: the shop wired nothing.
        Assert.Equal([1, 1, 1], Listeners(rig));
        Assert.Equal(0, rig.Log.Count("[ShopPanel] Button listeners setup complete!"));
        // The press itself is accepted, so the missing notice shows that no exchange was even
        // tried.
        Assert.True(rig.Press("Canvas/ShopPanel/SmallPackButton"));
        Assert.False(rig.IsShown("Canvas/ShopPanel/NotEnoughDiamonds"));
    }

    [Fact]
    public void A_watched_video_pays_100_gold_with_the_effect_and_the_sound()
    {
        using var rig = RewardedRig(AdsRig.Fill()).StartInMenu();
        rig.Press("Canvas/MainMenuPanel/ShopButton");
        rig.Game.Step();

        rig.Press("Canvas/ShopPanel/WatchVideoButton");
        // Pressing the button must not pay by itself; the gold arrives only as the game runs on
        // and the video is finished.
        Assert.Equal(0, rig.Wallet.gold);
        rig.Game.RunUntil(() => rig.Wallet.gold > 0, 10, "reward paid");

        Assert.Equal(100, rig.Wallet.gold);
        Assert.Equal(100, rig.Prefs.GetInt("Gold"));
        Assert.Equal("100", rig.Label("Coins Text"));
        Assert.True(rig.IsShown("Canvas/ShopPanel/GoldEffect"));
        Assert.Equal(1, rig.PurchaseSounds);
        // Passes the 3 s life of the effect, then reads the gold again to catch a second payment.
        rig.Game.RunFor(3.1);
        Assert.False(rig.IsShown("Canvas/ShopPanel/GoldEffect"));
        Assert.Equal(100, rig.Wallet.gold);
    }

    [Fact]
    public void A_video_that_cannot_be_shown_grants_nothing_and_the_ads_layer_shows_its_notice()
    {
        using var rig = RewardedRig(AdsRig.NoFill(latency: 100)).StartInMenu();
        rig.Press("Canvas/MainMenuPanel/ShopButton");
        rig.Game.Step();

        rig.Press("Canvas/ShopPanel/WatchVideoButton");
        rig.Game.RunFor(5);

        Assert.Equal(0, rig.Wallet.gold);
        Assert.Equal(1, rig.Ads.NoticeShows.Enables);
        Assert.False(rig.IsShown("Canvas/ShopPanel/GoldEffect"));
    }

    [Fact]
    public void A_video_closed_early_grants_nothing()
    {
        // This ad does load, after 0.5 s, so the refusal comes from the early close and not from a
        // missing ad. The 5 s run leaves time for a wrong late payment to show.
        using var rig = RewardedRig(new AdOutcome { Fill = true, LatencySeconds = 0.5, ClosesEarly = true }).StartInMenu();
        rig.Press("Canvas/MainMenuPanel/ShopButton");
        rig.Game.Step();

        rig.Press("Canvas/ShopPanel/WatchVideoButton");
        rig.Game.RunFor(5);

        Assert.Equal(0, rig.Wallet.gold);
        Assert.Equal(0, rig.PurchaseSounds);
    }

    [Fact]
    public void Without_an_ads_manager_the_video_button_does_nothing()
    {
        using var rig = new MainRoadRig().StartInMenu();
        rig.Press("Canvas/MainMenuPanel/ShopButton");
        rig.Game.Step();

        rig.Press("Canvas/ShopPanel/WatchVideoButton");
        rig.Game.RunFor(1);

        Assert.Equal(0, rig.Wallet.gold);
        Assert.Empty(rig.Log.Errors);
    }
}
