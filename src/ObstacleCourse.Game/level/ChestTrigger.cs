using ObstacleCourse.Engine;
using ObstacleCourse.Game.UI;

namespace ObstacleCourse.Game.Level;

/// <summary>
/// The chest at the end of a course: the player's touch opens the level menu's reward panel with the game stopped,
/// wipes the level's checkpoint progress so the next visit starts at the beginning, and hides the chest. With a
/// claim on screen the wipe is the claim's to save, together with the level's completion: a kill while the panel
/// is up then leaves the checkpoints in place rather than losing both.
/// </summary>
public sealed class ChestTrigger : Behaviour
{
    /// <summary>Coins numbered up to this have their saved poses wiped with the level's progress.</summary>
    private const int HighestWipedCoinId = 100;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player"))
        {
            return;
        }

        var menu = Engine.FindObjectOfType<MenuManager>();
        menu?.ShowRewardPanel();
        int buildIndex = Scenes.ActiveScene.BuildIndex;
        var claim = Engine.FindObjectOfType<RewardButtons>();
        if (claim.Exists())
        {
            claim.ResetCheckpointsWithClaim(buildIndex);
        }
        else
        {
            ResetLevelCheckpoints(Engine, buildIndex);
        }

        GameObject.SetActive(false);
    }

    /// <summary>Deletes the level's checkpoint keys and saves.</summary>
    internal static void ResetLevelCheckpoints(GameEngine engine, int buildIndex)
    {
        DeleteLevelCheckpoints(engine.Prefs, buildIndex);
        engine.Prefs.Save();
        ReportReset(engine, buildIndex);
    }

    /// <summary>Deletes the level's checkpoint keys, for the caller's save.</summary>
    internal static void DeleteLevelCheckpoints(PreferenceStore prefs, int buildIndex)
    {
        prefs.DeleteKey(LevelKeys.LevelLastCoinId(buildIndex));
        prefs.DeleteKey(LevelKeys.LastCoinId(buildIndex));
        prefs.DeleteKey(LevelKeys.TargetCheckpointId(buildIndex));
        for (int coinId = 1; coinId <= HighestWipedCoinId; coinId++)
        {
            prefs.DeleteKey(LevelKeys.CheckpointPosition(buildIndex, coinId));
            prefs.DeleteKey(LevelKeys.CheckpointRotation(buildIndex, coinId));
        }
    }

    internal static void ReportReset(GameEngine engine, int buildIndex) =>
        engine.Log.Info($"[ChestTrigger] Level {buildIndex} checkpoints RESET!");
}
