/*
 * Checks the wallet of gold, diamonds, keys and purchased skins: how balances load from the
 * preference store, change, get saved and reach the on-screen counters. Most tests write
 * preferences first and start the menu afterwards, since the wallet reads its balances when it
 * starts. They then compare three views of the same balance: the wallet's fields, the stored
 * values and the label texts. File write counts show whether a call really saved something.
 * Separate classes cover the ends of the integer range and stored values of the wrong kind.
 */
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;
using ObstacleCourse.Game.Economy;

namespace ObstacleCourse.Game.Tests.MainRoad;

public sealed class WalletTests
{
    /// <summary>
    /// Writes all three balances before the menu starts, so the wallet loads exactly these values.
    /// An argument left out is stored as an explicit 0, unlike the first-start test, where the keys
    /// are absent.
    /// </summary>
    private static MainRoadRig MenuWith(int gold = 0, int diamonds = 0, int keys = 0)
    {
        var rig = new MainRoadRig();
        rig.Prefs.SetInt("Gold", gold);
        rig.Prefs.SetInt("Diamonds", diamonds);
        rig.Prefs.SetInt("Keys", keys);
        return rig.StartInMenu();
    }

    private static (string Gold, string Diamonds, string Keys) Counters(MainRoadRig rig) =>
        (rig.Label("Coins Text"), rig.Label("Diamonds Text"), rig.Label("Keys Text"));

    [Fact]
    public void A_first_start_shows_zero_everywhere_and_reports_the_three_counters_found()
    {
        var rig = new MainRoadRig().StartInMenu();

        Assert.Equal((0, 0, 0), (rig.Wallet.gold, rig.Wallet.diamonds, rig.Wallet.keys));
        Assert.Equal(("0", "0", "0"), Counters(rig));
        Assert.True(rig.Log.Contains("goldText found: True"));
        Assert.True(rig.Log.Contains("diamondText found: True"));
        Assert.True(rig.Log.Contains("keyText found: True"));
    }

    [Fact]
    public void Balances_come_from_the_store_and_each_change_is_saved_at_once_and_shown()
    {
        var rig = MenuWith(gold: 1234, diamonds: 7, keys: 2);
        Assert.Equal(("1234", "7", "2"), Counters(rig));
        // Taken after start-up, so that only the writes caused by the calls below are counted.
        int writes = rig.Files.Writes;

        rig.Wallet.AddGold(10000);
        rig.Wallet.AddDiamonds(-3);
        rig.Wallet.AddKeys(1);

        // One write per call shows that no change waits for a later save: 1234 + 10000 = 11234, 7
        // - 3 = 4 and 2 + 1 = 3.
        Assert.Equal(writes + 3, rig.Files.Writes);
        Assert.Equal((11234, 4, 3), (rig.Prefs.GetInt("Gold"), rig.Prefs.GetInt("Diamonds"), rig.Prefs.GetInt("Keys")));
        Assert.Equal(("11234", "4", "3"), Counters(rig));
    }

