using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;
using ObstacleCourse.Game.Audio;
using ObstacleCourse.Game.UI;
using static System.FormattableString;

namespace ObstacleCourse.Game.Economy;

/// <summary>
/// The game's one wallet: gold (shown as coins), diamonds and keys, kept in the preference store and written into
/// the on-screen counters of whichever scene is loaded. The first wallet created lives for the whole run; a copy
/// in a reloaded scene removes itself before it reads or shows anything. A balance stops at the ends of its 32-bit
/// range rather than wrapping round. A balance stored as a whole number of another kind is read as that number;
/// any other stored value reads as 0, is reported once, and stays in the store until that balance changes.
/// </summary>
[ExecutionOrder(ExecutionOrders.Wallet)]
public sealed class CurrencyManager : Behaviour
{
    private const string GoldKey = "Gold";
    private const string DiamondsKey = "Diamonds";
    private const string KeysKey = "Keys";
    private const string PurchasedSkinsKey = "PurchasedSkins";
    private const float CoinsParticleSeconds = 3f;
    private const float NotEnoughDiamondsSeconds = 4f;

    private static readonly EngineSlot<CurrencyManager?> Live = new(static _ => null);

    /// <summary>The live wallet: set by the first wallet created, never cleared during a run.</summary>
    public static CurrencyManager? Instance { get => Live.Current; private set => Live.Current = value; }

    [Range(0, int.MaxValue)]
    public int gold;
    [Range(0, int.MaxValue)]
    public int diamonds;
    [Range(0, int.MaxValue)]
    public int keys;

    public LegacyText? goldText;
    public LegacyText? diamondText;
    public LegacyText? keyText;

    public List<string> purchasedSkins = [];

    // Balances whose stored value is of another kind and no whole number: the stored value is left in the store
    // while the balance stays at the 0 it was read as.
    private readonly HashSet<string> keptAsStored = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        if (Instance.Exists() && Instance != this)
        {
            Engine.Destroy(GameObject);
            return;
        }

