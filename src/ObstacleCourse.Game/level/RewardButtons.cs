using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;
using ObstacleCourse.Game.Ads;
using ObstacleCourse.Game.Economy;

namespace ObstacleCourse.Game.Level;

/// <summary>
/// The level-end reward panel's two claims: the normal reward, or the double reward after a rewarded video. Either
/// pays 100 gold per reward diamond plus the diamonds, marks the level completed and returns to the menu. The wipe
/// of the level's checkpoints that the chest leaves to the claim is saved in the same save as the completion; a level
/// left without a claim is wiped as it goes, so its next visit starts from the beginning.
/// </summary>
public sealed class RewardButtons : Behaviour
{
    private const int GoldPerDiamond = 100;

    private Ads_Manager? mediation;

    [Range(0, FieldLimits.Amount)]
    public int normalRewardDiamonds = 1;
    [Range(0, FieldLimits.Amount)]
    public int doubleRewardDiamonds = 2;
    public string menuSceneName = "MainMenu";

    // The level whose checkpoint wipe the chest has left to the claim; null when none is waiting.
    private int? checkpointsToReset;

    protected override void OnEnable() => mediation = Engine.FindObjectOfType<Ads_Manager>();

    protected override void OnDestroy()
    {
        // The level is left without a claim: it keeps no checkpoint, as the chest's touch meant.
        if (checkpointsToReset is { } level)
        {
            checkpointsToReset = null;
            ChestTrigger.ResetLevelCheckpoints(Engine, level);
        }
    }

    /// <summary>Called by the chest: the level's checkpoints go with the claim's save of the level's completion.</summary>
    internal void ResetCheckpointsWithClaim(int buildIndex) => checkpointsToReset = buildIndex;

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
        // The reward, the completion and the checkpoint wipe reach the file in one save, before the menu loads: a
        // kill leaves the level either open and unpaid or completed and paid, never paid and claimable again.
        using (Engine.Prefs.DeferSaves())
        {
            PayReward(diamonds, claimedFormat);
            MarkLevelAsCompleted();
        }

        Scenes.LoadScene(menuSceneName);
    }

    private void PayReward(int diamonds, string claimedFormat)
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
    }

    private void MarkLevelAsCompleted()
    {
        int buildIndex = Scenes.ActiveScene.BuildIndex;
        Engine.Prefs.SetInt(LevelKeys.Completed(buildIndex), 1);
        int? wipe = checkpointsToReset;
        checkpointsToReset = null;
        if (wipe.HasValue)
        {
            ChestTrigger.DeleteLevelCheckpoints(Engine.Prefs, wipe.Value);
        }

        Engine.Prefs.Save();
        if (wipe.HasValue)
        {
            ChestTrigger.ReportReset(Engine, wipe.Value);
        }

        Log.Info($"[RewardButtons] Level {buildIndex} marked as COMPLETED!");
    }
}