    /// <summary>
    /// The first two rows sit on either side of the limit: 50 covers a price of 50 and leaves 0,
    /// while 49 is refused and stays 49. A price of 0 succeeds even on an empty balance, but writes
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(50, 50, true, 0)]
    [InlineData(49, 50, false, 49)]
    [InlineData(0, 0, true, 0)]
    public void Spending_succeeds_exactly_when_the_balance_covers_it(int balance, int price, bool paid, int left)
    {
        var rig = MenuWith(gold: balance, diamonds: balance, keys: balance);
        int writes = rig.Files.Writes;

        Assert.Equal(paid, rig.Wallet.SpendGold(price));
        Assert.Equal(paid, rig.Wallet.SpendDiamonds(price));
        Assert.Equal(paid, rig.Wallet.SpendKeys(price));

        Assert.Equal((left, left, left), (rig.Wallet.gold, rig.Wallet.diamonds, rig.Wallet.keys));
        // A spend of nothing changes no balance, so its saves have nothing to write.
        Assert.Equal(paid && price > 0 ? writes + 3 : writes, rig.Files.Writes);
        Assert.Equal(left, rig.Prefs.GetInt("Gold"));
        // A plain refused spend stays silent; the diamond notice belongs to the pack purchases and
        // to the combined removal.
        Assert.False(rig.IsShown("Canvas/ShopPanel/NotEnoughDiamonds"));
    }

    [Fact]
    public void The_small_pack_with_exactly_one_diamond_pays_100_gold_and_shows_the_effect_for_3_s()
    {
        var rig = MenuWith(gold: 5, diamonds: 1);
        rig.Controller.OpenShopMenu();
        rig.Game.Step();

        // The timeline starts just before the press, so the times given to At count from the
        // purchase. The checks at 2.9 s and 3.0 s pin the end of the effect between them.
        rig.Game.StartTimeline();
        Assert.True(rig.Press("Canvas/ShopPanel/SmallPackButton"));

        Assert.Equal((105, 0), (rig.Wallet.gold, rig.Wallet.diamonds));
        Assert.Equal(("105", "0"), (rig.Label("Coins Text"), rig.Label("Diamonds Text")));
        Assert.True(rig.Log.Contains("Purchased 100 coins for 1 diamonds"));
        Assert.Equal(1, rig.PurchaseSounds);
        rig.Game
            .At(2.9, () => Assert.True(rig.IsShown("Canvas/ShopPanel/GoldEffect")))
            .At(3.0, () => Assert.False(rig.IsShown("Canvas/ShopPanel/GoldEffect")));
    }

    [Fact]
    public void The_large_pack_without_enough_diamonds_shows_the_notice_and_pays_nothing()
    {
        var rig = MenuWith(gold: 5, diamonds: 4);
        rig.Controller.OpenShopMenu();
        rig.Game.Step();
        // The unchanged write count proves that a refused purchase does not even save the old
        // balances again.
        int writes = rig.Files.Writes;

        Assert.True(rig.Press("Canvas/ShopPanel/LargePackButton"));

        Assert.Equal((5, 4), (rig.Wallet.gold, rig.Wallet.diamonds));
        Assert.Equal(writes, rig.Files.Writes);
        Assert.True(rig.IsShown("Canvas/ShopPanel/NotEnoughDiamonds"));
        Assert.False(rig.IsShown("Canvas/ShopPanel/GoldEffect"));
        Assert.True(rig.Log.Contains("Hello inside of if"));
        Assert.True(rig.Log.Contains("Not enough diamonds!(in function)"));
        Assert.Equal(0, rig.PurchaseSounds);
    }

    /// <summary>
    /// The second refusal at 1.0 s does not restart the 4 s wait: the notice goes at 4.0 s, not at
    /// 5.0 s. The check at 4.5 s makes sure that it does not come back.
    /// </summary>
    [Fact]
    public void Two_refused_exchanges_1_s_apart_hide_the_notice_4_s_after_the_first()
    {
        var rig = MenuWith(diamonds: 0);
        rig.Controller.OpenShopMenu();
        rig.Game.Step();

        rig.Game.StartTimeline();
        rig.Press("Canvas/ShopPanel/SmallPackButton");
        rig.Game
            .At(1.0, () => rig.Press("Canvas/ShopPanel/SmallPackButton"))
            .At(3.9, () => Assert.True(rig.IsShown("Canvas/ShopPanel/NotEnoughDiamonds")))
            .At(4.0, () => Assert.False(rig.IsShown("Canvas/ShopPanel/NotEnoughDiamonds")))
            .At(4.5, () => Assert.False(rig.IsShown("Canvas/ShopPanel/NotEnoughDiamonds")));
    }

    [Fact]
    public void Two_gold_gains_1_s_apart_hide_the_effect_3_s_after_the_first()
    {
        // Two diamonds let both presses succeed, giving 2 x 100 = 200 gold. The effect still ends
        // 3 s after the first purchase rather than at 4 s, so a second gain does not extend it.
        var rig = MenuWith(diamonds: 2);
        rig.Controller.OpenShopMenu();
        rig.Game.Step();

        rig.Game.StartTimeline();
        rig.Press("Canvas/ShopPanel/SmallPackButton");
        rig.Game
            .At(1.0, () => rig.Press("Canvas/ShopPanel/SmallPackButton"))
            .At(2.9, () => Assert.True(rig.IsShown("Canvas/ShopPanel/GoldEffect")))
            .At(3.0, () => Assert.False(rig.IsShown("Canvas/ShopPanel/GoldEffect")));
        Assert.Equal((200, 0), (rig.Wallet.gold, rig.Wallet.diamonds));
    }

    /// <summary>
    /// Each refused row must leave both balances untouched. Being 1 gold short (99 of 100) fails
    /// without a notice, being 1 diamond short (4 of 5) fails with it, and when both are short the
    /// diamond notice still shows.
    /// </summary>
    [Theory]
    [InlineData(100, 5, 100, 5, true, false)]
    [InlineData(99, 5, 100, 5, false, false)]
    [InlineData(100, 4, 100, 5, false, true)]
    [InlineData(0, 0, 100, 5, false, true)]
    public void Removing_coins_and_diamonds_takes_both_or_nothing(int gold, int diamonds, int removeGold, int removeDiamonds, bool removed, bool notice)
    {
        var rig = MenuWith(gold: gold, diamonds: diamonds);

        Assert.Equal(removed, rig.Wallet.RemoveCoinsAndDiamonds(removeGold, removeDiamonds));

        Assert.Equal(removed ? (gold - removeGold, diamonds - removeDiamonds) : (gold, diamonds), (rig.Wallet.gold, rig.Wallet.diamonds));
        Assert.Equal(removed, rig.Log.Contains($"Removed {removeGold} coins and {removeDiamonds} diamonds"));
        // The shop is not opened in this test, so the notice's own active flag is read, which does
        // not depend on its parents being active.
        Assert.Equal(notice, rig.Find("Canvas/ShopPanel/NotEnoughDiamonds").ActiveSelf);
    }

    [Fact]
    public void A_scene_without_counters_leaves_the_wallet_without_labels_and_the_next_scene_with_them_shows_the_balances()
    {
        var rig = MenuWith(gold: 42, diamonds: 3, keys: 1);
        // Start-up has already logged its search for the counters, so the log is emptied to leave
        // only the lines of the bare scene.
        rig.Log.Clear();

        rig.Game.LoadScene(_ => { }, "Bare");
        Assert.True(rig.Log.Contains("goldText found: False"));
        Assert.True(rig.Log.Contains("diamondText found: False"));
        Assert.True(rig.Log.Contains("keyText found: False"));
        // With no label to update, the gain must still count: 42 + 8 = 50. The level loaded next
        // has counters, and they must show this new balance and not the one from the menu.
        rig.Wallet.AddGold(8);
        Assert.Equal((50, 3, 1), (rig.Wallet.gold, rig.Wallet.diamonds, rig.Wallet.keys));

        rig.Game.Load(MainRoadRig.FirstLevelIndex);

        Assert.Equal(("50", "3", "1"), Counters(rig));
    }

    [Fact]
    public void A_wallet_in_a_reloaded_menu_removes_itself_and_the_first_keeps_its_balances()
    {
        var rig = MenuWith(gold: 10);
        var first = rig.Wallet;
        // Changes the store behind the running wallet. If the menu's second wallet took over, or
        // the first one loaded again, the gold would read 999 instead of 10.
        rig.Prefs.SetInt("Gold", 999);

        rig.Game.Load(MainRoadRig.FirstLevelIndex);
        rig.Game.Load(MainRoadRig.MenuIndex);

        Assert.Same(first, CurrencyManager.Instance);
        Assert.Single(rig.Engine.FindObjectsOfType<CurrencyManager>());
        Assert.Equal(10, first.gold);
        Assert.Equal("10", rig.Label("Coins Text"));
    }

    /// <summary>
    /// An empty string means no skins, not one skin with an empty name. Otherwise empty pieces are
    /// kept, so a lone comma yields two empty names and a double comma yields one between its
    /// neighbours.
    /// </summary>
    [Theory]
    [InlineData("", new string[0])]
    [InlineData("Ninja", new[] { "Ninja" })]
    [InlineData("Ninja,,Pirate", new[] { "Ninja", "", "Pirate" })]
    [InlineData(",", new[] { "", "" })]
    public void Stored_skin_names_load_split_at_every_comma(string stored, string[] expected)
    {
        var rig = new MainRoadRig();
        rig.Prefs.SetString("PurchasedSkins", stored);
        rig.StartInMenu();

        Assert.Equal(expected, rig.Wallet.purchasedSkins);
    }

    [Fact]
    public void A_purchased_skin_is_stored_once()
    {
        var rig = new MainRoadRig();
        rig.Prefs.SetString("PurchasedSkins", "Ninja");
        rig.StartInMenu();
        int writes = rig.Files.Writes;

        // The repeated "Pirate" is ignored without a write, while "ninja" counts as a new skin
        // because names are compared with case. Three calls therefore cause two writes.
        rig.Wallet.AddPurchasedSkin("Pirate");
        rig.Wallet.AddPurchasedSkin("Pirate");
        rig.Wallet.AddPurchasedSkin("ninja");

        Assert.Equal("Ninja,Pirate,ninja", rig.Prefs.GetString("PurchasedSkins"));
        Assert.Equal(writes + 2, rig.Files.Writes);
        Assert.Equal(1, rig.Log.Count("Skin 'Pirate' saved as purchased."));
    }

    [Fact]
    public void Without_a_menu_the_exchange_still_pays_and_saves()
    {
        var rig = new MainRoadRig();
        rig.Prefs.SetInt("Diamonds", 5);
        rig.Game.Load(0);
        // This scene holds the wallet alone, with no counters, shop panel or notices, so the
        // purchase has nothing on screen to update.
        rig.Game.LoadScene(b => b.CreateObject("Wallet").AddComponent<CurrencyManager>(), "Wallet only");

        rig.Wallet.PurchaseLargeCoinPack();
        // Runs beyond the 3 s effect time, so that a delayed step tripping over the missing
        // objects would appear in the error log.
        rig.Game.RunFor(4);

        Assert.Equal((500, 0), (rig.Prefs.GetInt("Gold"), rig.Prefs.GetInt("Diamonds")));
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void Counters_show_plain_invariant_integers()
    {
        // A negative and a seven-digit value would reveal a culture's own minus sign or digit
        // grouping.
        var rig = MenuWith(gold: -1500, diamonds: 1000000);

        Assert.Equal(("-1500", "1000000"), (rig.Label("Coins Text"), rig.Label("Diamonds Text")));
        Assert.IsType<LegacyText>(rig.Wallet.goldText);
    }
}

