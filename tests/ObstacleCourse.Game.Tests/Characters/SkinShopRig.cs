/*
 * Builds a two-scene game in which tests can operate the skin shop through its buttons. The
 * constructor registers "Splash" first and "MainMenu" second, and Start loads them in that order,
 * so the sound service, and the ads if wanted, come up before the menu. BuildMenu creates the
 * wallet, controller and panels and fills the six grids through BuildItem, connecting buttons to
 * handlers by method name and setting controller fields by name. Tests then reach objects by path
 * with Find, Item, Tap and Claim, and these work once Start has loaded the menu.
 */
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;
using ObstacleCourse.Game.Audio;
using ObstacleCourse.Game.Characters;
using ObstacleCourse.Game.Economy;
using ObstacleCourse.Game.Tests.Ads;
using ObstacleCourse.Game.UI;
using ObstacleCourse.Services;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Game.Tests.Characters;

/// <summary>
/// The skin shop of the main menu, built in code: wallet, sound service, menu controller with its currency shop and
/// the skin panel's six category grids. Item i of a grid is "{Category} {i}" with its "Claim" button, "Lock" icon,
/// "Price" label and "Highlight" picture; each category has its "{Category} Tab" with a "{Category} Tab Highlight".
/// The item's own button also calls the tab's item highlight, as the menu scene wires it; the head-gear items also
/// preview their headgear on the "Menu Character" (its customisation manager), and their claim buttons select it.
/// </summary>
public sealed class SkinShopRig
{
    /// <summary>
    /// The names are parts of object paths, controller method names and field names: "Shirt" yields
    /// "Shirt Tab", ShowShirtPanel, SelectShirtItem and shirtPanel. Changing one here therefore
    /// breaks the wiring unless the controller's members change with it. The first entry is also
    /// the grid that starts open and the one wired to the headgear manager.
    /// </summary>
    public static readonly string[] Categories = ["HeadGear", "Shirt", "Pant", "Shoes", "Body", "FaceExpression"];

    public static readonly AudioClip PurchaseClip = new("skin-purchase", 1f);

    private readonly int _itemsPerGrid;
    private readonly Func<string, int, (int Price, bool Diamond)> _price;
    private readonly bool _withAds;

    /// <param name="price">Price and currency of item i of a category; by default odd items cost 150 gold, even ones 5 diamonds.</param>
    public SkinShopRig(
        int itemsPerGrid = 4,
        Func<string, int, (int Price, bool Diamond)>? price = null,
        bool withAds = false,
        Action<SceneBuilder>? extra = null)
    {
        _itemsPerGrid = itemsPerGrid;
        // With the default, item 0 costs 5 diamonds, item 1 costs 150 gold, item 2 costs 5
        // diamonds again, and so on in every category.
        _price = price ?? ((_, i) => i % 2 == 1 ? (150, false) : (5, true));
        _withAds = withAds;
        // Has to come before the AddScene calls, because Game is the game owned by this ads rig.
        // With load: false the rig leaves the loading to Start, which needs both scenes registered
        // first.
        Ads = new AdsRig(load: false, profile: p => p.Mediation.Ads.Add(AdsRig.Rule(AdFormat.Rewarded, "*", AdsRig.Fill())));
        Game.AddScene("Splash", b =>
        {
            b.CreateObject("Sound").AddComponent<SoundManager>();
            if (withAds)
            {
                Ads.BuildAdsScene(b);
            }
        });
        Game.AddScene("MainMenu", b =>
        {
            BuildMenu(b);
            // Runs after BuildMenu, so a test's own additions can look up or change the finished
            // menu objects.
            extra?.Invoke(b);
        });
    }

    public AdsRig Ads { get; }

    public TestGame Game => Ads.Game;

    public GameEngine Engine => Game.Engine;

    public MemoryLog Log => Game.Log;

    /// <summary>
    /// The wallet is created in the menu scene, so reading this before Start throws instead of
    /// handing back null.
    /// </summary>
    public CurrencyManager Wallet => CurrencyManager.Instance ?? throw new InvalidOperationException("No wallet.");

    public MenuController Controller => MenuController.instance ?? throw new InvalidOperationException("No menu controller.");

    /// <summary>
    /// Scene 0 is "Splash" and scene 1 is "MainMenu", by order of registration. Ads.Started is
    /// called only if the ads scene was built, and before the menu is loaded. Returns the rig so
    /// that a test can build and start it in one expression.
    /// </summary>
    public SkinShopRig Start()
    {
        Game.Load(0);
        if (_withAds)
        {
            Ads.Started();
        }

        Game.Load(1);
        return this;
    }

    public SceneObject Find(string name) => Game.Find(name);

    /// <summary>
    /// Uses the state in the hierarchy: an item that is itself active still counts as hidden while
    /// its panel is closed.
    /// </summary>
    public bool IsShown(string name) => Find(name).ActiveInHierarchy;

    public SkinItem Item(string category, int index) => Find($"{category} {index}").GetComponent<SkinItem>()!;

    /// <summary>A tap on the item: it becomes the selected one.</summary>
    public bool Select(string category, int index) => Tap($"{category} {index}");

    /// <summary>A tap on the item's claim button.</summary>
    public bool Claim(string category, int index) => Find($"{category} {index}/Claim").GetComponent<Button>()!.Click();

    public bool Tap(string path) => Find(path).GetComponent<Button>()!.Click();

    public string Label(string category, int index) => Find($"{category} {index}/Price").GetComponent<RichTextLabel>()!.Text;

