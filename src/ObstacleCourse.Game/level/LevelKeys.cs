using ObstacleCourse.Engine;

namespace ObstacleCourse.Game.Level;

/// <summary>The per-level preference keys of the checkpoint and resume system, formatted with a scene build index.</summary>
public static class LevelKeys
{
    /// <summary>"AgainStartinglvl": 1 after a death-screen choice; the next intro cutscene skips itself once and resets it.</summary>
    public const string AgainStartingLevel = "AgainStartinglvl";

    /// <summary>"LastCoinID_{0}": the scene's current checkpoint coin; 0 = none.</summary>
    public static string LastCoinId(int buildIndex) => Fmt.F("LastCoinID_{0}", buildIndex);

    /// <summary>"TargetCheckpointID_{0}": the coin the next pending teleport goes to.</summary>
    public static string TargetCheckpointId(int buildIndex) => Fmt.F("TargetCheckpointID_{0}", buildIndex);

    /// <summary>"ShouldResumeFromCheckpoint_{0}": 1 = a reload at the checkpoint was asked for this scene.</summary>
    public static string ShouldResumeFromCheckpoint(int buildIndex) => Fmt.F("ShouldResumeFromCheckpoint_{0}", buildIndex);

    /// <summary>"Level_{0}_LastCoinID": the last checkpoint coin collected in the level.</summary>
    public static string LevelLastCoinId(int buildIndex) => Fmt.F("Level_{0}_LastCoinID", buildIndex);

    /// <summary>"Level_{0}_Completed": 1 once the level's reward has been claimed.</summary>
    public static string Completed(int buildIndex) => Fmt.F("Level_{0}_Completed", buildIndex);

    /// <summary>"Level_{0}_Checkpoint_{1}_Pos": JSON position record of coin {1}.</summary>
    public static string CheckpointPosition(int buildIndex, int coinId) => Fmt.F("Level_{0}_Checkpoint_{1}_Pos", buildIndex, coinId);

    /// <summary>"Level_{0}_Checkpoint_{1}_Rot": JSON rotation record of coin {1}.</summary>
    public static string CheckpointRotation(int buildIndex, int coinId) => Fmt.F("Level_{0}_Checkpoint_{1}_Rot", buildIndex, coinId);

}
