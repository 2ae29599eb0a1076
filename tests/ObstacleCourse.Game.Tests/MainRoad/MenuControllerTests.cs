/*
 * Drives the menu screen through a test rig and checks which panels are shown, which of them take
 * touches, and when the character preview is visible. A test builds a `MainRoadRig`, starts it in
 * the menu, then either presses a button by its path or calls the `MenuController` directly where
 * no press could get through. Shown and interactive are separate states here: a panel can stay
 * visible under another one while its `CanvasGroup` refuses touches. Later tests put a level
 * behind a rewarded video, and the last ones load levels and the menu in turn to check which
 * controller and wallet remain alive.
 */
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;
using ObstacleCourse.Game.Economy;
using ObstacleCourse.Game.Tests.Ads;
using ObstacleCourse.Game.UI;
using ObstacleCourse.Services;

namespace ObstacleCourse.Game.Tests.MainRoad;

public sealed class MenuControllerTests
{
    /// <summary>
    /// The flag picks the answer to a rewarded request: a fill when ready, or a no-fill with a
    /// latency of 100. The rule has to be added through the profile callback, as part of building
    /// the rig.
    /// </summary>
    private static MainRoadRig RewardedRig(bool ready) => new(
        withAds: true,
        profile: p => p.Mediation.Ads.Add(AdsRig.Rule(AdFormat.Rewarded, "*", ready ? AdsRig.Fill() : AdsRig.NoFill(latency: 100))));

    /// <summary>
    /// Both flags must be on. A panel without a `CanvasGroup` fails the pattern and counts as not
    /// interactive, and the result says nothing about whether the panel is shown.
    /// </summary>
    private static bool Interactive(MainRoadRig rig, string panel) =>
        rig.Find(panel).GetComponent<CanvasGroup>() is { Interactable: true, BlocksRaycasts: true };

    [Fact]
    public void The_first_frame_gives_both_panels_an_interaction_group_and_hides_the_settings()
    {
        var rig = new MainRoadRig().StartInMenu();

        Assert.True(Interactive(rig, "Canvas/MainMenuPanel"));
        Assert.True(Interactive(rig, "Canvas/PlayMenuPanel"));
        Assert.False(rig.IsShown("Canvas/SettingsPanel"));
        Assert.True(rig.IsShown("Characters"));
        // Being in the persistent scene is what lets the controller outlive the load of a level.
        Assert.Equal(rig.Engine.Scenes.Persistent, rig.Find("MenuController").Scene);
    }

    [Fact]
    public void Settings_then_the_play_menu_leaves_only_the_play_panel_interactive_and_the_preview_hidden()
    {
        var rig = new MainRoadRig().StartInMenu();

        Assert.True(rig.Press("Canvas/MainMenuPanel/SettingsButton"));
        Assert.True(rig.IsShown("Canvas/SettingsPanel"));
        // With the settings open the press is refused, so the play menu is opened by calling the
        // controller. This reaches a transition that touches alone cannot make from here.
        Assert.False(rig.Press("Canvas/MainMenuPanel/PlayButton"));
        rig.Controller.OpenPlayMenu();

        Assert.False(rig.IsShown("Canvas/SettingsPanel"));
        Assert.True(rig.IsShown("Canvas/MainMenuPanel"));
        Assert.True(rig.IsShown("Canvas/PlayMenuPanel"));
        Assert.False(Interactive(rig, "Canvas/MainMenuPanel"));
        Assert.True(Interactive(rig, "Canvas/PlayMenuPanel"));
        Assert.False(rig.IsShown("Characters"));
    }

    [Fact]
    public void A_level_panel_takes_the_touches_alone_and_closing_it_gives_them_back_to_the_play_panel()
    {
        var rig = new MainRoadRig().StartInMenu();
        Assert.True(rig.Press("Canvas/MainMenuPanel/PlayButton"));

        Assert.True(rig.Press("Canvas/PlayMenuPanel/LevelList/Level2Button"));
        Assert.True(rig.IsShown("Canvas/Level2Panel"));
        Assert.True(rig.IsShown("Canvas/MainMenuPanel"));
        Assert.True(rig.IsShown("Canvas/PlayMenuPanel"));
        Assert.False(Interactive(rig, "Canvas/MainMenuPanel"));
        Assert.False(Interactive(rig, "Canvas/PlayMenuPanel"));
        // The back button is still on screen, but its panel's group is off, so the press must
        // fail. The same press succeeds after the level panel closes, which shows that touches
        // really came back.
        Assert.False(rig.Press("Canvas/PlayMenuPanel/BackButton"));

        rig.Controller.CloseLevel(rig.Find("Canvas/Level2Panel"));

        Assert.False(rig.IsShown("Canvas/Level2Panel"));
        Assert.True(Interactive(rig, "Canvas/PlayMenuPanel"));
        Assert.False(Interactive(rig, "Canvas/MainMenuPanel"));
        Assert.False(rig.IsShown("Characters"));
        Assert.True(rig.Press("Canvas/PlayMenuPanel/BackButton"));
        Assert.True(Interactive(rig, "Canvas/MainMenuPanel"));
        Assert.True(rig.IsShown("Characters"));
    }

