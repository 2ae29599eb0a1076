using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;
using ObstacleCourse.Game.Audio;
using ObstacleCourse.Game.Economy;
using ObstacleCourse.Game.UI;
using static System.FormattableString;

namespace ObstacleCourse.Game.Characters;

/// <summary>
/// One skin of the skin grids: tapping it selects it (one selected item at a time) and shows its claim button;
/// the claim equips an owned skin, or pays its price in gold or diamonds, or opens the currency shop once when the
/// wallet is short. A few items are free by their place in their grid. What the skin looks like on the character
/// is wired to the same buttons in the menu scene, not here.
/// </summary>
public sealed class SkinItem : Behaviour
{
    private const string PurchasedKeyPrefix = "SkinPurchased_";
    private const string SelectedSkinKey = "SelectedSkin";
    private const int FreeFaceExpressionPosition = 43;

    // The first item of each grid is free; the face expressions' free item sits at 43.
    private static readonly int[] FreeSkinIndexes = [0, 8, 17, 26, 35];

    public string skinID = string.Empty;
    [Range(0, FieldLimits.Amount)]
    public int price;
    public bool isDiamond;
    public SceneObject? lockIcon;
    public Button? claimButton;
    public RichTextLabel? priceText;

    // Set by scene data.
#pragma warning disable CS0649
    [SerializeField]
    private SceneObject? successPurchasePanel;

    [SerializeField]
    private AudioClip? purchaseSuccessSound;
#pragma warning restore CS0649

    [SerializeField]
    [Range(0, FieldLimits.Hour)]
    private float successPanelDuration = 3.0f;

    private CurrencyManager? currencyManager;
    private MenuController? menuController;

    public bool isClicked;
    private bool shopPanelOpened;
    public bool isPurchased;

    // What the scene binds to the claim button (the saved choice of look); run only for a skin that is owned.
    private readonly UIEvent _onOwnedClaim = new();

    private string PurchasedKey => PurchasedKeyPrefix + skinID;

    protected override void Awake()
    {
        currencyManager = Engine.FindObjectOfType<CurrencyManager>();
        if (currencyManager is null)
        {
            Log.Error("CurrencyManager not found in the scene!");
        }

        menuController = LiveMenuController();
        if (menuController is null)
        {
            Log.Error("MenuController not found in the scene!");
        }
    }

    protected override void Start()
    {
        ReadOwnership();
        GetComponent<Button>()?.OnClick.AddListener(OnSkinSelected);
        if (claimButton.Exists())
        {
            HoldBackClaimBindings(claimButton);
            claimButton.OnClick.AddListener(OnClaimClicked);
        }
        UpdateButtonUI();
        if (successPurchasePanel.Exists())
        {
            successPurchasePanel.SetActive(false);
        }
    }

    public void RefreshFromPrefs()
    {
        ReadOwnership();
        UpdateButtonUI();
    }

    public void UpdateButtonUI()
    {
        if (!priceText.Exists())
        {
            return;
        }

        priceText.Text = isPurchased ? "Owned" : Invariant($"{price}{(isDiamond ? " Diamonds" : " Coins")}");
        if (lockIcon.Exists())
        {
            lockIcon.SetActive(!isPurchased);
        }
    }

    public void ForceSelect() => OnSkinSelected();

    public void WatchVideoGetSkin(string skinID) => RewardedVideo.Show(() =>
    {
        Engine.Prefs.SetInt(PurchasedKeyPrefix + skinID, 1);
        Engine.Prefs.Save();
        RefreshFromPrefs();
        Log.Info("Skin " + skinID + " granted after video watch!");
        PreviewSkin(true);
    });

    public void CloseSuccessPanel()
    {
        if (successPurchasePanel.Exists())
        {
            successPurchasePanel.SetActive(false);
        }
    }

    public bool IsPurchased() => isPurchased;

    private void OnSkinSelected()
    {
        // Items under hidden sub-panels are not found, so they keep their selection.
        foreach (var item in Engine.FindObjectsOfType<SkinItem>())
        {
            item.isClicked = false;
            item.shopPanelOpened = false;
        }

        isClicked = true;
        UpdateButtonUI();
        if (claimButton.Exists())
        {
            claimButton.GameObject.SetActive(true);
        }

        PreviewSkin(isPurchased);
    }

