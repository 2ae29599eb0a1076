/*
 * Drives the main menu by clicking its buttons and checks the wallet, the shop, the panels, the
 * skin tabs, the level list and the hand-over to a level. The constructor installs the game but
 * loads no scene, so a test can first write the preferences that the menu reads on Load(1). The
 * Click helper fails the test when a button refuses, while tests that expect a refusal ask the
 * button itself. The wallet, the menu controller and the checkpoint manager are reached through
 * static instances that must stay the same objects when the menu is loaded again.
 */
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;
using ObstacleCourse.Game;
using ObstacleCourse.Game.Economy;
using ObstacleCourse.Game.Level;
using ObstacleCourse.Game.UI;
using ObstacleCourse.Host;
using ObstacleCourse.Services.Backend;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Host.Tests;

/// <summary>The shipped main menu (build index 1), driven through its own buttons.</summary>
public sealed class MainMenuContentTests
{
    private static readonly string Content = BundledContent.Folder;

    private readonly TestGame _game = new();

    public MainMenuContentTests()
    {
        GameBoot.Install(_game.Engine, GameContent.Load(Content), ServiceBackendProfile.FromFile(Path.Combine(Content, "services", "default.json")));
    }

    private PreferenceStore Prefs => _game.Engine.Prefs;

    [Fact]
    public void Every_way_to_the_wallet_leads_to_the_one_live_wallet_also_after_the_menu_is_loaded_again()
    {
        // One diamond is exactly what the small pack costs: the purchase takes the wallet from 0
        // gold and 1 diamond to 100 gold and 0 diamonds.
        Prefs.SetInt("Diamonds", 1);
        _game.Load(1);
        var live = CurrencyManager.Instance;

        // The second load is the point of the test: the shop button, the controller and the
        // counters must still lead to the wallet from the first load.
        _game.Load(1).Step();
        Click("Canvas/MainMenuPanel/ShopButton");
        _game.Step();
        Click("Canvas/ShopPanel/SmallPackButton");

        Assert.True(live.Exists());
        Assert.Same(live, CurrencyManager.Instance);
        Assert.Same(live, MenuController.instance!.currencyManager);
        // The filter counts live wallets only, so one that has been destroyed does not fail the
        // check.
        Assert.Single(_game.Engine.FindObjectsOfType<CurrencyManager>(), w => w.Exists());
        // The purchase must agree in three places: the wallet's own fields, the stored preference
        // and the text on the counters.
        Assert.Equal((100, 0), (live.gold, live.diamonds));
        Assert.Equal(100, Prefs.GetInt("Gold"));
        Assert.Equal("100", Text("Canvas/Balances/Coins Text"));
        Assert.Equal("0", Text("Canvas/Balances/Diamonds Text"));
        Assert.True(_game.Find("Canvas/ShopPanel/GoldEffect").ActiveSelf);
    }

    [Fact]
    public void The_counters_show_the_stored_balances_when_the_menu_loads()
    {
        // The three values differ, so counters wired to the wrong balance would be noticed.
        Prefs.SetInt("Gold", 25);
        Prefs.SetInt("Diamonds", 3);
        Prefs.SetInt("Keys", 1);

        _game.Load(1);

        Assert.Equal(["25", "3", "1"], new[] { "Coins", "Diamonds", "Keys" }.Select(c => Text($"Canvas/Balances/{c} Text")));
        Assert.Empty(_game.Log.Errors);
    }

    [Fact]
    public void The_shop_without_diamonds_shows_its_notice_and_pays_nothing()
    {
        _game.Load(1);
        Click("Canvas/MainMenuPanel/ShopButton");
        _game.Step();

        // No diamonds are stored, so the click is accepted but the purchase fails.
        Click("Canvas/ShopPanel/LargePackButton");

        Assert.True(_game.Find("Canvas/ShopPanel/NotEnoughDiamonds").ActiveSelf);
        Assert.Equal("0", Text("Canvas/Balances/Coins Text"));
        // The notice has to go away by itself: it is up right after the click and gone 4.1 seconds
        // later.
        _game.RunFor(4.1);
        Assert.False(_game.Find("Canvas/ShopPanel/NotEnoughDiamonds").ActiveSelf);
    }