    /// <summary>
    /// Pairs a controller method with the preview state expected after it. The methods are found by
    /// reflection, so a method listed here must stay public, without parameters and without
    /// overloads.
    /// </summary>
    public static TheoryData<string, bool> PreviewAfter => new()
    {
        { nameof(MenuController.OpenSkinMenu), true },
        { nameof(MenuController.OpenShopMenu), false },
        { nameof(MenuController.OpenRewardMenu), false },
        { nameof(MenuController.OpenSettingsMenu), false },
        { nameof(MenuController.OpenPlayMenu), false },
        { nameof(MenuController.CloseSettingsMenu), true },
        { nameof(MenuController.ClosePlayMenu), true },
        { nameof(MenuController.CloseSkinPanel), true },
        { nameof(MenuController.CloseRewardPanel), true },
        { nameof(MenuController.CloseShopMenu), true },
    };

    [Theory]
    [MemberData(nameof(PreviewAfter))]
    public void Only_the_skin_panel_keeps_the_preview_among_the_panels_opened(string operation, bool previewShown)
    {
        var rig = new MainRoadRig().StartInMenu();
        // The preview starts in the opposite state, so a method that leaves it alone fails. For
        // `OpenSkinMenu`, which expects true, it is switched off first.
        rig.Find("Characters").SetActive(!previewShown);

        typeof(MenuController).GetMethod(operation)!.Invoke(rig.Controller, null);

        Assert.Equal(previewShown, rig.IsShown("Characters"));
    }

    [Fact]
    public void Close_level_keeps_the_preview_hidden()
    {
        var rig = new MainRoadRig().StartInMenu();
        // Switched on by hand so that the check can only pass if `CloseLevel` itself hides it. The
        // player returns to the play panel after a level panel, and the preview is hidden there.
        rig.Find("Characters").SetActive(true);

        rig.Controller.CloseLevel(rig.Find("Canvas/Level1Panel"));

        Assert.False(rig.IsShown("Characters"));
    }

    [Theory]
    [InlineData(nameof(MenuController.OpenShopMenu), "Canvas/ShopPanel")]
    [InlineData(nameof(MenuController.OpenRewardMenu), "Canvas/RewardPanel")]
    [InlineData(nameof(MenuController.OpenSkinMenu), "Canvas/SkinPanel")]
    [InlineData(nameof(MenuController.OpenSettingsMenu), "Canvas/SettingsPanel")]
    public void A_panel_over_the_main_menu_stops_the_main_menu_taking_touches(string operation, string panel)
    {
        var rig = new MainRoadRig().StartInMenu();

        typeof(MenuController).GetMethod(operation)!.Invoke(rig.Controller, null);

        Assert.True(rig.IsShown(panel));
        Assert.True(rig.IsShown("Canvas/MainMenuPanel"));
        // The main menu is still shown, so a refused press proves that visibility alone does not
        // make its buttons work.
        Assert.False(rig.Press("Canvas/MainMenuPanel/PlayButton"));
    }

    [Fact]
    public void Closing_the_skin_panel_brings_back_the_head_gear_panel_and_hides_the_success_picture()
    {
        var rig = new MainRoadRig().StartInMenu();
        rig.Press("Canvas/MainMenuPanel/SkinButton");
        // Leaves the skin panel in a changed state, so closing has to restore the head gear panel
        // rather than find it already on.
        rig.Find("Canvas/SkinPanel/HeadGearPanel").SetActive(false);

        Assert.True(rig.Press("Canvas/SkinPanel/CloseButton"));

        Assert.False(rig.IsShown("Canvas/SkinPanel"));
        // `ActiveSelf` reads the object's own flag. The parent panel is hidden by now, so
        // visibility on screen could not tell these two children apart.
        Assert.False(rig.Find("Canvas/SkinPanel/PurchaseSuccess").ActiveSelf);
        Assert.True(rig.Find("Canvas/SkinPanel/HeadGearPanel").ActiveSelf);
        Assert.True(Interactive(rig, "Canvas/MainMenuPanel"));
    }