    /// <summary>
    /// Compares clip names, so only PurchaseClip's plays are counted and other sounds don't disturb
    /// the number.
    /// </summary>
    public int PurchaseSounds => Engine.Audio.Played.Count(p => p.Clip == PurchaseClip.Name);

    private void BuildMenu(SceneBuilder b)
    {
        b.CreateObject("Wallet").AddComponent<CurrencyManager>();
        var controller = b.CreateObject("Menu Controller").AddComponent<MenuController>();
        var canvas = b.CreateObject("Canvas");
        var main = b.CreateObject("Main Menu Panel", canvas);
        var shopObject = b.CreateObject("Shop Panel", canvas);
        // Switched off before its component is added, so that the component doesn't wake while the
        // menu is still being built.
        shopObject.SetActive(false);
        var shop = shopObject.AddComponent<shoppannel>();
        var skin = b.CreateObject("Skin Panel", canvas);
        var success = b.CreateObject("Purchase Success", skin);
        var tabs = b.CreateObject("Tabs", skin);
        var menuCharacter = b.CreateObject("Menu Character");
        // One headgear per item, in the same order, so that the index sent by head-gear item i
        // picks headgear i.
        List<SceneObject?> headgears = [.. Enumerable.Range(0, _itemsPerGrid).Select(i => b.CreateObject("Headgear " + i, menuCharacter))];
        var dresser = menuCharacter.AddComponent<CharacterCustomizationManager>(m => m.Set("headgears", headgears));
        var close = b.CreateObject("Close Skin Button", skin).AddComponent<Button>();
        close.OnClick.PersistentCalls.Add(new PersistentCall(controller, nameof(MenuController.CloseSkinPanel)));

        controller.mainMenuPanel = main;
        controller.shopPanel = shop;
        controller.skinMenuPanel = skin;
        controller.purchaseSuccessImage = success;
        for (int c = 0; c < Categories.Length; c++)
        {
            string category = Categories[c];
            var panel = b.CreateObject(category + " Panel", skin);
            // Only the first category, HeadGear, starts open. The objects in the other five grids
            // exist but aren't active in the hierarchy until their tab is shown.
            panel.SetActive(c == 0);
            var tab = b.CreateObject(category + " Tab", tabs).AddComponent<Button>();
            tab.OnClick.PersistentCalls.Add(new PersistentCall(controller, "Show" + category + "Panel"));
            var tabHighlight = b.CreateObject(category + " Tab Highlight", tab.GameObject).AddComponent<Image>();
            var itemHighlights = new List<Image?>();
            for (int i = 0; i < _itemsPerGrid; i++)
            {
                // Items are added in index order, which keeps entry i of the highlight list equal
                // to child i of the panel. The lookups below and the controller's item index both
                // rest on that.
                itemHighlights.Add(BuildItem(b, controller, panel, category, i, success));
                if (c == 0)
                {
                    // Added after the selection call from BuildItem, so it stands second in the
                    // button's list of calls.
                    Find(panel, i).GetComponent<Button>()!.OnClick.PersistentCalls.Add(PersistentCall.WithInt(dresser, nameof(CharacterCustomizationManager.PreviewHeadgear), i));
                    // Child 0 of an item is its "Claim" button, because BuildItem creates it
                    // before the lock, label and highlight. Creating another child ahead of it
                    // would make this lookup miss the button.
                    Find(panel, i).Transform.GetChild(0).GameObject.GetComponent<Button>()!.OnClick.PersistentCalls.Add(
                        PersistentCall.WithInt(dresser, nameof(CharacterCustomizationManager.SelectHeadgear), i));
                }
            }

            controller.Set(Field(category, "Panel"), panel);
            controller.Set(Field(category, "Highlight"), tabHighlight);
            controller.Set(Field(category, "ItemHighlights"), itemHighlights);
        }
    }

    private Image BuildItem(SceneBuilder b, MenuController controller, SceneObject panel, string category, int index, SceneObject success)
    {
        var obj = b.CreateObject($"{category} {index}", panel);
        var button = obj.AddComponent<Button>();
        button.OnClick.PersistentCalls.Add(PersistentCall.WithInt(controller, $"Select{category}Item", index));
        var claim = b.CreateObject("Claim", obj).AddComponent<Button>();
        claim.GameObject.SetActive(false);
        var lockIcon = b.CreateObject("Lock", obj);
        var label = b.CreateObject("Price", obj).AddComponent<RichTextLabel>();
        var highlight = b.CreateObject("Highlight", obj).AddComponent<Image>();
        var (price, diamond) = _price(category, index);
        obj.AddComponent<SkinItem>(s =>
        {
            // Gives for instance "HeadGear_2". The purchase flag in the preferences is this ID
            // after "SkinPurchased_", so tests that mark an item as owned depend on the format.
            s.skinID = $"{category}_{index}";
            s.price = price;
            s.isDiamond = diamond;
            s.lockIcon = lockIcon;
            s.claimButton = claim;
            s.priceText = label;
            // Each item shares the one success picture that the controller also holds.
            s.Set("successPurchasePanel", success);
            s.Set("purchaseSuccessSound", PurchaseClip);
        });
        return highlight;
    }

    private static SceneObject Find(SceneObject panel, int index) => panel.Transform.GetChild(index).GameObject;

    /// <summary>
    /// Lowers only the first letter: "FaceExpression" with "ItemHighlights" becomes
    /// "faceExpressionItemHighlights", and "HeadGear" with "Panel" becomes "headGearPanel".
    /// </summary>
    private static string Field(string category, string suffix) =>
        char.ToLowerInvariant(category[0]) + category[1..] + suffix;
}
