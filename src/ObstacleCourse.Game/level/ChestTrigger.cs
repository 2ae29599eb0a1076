using ObstacleCourse.Engine;
using ObstacleCourse.Game.UI;

namespace ObstacleCourse.Game.Level;

/// <summary>
/// The chest at the end of a course: the player's touch opens the level menu's reward panel with the game stopped,
/// wipes the level's checkpoint progress so the next visit starts at the beginning, and hides the chest.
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
        ResetLevelCheckpoints(Scenes.ActiveScene.BuildIndex);
        GameObject.SetActive(false);
    }

    private void ResetLevelCheckpoints(int buildIndex)
    {
        var prefs = Engine.Prefs;
        prefs.DeleteKey(LevelKeys.LevelLastCoinId(buildIndex));
        prefs.DeleteKey(LevelKeys.LastCoinId(buildIndex));
        prefs.DeleteKey(LevelKeys.TargetCheckpointId(buildIndex));
        for (int coinId = 1; coinId <= HighestWipedCoinId; coinId++)
        {
            prefs.DeleteKey(LevelKeys.CheckpointPosition(buildIndex, coinId));
            prefs.DeleteKey(LevelKeys.CheckpointRotation(buildIndex, coinId));
        }

        prefs.Save();
        Log.Info($"[ChestTrigger] Level {buildIndex} checkpoints RESET!");
    }
}