    [Fact]
    public void Without_a_preview_every_panel_still_opens_and_closes()
    {
        // The rig has no preview object, so opening and closing must both cope with its absence.
        // The empty error log at the end checks that they do so quietly.
        var rig = new MainRoadRig(preview: false).StartInMenu();

        rig.Press("Canvas/MainMenuPanel/ShopButton");
        Assert.True(rig.IsShown("Canvas/ShopPanel"));
        rig.Press("Canvas/ShopPanel/CloseButton");

        Assert.False(rig.IsShown("Canvas/ShopPanel"));
        Assert.True(Interactive(rig, "Canvas/MainMenuPanel"));
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void A_level_behind_a_video_opens_when_the_reward_is_earned()
    {
        var rig = RewardedRig(ready: true).StartInMenu();
        rig.Press("Canvas/MainMenuPanel/PlayButton");

        Assert.True(rig.Press("Canvas/PlayMenuPanel/LevelList/Level6Button"));
        // The press is accepted, but it only starts the video. The panel opens once the reward is
        // earned, within the 5 seconds run next.
        Assert.False(rig.IsShown("Canvas/Level6Panel"));
        rig.Game.RunFor(5);

        Assert.True(rig.IsShown("Canvas/Level6Panel"));
        Assert.False(Interactive(rig, "Canvas/PlayMenuPanel"));
    }

    [Fact]
    public void A_level_behind_a_video_that_is_not_ready_stays_closed_and_the_menu_is_unchanged()
    {
        var rig = RewardedRig(ready: false).StartInMenu();
        rig.Press("Canvas/MainMenuPanel/PlayButton");

        Assert.True(rig.Press("Canvas/PlayMenuPanel/LevelList/Level6Button"));
        rig.Game.RunFor(5);

        Assert.False(rig.IsShown("Canvas/Level6Panel"));
        Assert.True(Interactive(rig, "Canvas/PlayMenuPanel"));
        // A refused video must tell the player once: one enable of the notice, not zero and not
        // one per retry.
        Assert.Equal(1, rig.Ads.NoticeShows.Enables);
    }

    [Fact]
    public void A_level_behind_a_video_without_an_ads_manager_does_nothing()
    {
        var rig = new MainRoadRig().StartInMenu();
        rig.Press("Canvas/MainMenuPanel/PlayButton");

        // The button itself still works and returns true; it is the step after it that has nothing
        // to show, so the menu keeps its touches.
        Assert.True(rig.Press("Canvas/PlayMenuPanel/LevelList/Level6Button"));
        rig.Game.RunFor(1);

        Assert.False(rig.IsShown("Canvas/Level6Panel"));
        Assert.True(Interactive(rig, "Canvas/PlayMenuPanel"));
    }

    [Fact]
    public void The_controller_survives_into_a_level_and_leads_level_code_to_the_wallet()
    {
        var rig = new MainRoadRig().StartInMenu();
        var controller = rig.Controller;

        rig.Game.Load(MainRoadRig.FirstLevelIndex);

        Assert.Same(controller, MenuController.instance);
        Assert.True(controller.Exists());
        Assert.Same(CurrencyManager.Instance, controller.currencyManager);
    }

    [Fact]
    public void After_returning_to_the_menu_the_new_controller_is_in_charge_and_the_old_one_is_gone()
    {
        var rig = new MainRoadRig().StartInMenu();

        // Three round trips, because a controller left behind on each return would pile up. The
        // old one is compared within each visit, and the count after the loop must still be one.
        for (int visit = 0; visit < 3; visit++)
        {
            var before = rig.Controller;
            rig.Game.Load(MainRoadRig.FirstLevelIndex);
            rig.Game.Load(MainRoadRig.MenuIndex);

            Assert.NotSame(before, MenuController.instance);
            // The variable still holds a reference, so a null check would not notice the
            // destruction; `Exists` does.
            Assert.False(before.Exists());
        }

        rig.Game.Load(MainRoadRig.FirstLevelIndex);
        Assert.Single(rig.Engine.FindObjectsOfType<MenuController>());
    }

    [Fact]
    public void After_returning_to_the_menu_gold_paid_through_the_controller_reaches_the_live_wallet()
    {
        var rig = new MainRoadRig().StartInMenu();
        // Taken before the round trip, to prove that the new controller is linked to this same
        // wallet and not to a second one made by the reloaded menu.
        var live = rig.Wallet;
        rig.Game.Load(MainRoadRig.FirstLevelIndex);
        rig.Game.Load(MainRoadRig.MenuIndex);
        rig.Game.Load(MainRoadRig.FirstLevelIndex);

        // What a checkpoint coin does with the wallet the controller holds.
        var wallet = MenuController.instance!.currencyManager;
        Assert.True(wallet.Exists());
        wallet.gold += 5;
        wallet.SaveCurrencies();
        wallet.UpdateUI();

        Assert.Same(live, wallet);
        // Gold starts at 0, so adding 5 gives 5. The stored value checks the save and the label
        // checks the redraw.
        Assert.Equal(5, rig.Prefs.GetInt("Gold"));
        Assert.Equal("5", rig.Label("Coins Text"));
    }
}