    /// <summary>
    /// The first value is a path below Canvas/MainMenuPanel, while the panel and its closing button
    /// are paths below Canvas.
    /// </summary>
    public static TheoryData<string, string, string> OverMainMenu => new()
    {
        { "SettingsButton", "SettingsPanel", "SettingsPanel/CloseButton" },
        { "SkinButton", "SkinPanel", "SkinPanel/CloseButton" },
        { "RewardButton", "RewardPanel", "RewardPanel/CloseButton" },
        { "ShopButton", "ShopPanel", "ShopPanel/CloseButton" },
        { "PlayButton", "PlayMenuPanel", "PlayMenuPanel/BackButton" },
    };

    [Theory]
    [MemberData(nameof(OverMainMenu))]
    public void Each_main_menu_button_opens_its_panel_over_the_main_menu_and_the_panel_closes_back_to_it(string button, string panel, string close)
    {
        _game.Load(1);

        Click("Canvas/MainMenuPanel/" + button);

        Assert.True(_game.Find("Canvas/" + panel).ActiveInHierarchy);
        // While the panel is open the button beneath it must not take clicks, and once the panel
        // closes it must take them again.
        Assert.False(Button("Canvas/MainMenuPanel/" + button).IsInteractable());
        Click("Canvas/" + close);
        Assert.False(_game.Find("Canvas/" + panel).ActiveInHierarchy);
        Assert.True(Button("Canvas/MainMenuPanel/" + button).IsInteractable());
    }

    [Fact]
    public void Closing_the_skin_panel_shows_its_head_gear_grid_again_and_hides_the_purchase_picture()
    {
        _game.Load(1);
        Click("Canvas/MainMenuPanel/SkinButton");
        // Both objects are switched by hand to the state that closing has to undo, so the test
        // needs no actual purchase.
        _game.Find("Canvas/SkinPanel/HeadGearPanel").SetActive(false);
        _game.Find("Canvas/SkinPanel/PurchaseSuccess").SetActive(true);

        Click("Canvas/SkinPanel/CloseButton");

        Assert.True(_game.Find("Canvas/SkinPanel/HeadGearPanel").ActiveSelf);
        Assert.False(_game.Find("Canvas/SkinPanel/PurchaseSuccess").ActiveSelf);
    }

    /// <summary>
    /// The test does not say which tab comes back, only that the highlighted tab and the visible
    /// grid agree, whichever tab the panel was left on.
    /// </summary>
    [Theory]
    [InlineData("HeadGear")]
    [InlineData("Shirt")]
    [InlineData("Pant")]
    [InlineData("Shoes")]
    [InlineData("Body")]
    [InlineData("FaceExpression")]
    public void The_skin_panel_reopens_with_one_grid_the_one_its_highlighted_tab_names(string leftOn)
    {
        string[] categories = ["HeadGear", "Shirt", "Pant", "Shoes", "Body", "FaceExpression"];
        _game.Load(1);
        Click("Canvas/MainMenuPanel/SkinButton");
        Click($"Canvas/SkinPanel/Tabs/{leftOn}Tab");
        Click("Canvas/SkinPanel/CloseButton");

        Click("Canvas/MainMenuPanel/SkinButton");

        var grids = categories.Where(c => _game.Find($"Canvas/SkinPanel/{c}Panel").ActiveInHierarchy).ToList();
        var highlighted = categories.Where(c => _game.Find($"Canvas/SkinPanel/Tabs/{c}Tab/Highlight").ActiveInHierarchy).ToList();
        // Equal lists alone would also pass with nothing shown, or with two tabs and their two
        // grids, so Assert.Single then demands exactly one.
        Assert.Equal(highlighted, grids);
        string shown = Assert.Single(grids);
        Click($"Canvas/SkinPanel/{shown}Panel/Grid/Item1");
        // Items in the hidden grids must refuse, which is why the button's own Click is used here
        // and not the helper that fails on a refusal.
        Assert.All(categories.Where(c => c != shown), c => Assert.False(Button($"Canvas/SkinPanel/{c}Panel/Grid/Item1").Click()));
    }

