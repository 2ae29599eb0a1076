using System.Globalization;
using ObstacleCourse.Game.Characters;
using ObstacleCourse.Game.Economy;
using ObstacleCourse.Game.Level;

namespace ObstacleCourse.SequenceLoop;

/// <summary>
/// The game's sequences that save more than once, each played from the main menu through the shipped scenes' own
/// buttons, iteration after iteration, every step announced before it begins.
/// </summary>
internal static class Sequences
{
    public static readonly IReadOnlyDictionary<string, Action<Play>> All = new Dictionary<string, Action<Play>>(StringComparer.Ordinal)
    {
        ["gold-purchase"] = p => Purchase(p, diamond: false),
        ["diamond-purchase"] = p => Purchase(p, diamond: true),
        ["coin"] = Coins,
        ["chest"] = Chest,
        ["daily-claim"] = DailyClaim,
        ["key-award"] = KeyAward,
    };

    private static readonly string[] SkinCategories = ["HeadGear", "Shirt", "Pant", "Shoes", "Body", "FaceExpression"];

    private const int FirstLevel = 2;
    private const int LastLevel = 8;

    /// <summary>Iterations of the endless sequences before the child gives up waiting for its kill.</summary>
    private const int MostIterations = 50;

    /// <summary>
    /// "buy i {skin} {price}": the selected skin's claim, which saves; "bought i": the frame after it. Every unowned
    /// skin of the currency in turn.
    /// </summary>
    private static void Purchase(Play p, bool diamond)
    {
        p.Tap("Canvas/MainMenuPanel/SkinButton");
        int iteration = 0;
        foreach (string category in SkinCategories)
        {
            string grid = $"Canvas/SkinPanel/{category}Panel/Grid/";
            p.Tap($"Canvas/SkinPanel/Tabs/{category}Tab");
            for (int n = 0; p.Game.Engine.FindIncludingInactive(grid + "Item" + n.ToString(CultureInfo.InvariantCulture)) is { } item; n++)
            {
                var skin = item.GetComponent<SkinItem>()!;
                if (skin.isDiamond != diamond || skin.price <= 0 || skin.IsPurchased())
                {
                    continue;
                }

                string path = grid + item.Name;
                p.Tap(path);
                p.Announce("buy", iteration, skin.skinID, skin.price);
                p.Press(path + "/ClaimButton");
                p.Announce("bought", iteration++);
                p.Game.Step();
            }
        }
    }

    /// <summary>"coin i {L} {id}": the player walks into the level's next coin, which saves; coin after coin, level after level.</summary>
    private static void Coins(Play p)
    {
        for (int level = FirstLevel, i = 0; level <= LastLevel; level++)
        {
            p.Game.Load(level);
            foreach (int id in p.Game.Engine.FindObjectsOfType<CoinCheckpoint>().Select(c => c.coinID).Order().ToList())
            {
                p.Announce("coin", i++, level, id);
                p.Walk("Coins/Coin" + id.ToString(CultureInfo.InvariantCulture));
            }
        }
    }

    /// <summary>
    /// Level after level: "level i {L}" loads it and collects its first coin (the checkpoint); "chest i {L}" walks into
    /// the chest; "claim i {L} {diamonds}" leaves the reward panel up a few frames, then taps the normal claim, which
    /// saves; "menu i" is the load of the menu that follows.
    /// </summary>
    private static void Chest(Play p)
    {
        for (int level = FirstLevel, i = 0; level <= LastLevel; level++, i++)
        {
            p.Announce("level", i, level);
            p.Game.Load(level);
            p.Walk("Coins/Coin1");
            p.Announce("chest", i, level);
            p.Walk("Chest");
            p.Announce("claim", i, level, p.Game.Find("Canvas/RewardPanel").GetComponent<RewardButtons>()!.normalRewardDiamonds);
            p.Game.Step(3);
            p.Press("Canvas/RewardPanel/ClaimButton");
            p.Announce("menu", i);
            p.Game.Step(2);
        }
    }

    /// <summary>"claim i {slot} {amount} {gold|diamonds} {date}": the day's slot claimed plainly; then the clock moves a day on.</summary>
    private static void DailyClaim(Play p)
    {
        const string panel = "Canvas/RewardPanel/";
        var daily = p.Game.Engine.FindIncludingInactive(panel + "DailyReward")!.GetComponent<DailyRewardSystem>()!;
        for (int i = 0; i < MostIterations; i++)
        {
            int slot = i % daily.rewardAmounts.Length;
            string date = p.Clock.GetLocalNow().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            p.Tap("Canvas/MainMenuPanel/RewardButton");
            p.Tap(panel + "DailyReward/Day" + (slot + 1).ToString(CultureInfo.InvariantCulture) + "Button");
            p.Announce("claim", i, slot, daily.rewardAmounts[slot], daily.isDiamondDay[slot] ? "diamonds" : "gold", date);
            p.Tap(panel + "DailyReward/ClaimPanel/NoThanksButton");
            p.Tap(panel + "CloseButton");
            p.Clock.Advance(TimeSpan.FromDays(1));
        }
    }

    /// <summary>"award i {time}": with the reward panel up, the clock moves a week on and the next frame pays the key.</summary>
    private static void KeyAward(Play p)
    {
        p.Tap("Canvas/MainMenuPanel/RewardButton");
        for (int i = 0; i < MostIterations; i++)
        {
            p.Clock.Advance(TimeSpan.FromSeconds(KeyRewardSystem.SEVEN_DAYS_IN_SECONDS));
            p.Announce("award", i, p.Clock.GetLocalNow().ToString("s", CultureInfo.InvariantCulture));
            p.Game.Step(2);
        }
    }
}