public sealed class WalletLimitTests
{
    /// <summary>
    /// Leaves room for 40 more, so a gain of 100 overshoots the limit by 60 and would wrap to a
    /// negative number if added unchecked.
    /// </summary>
    private const int Near = int.MaxValue - 40;

    /// <summary>
    /// The first value picks the branch of the switch in the test and must match its case text. The
    /// second is the preference key of the balance that has to end at the limit.
    /// </summary>
    public static TheoryData<string, string> Gains => new()
    {
        { "AddGold", "Gold" },
        { "AddDiamonds", "Diamonds" },
        { "AddKeys", "Keys" },
        { "small pack", "Gold" },
        { "daily claim", "Gold" },
        { "key award", "Keys" },
    };

    [Theory]
    [MemberData(nameof(Gains))]
    public void A_balance_near_the_largest_value_stops_there_instead_of_overflowing(string gain, string currency)
    {
        var rig = new MainRoadRig();
        rig.Prefs.SetInt("Gold", Near);
        rig.Prefs.SetInt("Diamonds", Near);
        rig.Prefs.SetInt("Keys", Near);
        // The key award needs an earlier start time, so that opening the reward menu finds seven
        // completed days; the log check in that branch confirms it.
        rig.Prefs.SetString("KeyRewardStartTime", gain == "key award" ? "2026-02-20 10:00:00" : "2026-03-02 10:00:00");
        rig.StartInMenu();

        switch (gain)
        {
            case "AddGold": rig.Wallet.AddGold(100); break;
            case "AddDiamonds": rig.Wallet.AddDiamonds(100); break;
            case "AddKeys": rig.Wallet.AddKeys(100); break;
            // Pays 100 gold for 1 diamond, so gold hits the limit while diamonds drop by one.
            case "small pack": rig.Wallet.PurchaseSmallCoinPack(); break;
            case "daily claim":
                rig.Controller.OpenRewardMenu();
                rig.Game.Step();
                // Fills the gold to the limit first, so the claim overshoots whatever amount the
                // first day pays.
                rig.Wallet.AddGold(int.MaxValue);
                Assert.True(rig.Press("Canvas/RewardPanel/DailyReward/Day1Button"));
                Assert.True(rig.Press("Canvas/RewardPanel/DailyReward/ClaimPanel/NoThanksButton"));
                break;
            case "key award":
                rig.Controller.OpenRewardMenu();
                rig.Game.Step(2);
                Assert.Equal(1, rig.Log.Count("[KeyReward] 7 days completed! Awarded 1 key"));
                // The award adds a single key, which still fits below the limit, so a further 100
                // are needed to reach it.
                rig.Wallet.AddKeys(100);
                break;
        }

        Assert.Equal(int.MaxValue, rig.Prefs.GetInt(currency));
        // The wallet's fields must agree with the store for all three balances, not only for the
        // one that was pushed to its limit.
        Assert.Equal((rig.Prefs.GetInt("Gold"), rig.Prefs.GetInt("Diamonds"), rig.Prefs.GetInt("Keys")), (rig.Wallet.gold, rig.Wallet.diamonds, rig.Wallet.keys));
        // The gold label does not follow the naming of the other two, which are the currency name
        // plus " Text".
        string shown = currency == "Gold" ? "Coins Text" : currency + " Text";
        Assert.Equal("2147483647", rig.Label(shown));
    }