    /// <summary>
    /// With null the panel is closed right after the pick, and with "Shirt" another tab is opened
    /// first, so the mark must also outlast a change of tab.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Shirt")]
    public void The_skin_panel_reopens_with_the_head_gear_item_the_player_picked_still_marked(string? thenTab)
    {
        _game.Load(1);
        Click("Canvas/MainMenuPanel/SkinButton");
        Click("Canvas/SkinPanel/HeadGearPanel/Grid/Item0");
        if (thenTab is not null)
        {
            Click($"Canvas/SkinPanel/Tabs/{thenTab}Tab");
        }

        Click("Canvas/SkinPanel/CloseButton");

        Click("Canvas/MainMenuPanel/SkinButton");

        // ActiveInHierarchy needs the parents to be active too, so this also proves that the head
        // gear grid is the one showing after reopening. Of items 0 to 8 only 0 may be marked.
        var marked = Enumerable.Range(0, 9).Where(i => _game.Find($"Canvas/SkinPanel/HeadGearPanel/Grid/Item{i}/Highlight").ActiveInHierarchy);
        Assert.Equal([0], marked);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Level_n_has_its_own_continue_button_and_its_buttons_start_build_index_n_plus_1(int n)
    {
        int buildIndex = n + 1;
        // Only the level under test gets a saved coin, so one continue button alone should be
        // enabled.
        Prefs.SetInt(LevelKeys.LevelLastCoinId(buildIndex), 3);
        _game.Load(1).RunFor(0.2);
        // Opening the panel through the controller goes round the level list, where the sixth
        // level asks for a rewarded video first.
        MenuController.instance!.OpenLevel(_game.Find($"Canvas/Level{n}Panel"));

        // The flag is read on all six panels although only one was opened. For n = 3 the expected
        // values are false, false, true, false, false, false.
        var continueButtons = Enumerable.Range(1, 6).Select(i => Button($"Canvas/Level{i}Panel/ContinueButton").Interactable);
        Assert.Equal(Enumerable.Range(1, 6).Select(i => i == n), continueButtons);
        Assert.Equal(1f, _game.Find($"Canvas/Level{n}Panel/ContinueButton").GetComponent<Image>()!.Color.A);

        Click($"Canvas/Level{n}Panel/ContinueButton");
        // No step runs after the click, so the button itself must store these values at once. For
        // n = 2 they are scene 3, coin 3 and flag 1.
        Assert.Equal((buildIndex, 3, 1), (Prefs.GetInt("ResumeSceneIndex"), Prefs.GetInt("ResumeCoinID"), Prefs.GetInt("ShouldResumeFromCheckpoint")));

        Click($"Canvas/Level{n}Panel/NewGameButton");
        Assert.Contains($"[NewGame] Starting new game for scene index: {buildIndex}", _game.Log.Lines);
        // Starting anew must forget the saved coin straight away, before the level has loaded.
        Assert.False(Prefs.HasKey(LevelKeys.LevelLastCoinId(buildIndex)));
    }

    [Fact]
    public void The_level_list_opens_a_level_panel_that_takes_the_touches_alone()
    {
        _game.Load(1);
        Click("Canvas/MainMenuPanel/PlayButton");

        Click("Canvas/PlayMenuPanel/LevelList/Level2Button");

        Assert.True(_game.Find("Canvas/Level2Panel").ActiveInHierarchy);
        Assert.True(Button("Canvas/Level2Panel/NewGameButton").IsInteractable());
        // The list stays on screen behind the level panel, so a neighbouring button is checked for
        // being blocked now and free again after closing.
        Assert.False(Button("Canvas/PlayMenuPanel/LevelList/Level3Button").IsInteractable());
        Click("Canvas/Level2Panel/CloseButton");
        Assert.False(_game.Find("Canvas/Level2Panel").ActiveInHierarchy);
        Assert.True(Button("Canvas/PlayMenuPanel/LevelList/Level3Button").IsInteractable());
    }

    [Fact]
    public void The_sixth_level_opens_only_after_a_rewarded_video()
    {
        // The first start's app-open ad has closed by the time the player reaches the level list.
        _game.Load(0).RunFor(3).Load(1).RunFor(3);
        Click("Canvas/MainMenuPanel/PlayButton");

        Click("Canvas/PlayMenuPanel/LevelList/Level6Button");

        // The click is accepted, but the panel must still be closed at this point. It may open
        // only later, within the 10 seconds allowed for the video.
        Assert.False(_game.Find("Canvas/Level6Panel").ActiveSelf);
        _game.RunUntil(() => _game.Find("Canvas/Level6Panel").ActiveSelf, 10, "the sixth level's panel");
        Assert.False(Button("Canvas/PlayMenuPanel/LevelList/Level6Button").IsInteractable());
    }

    [Fact]
    public void New_game_loads_its_level_behind_the_loading_panel_whose_bar_fills_in_the_two_seconds()
    {
        _game.Load(1);
        MenuController.instance!.OpenLevel(_game.Find("Canvas/Level1Panel"));
        Click("Canvas/Level1Panel/NewGameButton");
        var canvas = _game.Find("Canvas").Transform;
        var bar = _game.Find("Canvas/LoadingPanel/LoadingBar").GetComponent<Slider>()!;

        // One second is half of the two-second load, so the bar should stand near 0.5.
        _game.RunFor(1);
        Assert.True(_game.Find("Canvas/LoadingPanel").ActiveInHierarchy);
        // As the last child of the canvas the loading panel lies over the other panels.
        Assert.Same(canvas.Children[^1], _game.Find("Canvas/LoadingPanel").Transform);
        Assert.InRange(bar.Value, 0.45f, 0.55f);

        // With the second already run this allows 2.2 seconds in all, a little more than the load
        // should take.
        _game.RunUntil(() => _game.Engine.Scenes.ActiveScene.BuildIndex == 2, 1.2, "the level");
        Assert.True(CheckpointManager.Instance.Exists());
        // The checkpoint manager and the menu controller must sit in the persistent scene, or they
        // would be gone once the level replaces the menu.
        Assert.Equal(_game.Engine.Scenes.Persistent, CheckpointManager.Instance.GameObject.Scene);
        Assert.Equal(_game.Engine.Scenes.Persistent, MenuController.instance!.GameObject.Scene);
        Assert.Same(CurrencyManager.Instance, MenuController.instance.currencyManager);
    }

    [Fact]
    public void The_menu_loaded_again_keeps_one_checkpoint_manager_and_one_menu_controller()
    {
        _game.Load(1);
        var manager = CheckpointManager.Instance;

        // Together with the first load the menu is loaded three times, and each load could bring
        // in another copy of both objects.
        _game.Load(1).Load(1).Step();

        Assert.Same(manager, CheckpointManager.Instance);
        Assert.Single(_game.Engine.FindObjectsOfType<CheckpointManager>(), m => m.Exists());
        Assert.Single(_game.Engine.FindObjectsOfType<MenuController>(), m => m.Exists());
        // The message may appear once only, so a later copy must not have made itself the instance
        // even for a moment.
        Assert.Equal(1, _game.Log.Count("[CheckpointManager] Instance set successfully"));
    }

    /// <summary>
    /// A refused click fails with the button's own reason, so a blocked or hidden button is
    /// reported where it happens and not by a later check.
    /// </summary>
    private void Click(string path) => Assert.True(Button(path).Click(), $"\"{path}\" refused the click: {Button(path).RefusalReason()}");

    /// <summary>
    /// Closed panels can be searched too, so finding a button does not mean that it can be clicked.
    /// </summary>
    private Button Button(string path) => _game.Find(path).GetComponent<Button>() ?? throw new InvalidOperationException($"\"{path}\" has no Button.");

    private string Text(string path) => _game.Find(path).GetComponent<LegacyText>()!.Text;
}
