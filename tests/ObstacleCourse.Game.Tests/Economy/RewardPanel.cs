/*
 * Builds the menu scene for the economy tests and gives them a short way to drive and read it. The
 * constructor seeds the preferences and loads the scene with the panel hidden; Open shows it and
 * runs a frame, and Click, ClaimPlain and NextDay continue from there. These methods return the
 * panel so that steps can be chained. Slots count from 0 in code, while object names count from
 * Day1. Properties look objects up on each use, so they show the current state.
 */
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;
using ObstacleCourse.Game.Audio;
using ObstacleCourse.Game.Economy;
using ObstacleCourse.Game.Tests.Ads;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Game.Tests.Economy;

/// <summary>
/// The reward panel built in code: the wallet, the sound service, the seven day slots (day i pays 10 × i, day 3 and
/// day 7 in diamonds) with their markers and locks, the claim panel, the two effects, and the key label. The panel
/// starts hidden, as in the menu; <see cref="Open"/> shows it. Local time is the rig's manual clock.
/// </summary>
internal sealed class RewardPanel
{
    public const string PurchaseClip = "Purchase";

    public RewardPanel(AdsRig rig, bool wallet = true, Action<PreferenceStore>? stored = null)
    {
        Rig = rig;
        // Saved values must be in place before the scene loads, so that the components find them
        // when they start.
        stored?.Invoke(Engine.Prefs);
        Game.LoadScene(s => Build(s, wallet), "MainMenu");
    }

    public AdsRig Rig { get; }

    public TestGame Game => Rig.Game;

    public GameEngine Engine => Rig.Engine;

    public ManualClock Clock => Rig.Clock;

    public DailyRewardSystem Daily => Engine.FindObjectOfType<DailyRewardSystem>()!;

    /// <summary>
    /// Null when the scene was built without a wallet, until a test adds one.
    /// </summary>
    public CurrencyManager? Wallet => CurrencyManager.Instance;

    public SceneObject ClaimPanel => Game.Find("RewardPanel/ClaimPanel");

    public SceneObject GoldEffect => Game.Find("RewardPanel/GoldEffect");

    public string KeyLabel => Game.Find("RewardPanel/KeyTimer").GetComponent<RichTextLabel>()!.Text;

    public static int Amount(int slot) => 10 * (slot + 1);

    /// <summary>
    /// Slots count from 0, so 2 and 6 are day 3 and day 7.
    /// </summary>
    public static bool IsDiamond(int slot) => slot is 2 or 6;

    /// <summary>
    /// Must match the names that Build gives the day objects: slot 0 is Day1.
    /// </summary>
    public static string Day(int slot) => "RewardPanel/Days/Day" + (slot + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public RewardPanel Open()
    {
        Game.Find("RewardPanel").SetActive(true);
        // The frame lets the newly active components run before a test reads the panel.
        Game.Step();
        return this;
    }

    /// <summary>What the player sees of each slot: D due (tappable), M claimed marker, L lock overlay, ? anything else.</summary>
    public string Slots()
    {
        var chars = new char[7];
        for (int i = 0; i < 7; i++)
        {
            bool tappable = Game.Find(Day(i)).GetComponent<Button>()!.IsInteractable();
            bool marker = Game.Find(Day(i) + "/Marker").ActiveSelf;
            bool locked = Game.Find(Day(i) + "/Lock").ActiveSelf;
            // Exactly one of the three signs may be on. A mix, such as a marker under a lock,
            // gives '?', so the comparison fails at that slot instead of hiding the conflict.
            chars[i] = (tappable, marker, locked) switch
            {
                (true, false, false) => 'D',
                (false, true, false) => 'M',
                (false, false, true) => 'L',
                _ => '?',
            };
        }

        return new string(chars);
    }

    public RewardPanel Click(string path)
    {
        // The button must accept the click; the path is the failure message, which tells which
        // click of a chain was refused.
        Assert.True(Game.Find(path).GetComponent<Button>()!.Click(), path);
        Game.Step();
        return this;
    }

    /// <summary>
    /// The slot must be due, because its click has to open the claim panel for the second click.
    /// </summary>
    public RewardPanel ClaimPlain(int slot) => Click(Day(slot)).Click("RewardPanel/ClaimPanel/NoThanks");

    public RewardPanel NextDay()
    {
        // The date changes before the panel is hidden and shown again, so reopening evaluates the
        // slots for the new day.
        Clock.Advance(TimeSpan.FromDays(1));
        Game.Find("RewardPanel").SetActive(false);
        return Open();
    }

    private static void Build(SceneBuilder s, bool wallet)
    {
        if (wallet)
        {
            s.CreateObject("Wallet").AddComponent<CurrencyManager>();
        }

        s.CreateObject("SoundManager").AddComponent<SoundManager>(m => m.Set("purchaseSound", new AudioClip(PurchaseClip, 0.5f)));

        var panel = s.CreateObject("RewardPanel");
        // Hidden before its children and components are added, so they are not active in the scene
        // until Open.
        panel.SetActive(false);
        var days = s.CreateObject("Days", panel);
        var buttons = new Button?[7];
        var markers = new Image?[7];
        var locks = new Image?[7];
        for (int i = 0; i < 7; i++)
        {
            var day = s.CreateObject("Day" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), days);
            buttons[i] = day.AddComponent<Button>();
            markers[i] = s.CreateObject("Marker", day).AddComponent<Image>();
            locks[i] = s.CreateObject("Lock", day).AddComponent<Image>();
        }

        var claim = s.CreateObject("ClaimPanel", panel);
        var claim2x = s.CreateObject("Claim2x", claim).AddComponent<Button>();
        var noThanks = s.CreateObject("NoThanks", claim).AddComponent<Button>();
        var gold = s.CreateObject("GoldEffect", panel);
        var diamond = s.CreateObject("DiamondEffect", panel);
        // Both effects start off, so an active one means that a claim switched it on.
        gold.SetActive(false);
        diamond.SetActive(false);
        panel.AddComponent<DailyRewardSystem>(d =>
        {
            d.dayButtons = buttons;
            d.statusImages = markers;
            d.lockBackgrounds = locks;
            // Amounts and diamond flags come from the same helpers the tests can use, one entry
            // for each of the seven buttons.
            d.rewardAmounts = [.. Enumerable.Range(0, 7).Select(Amount)];
            d.isDiamondDay = [.. Enumerable.Range(0, 7).Select(IsDiamond)];
            d.doubleDailyRewardPanel = claim;
            d.claim2xButton = claim2x;
            d.noThanksButton = noThanks;
            d.goldParticle = gold;
            d.diamondParticle = diamond;
        });

        var timer = s.CreateObject("KeyTimer", panel);
        // Created before the key timer component, which needs the label as its output.
        var label = timer.AddComponent<RichTextLabel>();
        timer.AddComponent<KeyRewardSystem>(k => k.timerText = label);
    }
}
