using ObstacleCourse.Engine;
using ObstacleCourse.Game.UI;

namespace ObstacleCourse.Game.Level;

/// <summary>Level coins pay into the wallet that the main-menu controller holds.</summary>
internal static class MenuWallet
{
    /// <summary>Adds the gold, saves the balances and redraws the counters; false when there is no controller or wallet.</summary>
    public static bool TryPayGold(int amount)
    {
        var menu = MenuController.instance;
        if (!menu.Exists() || !menu.currencyManager.Exists())
        {
            return false;
        }

        menu.currencyManager.AddGold(amount);
        return true;
    }
}
