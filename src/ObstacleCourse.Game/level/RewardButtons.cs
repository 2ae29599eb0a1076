using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;
using ObstacleCourse.Game.Ads;
using ObstacleCourse.Game.Economy;

namespace ObstacleCourse.Game.Level;

/// <summary>
/// The level-end reward panel's two claims: the normal reward, or the double reward after a rewarded video. Either
/// pays 100 gold per reward diamond plus the diamonds, marks the level completed and returns to the menu.
/// </summary>
public sealed class RewardButtons : Behaviour
{
    private const int GoldPerDiamond = 100;

    private Ads_Manager? mediation;

    public int normalRewardDiamonds = 1;
    public int doubleRewardDiamonds = 2;
    public string menuSceneName = "MainMenu";

    protected override void OnEnable() => mediation = Engine.FindObjectOfType<Ads_Manager>();

    public void ClaimNormalReward() => Claim(normalRewardDiamonds, "Claimed Normal Reward: {0} Gold + {1} Diamond");

    public void ClaimDoubleReward()
    {
        if (!mediation.Exists())
        {
            return;
        }

        var buttons = this;
        mediation.ShowRewardedVideo(() => buttons.Claim(buttons.doubleRewardDiamonds, "Claimed 2x Reward: {0} Gold + {1} Diamonds"));
    }

    private void Claim(int diamonds, string claimedFormat)
    {
        int gold = diamonds * GoldPerDiamond;
        var wallet = CurrencyManager.Instance;
        if (wallet.Exists())
        {
            wallet.AddGold(gold);
            wallet.AddDiamonds(diamonds);
            Log.Info(Fmt.F(claimedFormat, gold, diamonds));
        }
        else
        {
            Log.Error("CurrencyManager Instance not found!");
        }

        MarkLevelAsCompleted();
        Scenes.LoadScene(menuSceneName);
    }

    private void MarkLevelAsCompleted()
    {
        int buildIndex = Scenes.ActiveScene.BuildIndex;
        Engine.Prefs.SetInt(LevelKeys.Completed(buildIndex), 1);
        Engine.Prefs.Save();
        Log.Info($"[RewardButtons] Level {buildIndex} marked as COMPLETED!");
    }
}
