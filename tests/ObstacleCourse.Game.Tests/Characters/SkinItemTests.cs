/*
 * Follows a skin from locked to owned and equipped in the shop menu, by coins, by diamonds, by a
 * watched video or by its place in the grid. SkinShopRig builds the menu and supplies the wallet,
 * the preferences and the Select and Claim actions. Select makes an item current, and Claim then
 * buys it, equips it or opens the shop. Ownership is kept under "SkinPurchased_" plus the skin's
 * ID and the equipped skin under "SelectedSkin", so preferences that should affect a menu are
 * written before Start.
 */
using ObstacleCourse.Engine;
using ObstacleCourse.Game.Characters;

namespace ObstacleCourse.Game.Tests.Characters;

public sealed class SkinItemTests
{
    [Theory]
    [InlineData(false, 150, "150 Coins")]
    [InlineData(true, 5, "5 Diamonds")]
    public void A_short_claim_opens_the_shop_once_and_a_paid_claim_owns_the_skin(bool diamond, int price, string label)
    {
        // Item 0 costs nothing; the others cost the tested price in the tested currency.
        var rig = new SkinShopRig(price: (_, i) => i == 0 ? (0, false) : (price, diamond)).Start();
        Assert.Equal(label, rig.Label("HeadGear", 1));
        Assert.True(rig.IsShown("HeadGear 1/Lock"));

        Assert.True(rig.Select("HeadGear", 1));
        Assert.True(rig.IsShown("HeadGear 1/Claim"));
        // The wallet is still empty, so this claim falls short and opens the shop.
        rig.Claim("HeadGear", 1);
        Assert.True(rig.IsShown("Shop Panel"));
        Assert.Contains(rig.Log.Entries, e => e.Message == "Not enough currency — opening shop...");
        rig.Controller.CloseShopMenu();
        // The same item is still selected, and a second short claim must not open the shop again.
        rig.Claim("HeadGear", 1);
        Assert.False(rig.IsShown("Shop Panel"));

        // Adds a little more than the price, so the remainder shows that exactly the price was
        // taken: 150 + 50 - 150 leaves 50 gold, and 5 + 2 - 5 leaves 2 diamonds.
        if (diamond)
        {
            rig.Wallet.AddDiamonds(price + 2);
        }
        else
        {
            rig.Wallet.AddGold(price + 50);
        }

        rig.Claim("HeadGear", 1);

        Assert.Equal(diamond ? (0, 2) : (50, 0), (rig.Wallet.gold, rig.Wallet.diamonds));
        Assert.Equal(1, rig.Engine.Prefs.GetInt("SkinPurchased_HeadGear_1"));
        Assert.False(rig.Engine.Prefs.Dirty);
        Assert.Equal("Owned", rig.Label("HeadGear", 1));
        Assert.False(rig.IsShown("HeadGear 1/Lock"));
        // Three claims were made, but only the one that paid plays the sound.
        Assert.Equal(1, rig.PurchaseSounds);
        Assert.True(rig.IsShown("Purchase Success"));
        // 2.9 seconds and then 3.1 bracket the three seconds for which the message stays.
        rig.Game.RunFor(2.9);
        Assert.True(rig.IsShown("Purchase Success"));
        rig.Game.RunFor(0.2);
        Assert.False(rig.IsShown("Purchase Success"));
    }

    [Fact]
    public void A_new_selection_rearms_the_shop_and_the_claim_of_an_item_not_selected_does_nothing()
    {
        var rig = new SkinShopRig().Start();

        rig.Select("HeadGear", 1);
        rig.Claim("HeadGear", 1);
        rig.Controller.CloseShopMenu();
        // Moving to another item and back counts as a new selection, so the next short claim opens
        // the shop again.
        rig.Select("HeadGear", 2);
        rig.Select("HeadGear", 1);
        rig.Claim("HeadGear", 1);
        Assert.True(rig.IsShown("Shop Panel"));

        // Raises the click event directly, so the claim runs for an item that is not selected and
        // only its own check can stop it.
        rig.Item("HeadGear", 0).claimButton!.OnClick.Invoke();
        Assert.False(rig.Engine.Prefs.HasKey("SelectedSkin"));
        rig.Select("HeadGear", 0);
        rig.Claim("HeadGear", 0);
        Assert.Equal("HeadGear_0", rig.Engine.Prefs.GetString("SelectedSkin"));
        Assert.Equal(0, rig.Wallet.gold);
    }