    private void OnClaimClicked()
    {
        // A skin owned at the tap takes the scene's bindings where a tap always ran them, before the claim itself.
        if (isPurchased)
        {
            _onOwnedClaim.Invoke();
        }

        if (!isClicked)
        {
            return;
        }

        if (isPurchased)
        {
            SelectSkin();
            return;
        }

        if (!currencyManager.Exists())
        {
            return;
        }

        // The price and the ownership go to storage in the one save below, never the one without the other.
        bool paid = currencyManager.SpendWithoutSaving(isDiamond, price);
        if (paid)
        {
            isPurchased = true;
            Engine.Prefs.SetInt(PurchasedKey, 1);
            Engine.Prefs.Save();
            Log.Info("Purchased " + skinID + " successfully!");
            UpdateButtonUI();
            PlayPurchaseSound();
            ShowSuccessPanel();
            PreviewSkin(true);
            _onOwnedClaim.Invoke();
            return;
        }

        if (shopPanelOpened)
        {
            return;
        }

        Log.Info("Not enough currency — opening shop...");
        if (menuController.Exists())
        {
            menuController.OpenShopMenu();
        }

        shopPanelOpened = true;
    }

    /// <summary>
    /// The scene binds the look's select to the claim button, and those bindings run before any code listener: left
    /// there, a claim the wallet cannot pay would still save the unpaid skin as the player's look. Held here, they
    /// run as before for a skin already owned, right after the purchase for one just paid for, and never for an
    /// unowned skin.
    /// </summary>
    private void HoldBackClaimBindings(Button claim)
    {
        var bound = claim.OnClick.PersistentCalls;
        _onOwnedClaim.PersistentCalls.AddRange(bound);
        bound.Clear();
    }

    private void SelectSkin()
    {
        Engine.Prefs.SetString(SelectedSkinKey, skinID);
        Engine.Prefs.Save();
        Log.Info("Equipped skin: " + skinID);
    }

    private void PreviewSkin(bool owned) =>
        Log.Info((owned ? "Preview (owned) skin → " : "Preview (not owned) skin → ") + skinID);

    private void PlayPurchaseSound()
    {
        var sound = SoundManager.Instance;
        if (purchaseSuccessSound is not null && sound.Exists())
        {
            sound.PlaySFX(purchaseSuccessSound, Transform.Position, 1.0f);
            Log.Info("[SkinItem] Purchase success sound played!");
            return;
        }

        if (purchaseSuccessSound is null)
        {
            Log.Warning("[SkinItem] Purchase success sound not assigned!");
        }

        if (!sound.Exists())
        {
            Log.Warning("[SkinItem] SoundManager.Instance not found!");
        }
    }

    private void ShowSuccessPanel()
    {
        if (!successPurchasePanel.Exists())
        {
            Log.Warning("[SkinItem] Success purchase panel not assigned!");
            return;
        }

        successPurchasePanel.SetActive(true);
        Log.Info("[SkinItem] Success panel opened!");
        StartRoutine(HideSuccessPanelAfterDelay(successPanelDuration));
    }

    private System.Collections.IEnumerator HideSuccessPanelAfterDelay(float delay)
    {
        yield return new WaitSeconds(delay);
        if (successPurchasePanel.Exists())
        {
            successPurchasePanel.SetActive(false);
            Log.Info("[SkinItem] Success panel closed!");
        }
    }

    /// <summary>Ownership from the store; the free places in the grid are owned on every run, their key written without a save.</summary>
    private void ReadOwnership()
    {
        isPurchased = Engine.Prefs.GetInt(PurchasedKey, 0) == 1;
        if (IsFreeSkiIndex() || IsFaceExpressionItem44())
        {
            isPurchased = true;
            Engine.Prefs.SetInt(PurchasedKey, 1);
        }
    }

    private bool IsFreeSkiIndex() => Array.IndexOf(FreeSkinIndexes, Transform.GetSiblingIndex()) >= 0;

    private bool IsFaceExpressionItem44() => Transform.GetSiblingIndex() == FreeFaceExpressionPosition;

    /// <summary>
    /// The menu's controller: the newest one, which a reloaded menu has just made, rather than the retired one of an
    /// earlier visit that is on its way out.
    /// </summary>
    private MenuController? LiveMenuController() =>
        MenuController.instance.Exists() ? MenuController.instance : Engine.FindObjectOfType<MenuController>();
}
