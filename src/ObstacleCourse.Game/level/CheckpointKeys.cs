using System.Globalization;

namespace ObstacleCourse.Game.Level;

/// <summary>
/// The preference keys of the checkpoint system, formatted with a scene build index (and a coin number for the
/// poses). The menu, the chest and the death screens read and delete the same keys, so they are named once here.
/// </summary>
public static class CheckpointKeys
{
    /// <summary>Set to 1 by a death-screen choice; the next intro cutscene skips itself once and resets it.</summary>
    public const string AgainStartingLevel = "AgainStartinglvl";

    /// <summary>The scene's current checkpoint coin; 0 = none.</summary>
    public static string LastCoinId(int sceneIndex) => Format("LastCoinID_{0}", sceneIndex);

    /// <summary>The coin the next pending teleport goes to.</summary>
    public static string TargetCheckpointId(int sceneIndex) => Format("TargetCheckpointID_{0}", sceneIndex);

    /// <summary>1 = a reload at the checkpoint was asked for in this scene.</summary>
    public static string ShouldResumeFromCheckpoint(int sceneIndex) => Format("ShouldResumeFromCheckpoint_{0}", sceneIndex);

    /// <summary>The last checkpoint coin collected in the level; teleports do not move it.</summary>
    public static string LevelLastCoinId(int sceneIndex) => Format("Level_{0}_LastCoinID", sceneIndex);

    /// <summary>JSON position record of a collected coin.</summary>
    public static string PosePosition(int sceneIndex, int coinId) => Format("Level_{0}_Checkpoint_{1}_Pos", sceneIndex, coinId);

    /// <summary>JSON rotation record of a collected coin.</summary>
    public static string PoseRotation(int sceneIndex, int coinId) => Format("Level_{0}_Checkpoint_{1}_Rot", sceneIndex, coinId);

    private static string Format(string pattern, params object[] args) => string.Format(CultureInfo.InvariantCulture, pattern, args);
}