    [Fact]
    public void The_look_bound_to_the_claim_is_saved_only_once_the_claim_has_made_the_skin_owned()
    {
        var rig = new SkinShopRig().Start();
        rig.Select("HeadGear", 1);
        // Selecting already previews the headgear on the model, before anything is bought or
        // saved.
        Assert.True(rig.IsShown("Headgear 1"));

        rig.Claim("HeadGear", 1);
        // The claim failed for lack of gold, so the previewed look must not reach the preferences.
        Assert.False(rig.Engine.Prefs.HasKey("SelectedHeadgear"));

        // Exactly the price, so the final check for 0 gold also shows that the later claims
        // charged nothing.
        rig.Wallet.AddGold(150);
        rig.Claim("HeadGear", 1);
        Assert.Equal(1, rig.Engine.Prefs.GetInt("SelectedHeadgear"));

        rig.Select("HeadGear", 0);
        rig.Claim("HeadGear", 0);
        Assert.Equal(0, rig.Engine.Prefs.GetInt("SelectedHeadgear"));
        Assert.Equal("HeadGear_0", rig.Engine.Prefs.GetString("SelectedSkin"));

        // The claim of an owned skin that is no longer the selected one equips nothing, but its bound look still runs.
        rig.Claim("HeadGear", 1);
        Assert.Equal(1, rig.Engine.Prefs.GetInt("SelectedHeadgear"));
        Assert.Equal("HeadGear_0", rig.Engine.Prefs.GetString("SelectedSkin"));
        Assert.Equal(0, rig.Wallet.gold);
    }

    [Fact]
    public void An_items_video_unlock_of_its_own_skin_lets_the_claim_equip_without_charging()
    {
        var rig = new SkinShopRig(withAds: true).Start();
        // More than enough to buy the skin, so a wrong charge would show as a lower balance.
        rig.Wallet.AddGold(500);
        var item = rig.Item("HeadGear", 1);

        item.WatchVideoGetSkin("HeadGear_1");
        // Runs long enough for the video to end, because the skin is granted after it.
        rig.Game.RunFor(5);
        Assert.Equal("Owned", rig.Label("HeadGear", 1));
        Assert.False(rig.IsShown("HeadGear 1/Lock"));

        rig.Select("HeadGear", 1);
        rig.Claim("HeadGear", 1);

        Assert.Equal("HeadGear_1", rig.Engine.Prefs.GetString("SelectedSkin"));
        Assert.Equal(1, rig.Engine.Prefs.GetInt("SelectedHeadgear"));
        Assert.Equal(500, rig.Wallet.gold);
        // The skin came from the video, so the claim only equips it and is not a purchase.
        Assert.Equal(0, rig.PurchaseSounds);
    }

    [Fact]
    public void A_video_unlock_button_for_a_skin_already_owned_hides_on_its_first_frame()
    {
        var rig = new SkinShopRig(extra: b =>
        {
            var button = b.CreateObject("Video Skin Button");
            // Inactive items are searched too, since an item may sit in a hidden panel. Single
            // demands exactly one item with this ID.
            var item = b.Scene.GetRootObjects().SelectMany(r => r.GetComponentsInChildren<SkinItem>(includeInactive: true)).Single(s => s.skinID == "HeadGear_3");
            button.AddComponent<WatchVideoGiveSkin>(w =>
            {
                w.skinItem = item;
                w.SkinButton = button;
            });
        });
        // Stored before Start, so both the item and the video button find the skin owned on their
        // first frame.
        rig.Engine.Prefs.SetInt("SkinPurchased_HeadGear_3", 1);

        rig.Start();

        Assert.False(rig.IsShown("Video Skin Button"));
        Assert.Equal("Owned", rig.Label("HeadGear", 3));
    }

