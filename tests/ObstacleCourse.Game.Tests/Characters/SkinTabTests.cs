/*
 * Pins down what the skin menu does with a selection when a tab is shown, tapped again or closed,
 * and how item highlights and button flags follow. Each test starts its own SkinShopRig and acts
 * through button taps or controller calls, then reads isClicked, visibility and the log. Selection
 * and highlight are checked separately, because an item can stay selected while its highlight is
 * off.
 */
using ObstacleCourse.Engine.UI;

namespace ObstacleCourse.Game.Tests.Characters;

public sealed class SkinTabTests
{
    /// <summary>
    /// Shirt 1 costs 150 gold under the rig's default prices and no purchase is stored, so it is
    /// selected without being owned.
    /// </summary>
    private static SkinShopRig OnShirtTabWithAnUnownedShirtSelected()
    {
        var rig = new SkinShopRig().Start();
        rig.Tap("Shirt Tab");
        rig.Game.Step();
        rig.Select("Shirt", 1);
        return rig;
    }

    [Fact]
    public void Re_tapping_the_shown_tab_taps_the_first_item_for_an_unowned_selection_and_clears_the_item_highlights()
    {
        var rig = OnShirtTabWithAnUnownedShirtSelected();
        Assert.True(rig.IsShown("Shirt 1/Highlight"));

        rig.Tap("Shirt Tab");

        Assert.True(rig.Item("Shirt", 0).isClicked);
        Assert.False(rig.Item("Shirt", 1).isClicked);
        Assert.Contains(rig.Log.Entries, e => e.Message == "Preview (owned) skin → Shirt_0");
        // The fallback to item 0 leaves even that item without a highlight; only the tab's own
        // highlight remains.
        Assert.All(Enumerable.Range(0, 4), i => Assert.False(rig.IsShown($"Shirt {i}/Highlight")));
        Assert.True(rig.IsShown("Shirt Tab Highlight"));
        Assert.False(rig.IsShown("HeadGear Tab Highlight"));
    }

    [Fact]
    public void Switching_tabs_validates_nothing_and_closing_validates_only_the_shown_grid()
    {
        var rig = OnShirtTabWithAnUnownedShirtSelected();

        rig.Tap("Shoes Tab");
        rig.Game.Step();
        // Shirt 1 stays selected although its panel is now hidden. The last assertion of this test
        // relies on that to show that closing checks the Shoes grid alone.
        Assert.True(rig.Item("Shirt", 1).isClicked);
        Assert.False(rig.IsShown("Shirt Panel"));
        rig.Select("Shoes", 2);

        rig.Tap("Close Skin Button");

        Assert.True(rig.Item("Shoes", 0).isClicked);
        Assert.False(rig.Item("Shoes", 2).isClicked);
        Assert.True(rig.Item("Shirt", 1).isClicked);
    }

    [Fact]
    public void A_selected_item_that_is_owned_is_never_replaced()
    {
        var rig = new SkinShopRig(price: (_, _) => (0, false)).Start();
        // The flag is written after the menu was loaded, so the item has to read the preferences
        // again before it counts as owned.
        rig.Engine.Prefs.SetInt("SkinPurchased_HeadGear_2", 1);
        rig.Item("HeadGear", 2).RefreshFromPrefs();
        rig.Select("HeadGear", 2);

        rig.Tap("HeadGear Tab");

        Assert.True(rig.Item("HeadGear", 2).isClicked);
        Assert.False(rig.Item("HeadGear", 0).isClicked);
    }

    [Theory]
    [InlineData(-1, new[] { true, true, true, true })]
    [InlineData(4, new[] { true, true, true, true })]
    [InlineData(2, new[] { false, false, true, false })]
    public void Selecting_an_item_shows_its_highlight_alone_and_out_of_range_changes_nothing(int index, bool[] shown)
    {
        var rig = new SkinShopRig().Start();
        for (int i = 0; i < 4; i++)
        {
            // Every highlight starts on, so that "changes nothing" can be told from "all switched
            // off": for -1 and 4 all four stay on, for 2 only the third does.
            rig.Find($"Pant {i}/Highlight").SetActive(true);
        }

        rig.Controller.SelectPantItem(index);

        // Reads ActiveSelf because the Pant panel is closed here; IsShown would be false for all
        // four.
        Assert.Equal(shown, Enumerable.Range(0, 4).Select(i => rig.Find($"Pant {i}/Highlight").ActiveSelf));
    }

    [Fact]
    public void Showing_a_tab_makes_its_active_buttons_interactable_and_a_hidden_one_keeps_its_flag()
    {
        var rig = new SkinShopRig().Start();
        // Both buttons start with the flag off and differ only in whether their own object is
        // active, which is what decides if showing the tab turns the flag on.
        rig.Find("Shoes 1").GetComponent<Button>()!.Interactable = false;
        var hidden = rig.Find("Shoes 2").GetComponent<Button>()!;
        hidden.Interactable = false;
        hidden.GameObject.SetActive(false);

        rig.Controller.ShowShoesPanel();

        Assert.True(rig.Find("Shoes 1").GetComponent<Button>()!.Interactable);
        Assert.False(hidden.Interactable);
        Assert.True(rig.IsShown("Shoes Panel"));
        Assert.All(SkinShopRig.Categories.Where(c => c != "Shoes"), c => Assert.False(rig.IsShown(c + " Panel")));
    }
}