    [Fact]
    public void A_balance_near_the_smallest_value_stops_there_too()
    {
        var rig = new MainRoadRig();
        // Only 5 above the smallest value, so taking away 100 would wrap round to a large positive
        // balance without the lower limit.
        rig.Prefs.SetInt("Gold", int.MinValue + 5);
        rig.StartInMenu();

        rig.Wallet.AddGold(-100);

        Assert.Equal(int.MinValue, rig.Prefs.GetInt("Gold"));
    }
}

public sealed class WalletStoredKindTests
{
    /// <summary>
    /// Takes a callback instead of a number, so that a test can store "Keys" as a float or a string
    /// before the wallet reads it.
    /// </summary>
    private static MainRoadRig MenuWithKeys(Action<PreferenceStore> store)
    {
        var rig = new MainRoadRig();
        store(rig.Prefs);
        return rig.StartInMenu();
    }

    /// <summary>
    /// Reads the entry from the newest saved file and not from the live store. The result keeps its
    /// kind, so an integer 2 and a float 2 compare as different.
    /// </summary>
    private static PrefValue SavedKeys(MainRoadRig rig)
    {
        Assert.True(rig.Files.SavedStores(MainRoadRig.PrefsFile).Last().TryGetEntry("Keys", out var saved));
        return saved;
    }