        Instance = this;
        Engine.SurviveSceneLoads(GameObject);
        LoadCurrencies();
        Scenes.SceneLoaded += OnSceneLoaded;
        FindUIReferences();
    }

    protected override void OnDestroy()
    {
        // The live wallet lasts the whole run; should its object end anyway, later loads must not call it back.
        Scenes.SceneLoaded -= OnSceneLoaded;
    }

    public void AddGold(int amount)
    {
        gold = Saturated(gold, amount);
        SaveAndShow();
    }

    public void AddDiamonds(int amount)
    {
        diamonds = Saturated(diamonds, amount);
        SaveAndShow();
    }

    public void AddKeys(int amount)
    {
        keys = Saturated(keys, amount);
        SaveAndShow();
    }

    public bool SpendGold(int amount) => TrySpend(ref gold, amount);

    public bool SpendDiamonds(int amount) => TrySpend(ref diamonds, amount);

    public bool SpendKeys(int amount) => TrySpend(ref keys, amount);

    /// <summary>
    /// A spend whose balance goes to storage with the caller's next save: the caller records what was bought and then
    /// saves once, so a kill leaves the price paid and the item owned, or neither. False, with nothing changed, when
    /// the balance is short.
    /// </summary>
    public bool SpendWithoutSaving(bool inDiamonds, int amount) =>
        inDiamonds ? TrySpend(ref diamonds, amount, save: false) : TrySpend(ref gold, amount, save: false);

    public bool RemoveCoinsAndDiamonds(int coinsToRemove, int diamondsToRemove)
    {
        if (gold >= coinsToRemove && diamonds >= diamondsToRemove)
        {
            gold = Saturated(gold, -(long)coinsToRemove);
            diamonds = Saturated(diamonds, -(long)diamondsToRemove);
            SaveAndShow();
            Log.Info(Invariant($"Removed {coinsToRemove} coins and {diamondsToRemove} diamonds"));
            return true;
        }

        if (diamonds < diamondsToRemove)
        {
            ShowNotEnoughDiamonds();
        }

        return false;
    }

    public void PurchaseCoinsWithDiamonds(int coinsToAdd, int diamondsCost)
    {
        if (diamonds < diamondsCost)
        {
            ShowNotEnoughDiamonds();
            Log.Info("Not enough diamonds!(in function)");
            return;
        }

        gold = Saturated(gold, coinsToAdd);
        diamonds = Saturated(diamonds, -(long)diamondsCost);
        SaveAndShow();
        CelebrateShopGold();
        Log.Info(Invariant($"Purchased {coinsToAdd} coins for {diamondsCost} diamonds"));
    }

    public void PurchaseSmallCoinPack() => PurchaseCoinsWithDiamonds(100, 1);

    public void PurchaseLargeCoinPack() => PurchaseCoinsWithDiamonds(500, 5);

    public void WatchVideoGetCoins(int coins) => RewardedVideo.Show(() => GrantVideoCoins(coins));

    public void SaveCurrencies()
    {
        WriteBalances();
        Engine.Prefs.Save();
    }

    public void UpdateUI()
    {
        ShowBalance(goldText, gold);
        ShowBalance(diamondText, diamonds);
        ShowBalance(keyText, keys);
    }

    public void LoadPurchasedSkins()
    {
        string stored = Engine.Prefs.GetString(PurchasedSkinsKey, "");
        if (stored.Length > 0)
        {
            purchasedSkins = [.. stored.Split(',')];
        }
    }

    public void AddPurchasedSkin(string skinName)
    {
        if (purchasedSkins.Contains(skinName))
        {
            return;
        }

        purchasedSkins.Add(skinName);
        Engine.Prefs.SetString(PurchasedSkinsKey, string.Join(',', purchasedSkins));
        Engine.Prefs.Save();
        Log.Info($"Skin '{skinName}' saved as purchased.");
    }

    private void WriteBalances()
    {
        WriteBalance(GoldKey, gold);
        WriteBalance(DiamondsKey, diamonds);
        WriteBalance(KeysKey, keys);
    }

    private void WriteBalance(string key, int balance)
    {
        if (balance == 0 && keptAsStored.Contains(key))
        {
            return;
        }

        keptAsStored.Remove(key);
        Engine.Prefs.SetInt(key, balance);
    }

    private void LoadCurrencies()
    {
        gold = ReadBalance(GoldKey);
        diamonds = ReadBalance(DiamondsKey);
        keys = ReadBalance(KeysKey);
        LoadPurchasedSkins();
    }

    /// <summary>The stored balance; a number of another kind counts when it is a whole number the balance can hold.</summary>
    private int ReadBalance(string key)
    {
        if (!Engine.Prefs.TryGetEntry(key, out var stored))
        {
            return 0;
        }

        switch (stored.Kind)
        {
            case PrefKind.Int:
                return stored.IntValue;
            case PrefKind.Float when IsWholeBalance(stored.FloatValue):
                return (int)stored.FloatValue;
        }

        keptAsStored.Add(key);
        Log.Error(Invariant($"[CurrencyManager] \"{key}\" holds {StoredValueText.Describe(stored)}, not a whole number from {int.MinValue} to {int.MaxValue}; the balance reads 0 and the stored value is kept until the balance changes"));
        return 0;
    }

    private static bool IsWholeBalance(float value) =>
        value == MathF.Floor(value) && value >= -2147483648f && value < 2147483648f;

    private void FindUIReferences()
    {
        goldText = FindCounter("Coins Text");
        diamondText = FindCounter("Diamonds Text");
        keyText = FindCounter("Keys Text");
        Log.Info("goldText found: " + Fmt.Bool(goldText is not null));
        Log.Info("diamondText found: " + Fmt.Bool(diamondText is not null));
        Log.Info("keyText found: " + Fmt.Bool(keyText is not null));
    }

    private LegacyText? FindCounter(string objectName) => Engine.Find(objectName)?.GetComponent<LegacyText>();

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        FindUIReferences();
        UpdateUI();
    }

    private void ShowNotEnoughDiamonds()
    {
        Log.Info("Hello inside of if");
        SetShopObject(static shop => shop.NotEnoghCoins, true);
        Invoke(nameof(HideNotEnoughDiamonds), NotEnoughDiamondsSeconds);
    }

    private void HideNotEnoughDiamonds() => SetShopObject(static shop => shop.NotEnoghCoins, false);

    private void HideCoinsParticles() => SetShopObject(static shop => shop.goldParticle, false);

    private void GrantVideoCoins(int coins)
    {
        gold = Saturated(gold, coins);
        SaveAndShow();
        CelebrateShopGold();
    }

    /// <summary>The shop's gold effect and purchase sound after gold has been paid in (and saved).</summary>
    private void CelebrateShopGold()
    {
        SetShopObject(static shop => shop.goldParticle, true);
        var sound = SoundManager.Instance;
        if (sound.Exists())
        {
            sound.PlayPurchaseSound();
        }

        Invoke(nameof(HideCoinsParticles), CoinsParticleSeconds);
    }

    // The shop's effect objects and the sound are decoration: without them the balance change still stands.
    private static void SetShopObject(Func<shoppannel, SceneObject?> pick, bool active)
    {
        var menu = MenuController.instance;
        var shop = menu.Exists() ? menu.shopPanel : null;
        if (!shop.Exists())
        {
            return;
        }

        Panels.Show(pick(shop), active);
    }

    private bool TrySpend(ref int balance, int amount, bool save = true)
    {
        if (balance < amount)
        {
            return false;
        }

        balance = Saturated(balance, -(long)amount);
        if (save)
        {
            SaveCurrencies();
        }
        else
        {
            WriteBalances();
        }

        UpdateUI();
        return true;
    }

    private void SaveAndShow()
    {
        SaveCurrencies();
        UpdateUI();
    }

    /// <summary>A balance after a change, held at the ends of its range rather than wrapping round.</summary>
    private static int Saturated(int balance, long change) => (int)Math.Clamp(balance + change, int.MinValue, int.MaxValue);

    private static void ShowBalance(LegacyText? label, int balance)
    {
        if (label.Exists())
        {
            label.Text = Fmt.Num(balance);
        }
    }
}