    [Fact]
    public void Items_of_a_menu_loaded_again_open_the_shop_of_the_new_menu_not_the_retired_one()
    {
        var rig = new SkinShopRig().Start();
        rig.Game.Load(1);

        rig.Select("HeadGear", 1);
        rig.Claim("HeadGear", 1);

        Assert.True(rig.IsShown("Shop Panel"));
        // Compares references, because a panel of the retired menu could have the same name.
        Assert.Same(rig.Controller.shopPanel!.GameObject, rig.Find("Shop Panel"));
    }

    /// <summary>
    /// Positions 0, 8, 17, 26, 35 and 43 are free; 1 and 44 lie directly beside free ones and must
    /// still be paid for. The gaps are not even, so the rule is not a plain multiple.
    /// </summary>
    public static TheoryData<int, bool> FreePositions => new()
    {
        { 0, true }, { 1, false }, { 8, true }, { 17, true }, { 26, true }, { 35, true }, { 43, true }, { 44, false },
    };

    [Theory]
    [MemberData(nameof(FreePositions))]
    public void Items_at_the_free_places_of_their_grid_are_owned_whatever_their_key_held(int position, bool free)
    {
        // 45 items make position 44 exist, and one price for all means that a free item cannot owe
        // its ownership to its price.
        var rig = new SkinShopRig(itemsPerGrid: 45, price: (_, _) => (150, false));
        // An explicit 0 is stored, so a free item has to overwrite it with 1 while a paid one
        // leaves it alone.
        rig.Engine.Prefs.SetInt($"SkinPurchased_FaceExpression_{position}", 0);
        rig.Start();
        // The panel is opened and a frame run so that the items in it have started before they are
        // read.
        rig.Controller.ShowFaceExpressionPanel();
        rig.Game.Step();

        var item = rig.Item("FaceExpression", position);

        Assert.Equal(free, item.IsPurchased());
        Assert.Equal(free ? 1 : 0, rig.Engine.Prefs.GetInt($"SkinPurchased_FaceExpression_{position}"));
        Assert.Equal(free ? "Owned" : "150 Coins", rig.Label("FaceExpression", position));
    }

    [Fact]
    public void The_video_unlocks_grant_after_the_reward_and_the_unlock_button_hides_itself()
    {
        var rig = new SkinShopRig(withAds: true, extra: b =>
        {
            var button = b.CreateObject("Video Skin Button");
            button.AddComponent<WatchVideoGiveSkin>(w => w.SkinButton = button);
        }).Start();
        var giver = rig.Find("Video Skin Button").GetComponent<WatchVideoGiveSkin>()!;
        // The button went through Start without an item; it needs one before the watch below,
        // since the grant goes to that item.
        giver.skinItem = rig.Item("HeadGear", 3);

        // Item 1 is asked for the skin of item 2: the ID passed in decides what is unlocked, so
        // item 1 itself stays unowned.
        rig.Item("HeadGear", 1).WatchVideoGetSkin("HeadGear_2");
        // Starting the video grants nothing yet; the key appears only after the reward.
        Assert.False(rig.Engine.Prefs.HasKey("SkinPurchased_HeadGear_2"));
        rig.Game.RunFor(5);
        Assert.Equal(1, rig.Engine.Prefs.GetInt("SkinPurchased_HeadGear_2"));
        Assert.False(rig.Item("HeadGear", 1).isPurchased);

        giver.WatchVideoGetSkin();
        rig.Game.RunFor(5);

        Assert.True(rig.Item("HeadGear", 3).isPurchased);
        Assert.Equal("Owned", rig.Label("HeadGear", 3));
        Assert.False(rig.IsShown("Video Skin Button"));
        Assert.Contains(rig.Log.Entries, e => e.Message == "Skin HeadGear_2 granted after video watch!");
        Assert.Contains(rig.Log.Entries, e => e.Message == "Skin HeadGear_3 unlocked via ad watch");
    }
}