    /// <summary>
    /// The last row is the largest float below 2147483648; floats of that size lie 128 apart, so
    /// 2147483520 is the highest whole balance that a float can hold within the integer range.
    /// </summary>
    [Theory]
    [InlineData(2f, 2)]
    [InlineData(-3f, -3)]
    [InlineData(2147483520f, 2147483520)]
    public void A_whole_number_stored_as_a_float_is_the_balance(float stored, int balance)
    {
        var rig = MenuWithKeys(p => p.SetFloat("Keys", stored));

        // Changes only the gold, to force a save. The keys must come out of it as an integer entry
        // even though their own balance did not move.
        rig.Wallet.AddGold(5);

        Assert.Equal(balance, rig.Wallet.keys);
        Assert.Equal(PrefValue.FromInt(balance), SavedKeys(rig));
        Assert.Equal(Fmt.Num(balance), rig.Label("Keys Text"));
    }

    /// <summary>
    /// Four ways to be no valid balance: a fraction, a whole number beyond the integer range, NaN
    /// and text. The second value is how the error message must print it; the string row needs its
    /// line break, quotes and lone surrogate escaped.
    /// </summary>
    public static TheoryData<PrefValue, string> Unreadable => new()
    {
        { PrefValue.FromFloat(2.5f), "the float 2.5" },
        { PrefValue.FromFloat(3e9f), "the float 3E+09" },
        { PrefValue.FromFloat(float.NaN), "the float NaN" },
        { PrefValue.FromString("7\n\"keys\"\uD800"), "the string \"7\\n\\\"keys\\\"\\uD800\"" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Any_other_value_is_named_once_and_kept_in_the_file_until_the_balance_changes(PrefValue stored, string shown)
    {
        var rig = MenuWithKeys(p =>
        {
            if (stored.Kind == PrefKind.Float)
            {
                p.SetFloat("Keys", stored.FloatValue);
            }
            else
            {
                p.SetString("Keys", stored.StringValue);
            }
        });
        rig.Log.ExpectError("\"Keys\"");

        // Gives the bad value three chances to be lost or reported again: a save for gold, a
        // reload of the menu and a save for diamonds. The keys must read 0 throughout, the file
        // must keep the original entry, and the error must have been logged once.
        rig.Wallet.AddGold(5);
        rig.Game.Load(MainRoadRig.MenuIndex);
        rig.Wallet.AddDiamonds(1);

        Assert.Equal(0, rig.Wallet.keys);
        Assert.Equal(stored, SavedKeys(rig));
        Assert.Single(rig.Log.Errors, e => e == $"[CurrencyManager] \"Keys\" holds {shown}, not a whole number from -2147483648 to 2147483647; the balance reads 0 and the stored value is kept until the balance changes");

        // The first real change counts from the 0 that was shown, so 0 + 1 = 1 replaces the
        // unreadable entry.
        rig.Wallet.AddKeys(1);

        Assert.Equal(PrefValue.FromInt(1), SavedKeys(rig));
    }
}
