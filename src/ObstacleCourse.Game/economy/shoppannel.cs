using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;
using ObstacleCourse.Game.UI;

namespace ObstacleCourse.Game.Economy;

/// <summary>
/// The main menu's currency shop: three exchanges that the wallet carries out, and the two objects the wallet
/// shows around them (the gold effect and the not-enough-diamonds notice).
/// </summary>
// The class name is the one the menu scenes refer to.
#pragma warning disable CS8981
public sealed class shoppannel : Behaviour
#pragma warning restore CS8981
{
    private const int VideoCoins = 100;

    public SceneObject? NotEnoghCoins;
    public SceneObject? goldParticle;

    public Button? watchVideoButton;
    public Button? smallCoinPackButton;
    public Button? largeCoinPackButton;

    private CurrencyManager? currencyManager;

    protected override void Start()
    {
        currencyManager = CurrencyManager.Instance;
        if (!currencyManager.Exists())
        {
            Log.Error("[ShopPanel] CurrencyManager.Instance not found!");
            return;
        }

        SetupButtonListeners();
    }

    private void SetupButtonListeners()
    {
        var wallet = currencyManager!;
        Bind(watchVideoButton, () => wallet.WatchVideoGetCoins(VideoCoins));
        Bind(smallCoinPackButton, wallet.PurchaseSmallCoinPack);
        Bind(largeCoinPackButton, wallet.PurchaseLargeCoinPack);
        Log.Info("[ShopPanel] Button listeners setup complete!");
    }

    private static void Bind(Button? button, Action handler)
    {
        if (button is null)
        {
            return;
        }

        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(handler);
    }
}
