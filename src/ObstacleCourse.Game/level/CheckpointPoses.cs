using System.Numerics;
using ObstacleCourse.Engine;

namespace ObstacleCourse.Game.Level;

/// <summary>
/// Reads and writes the coins' pose records. A record that cannot be read (a damaged preference file) counts as
/// absent, with an error line naming its key, so a death screen or a resume never stops on it.
/// </summary>
public static class CheckpointPoses
{
    /// <summary>Stores the coin's position and rotation under the level's pose keys; the caller saves.</summary>
    public static void Write(PreferenceStore prefs, int sceneIndex, int coinId, Vector3 position, Quaternion rotation)
    {
        prefs.SetString(CheckpointKeys.PosePosition(sceneIndex, coinId), JsonUtil.ToJson(new Vector3Serializable(position)));
        prefs.SetString(CheckpointKeys.PoseRotation(sceneIndex, coinId), JsonUtil.ToJson(new QuaternionSerializable(rotation)));
    }

    public static bool TryReadPosition(GameEngine engine, int sceneIndex, int coinId, out Vector3 position)
    {
        bool found = TryRead<Vector3Serializable>(engine, CheckpointKeys.PosePosition(sceneIndex, coinId), out var record);
        position = found ? record!.ToVector3() : Vector3.Zero;
        return found;
    }

    public static bool TryReadRotation(GameEngine engine, int sceneIndex, int coinId, out Quaternion rotation)
    {
        bool found = TryRead<QuaternionSerializable>(engine, CheckpointKeys.PoseRotation(sceneIndex, coinId), out var record);
        rotation = found ? record!.ToQuaternion() : Quaternion.Identity;
        return found;
    }

    private static bool TryRead<T>(GameEngine engine, string key, out T? record)
        where T : class
    {
        record = null;
        var prefs = engine.Prefs;
        if (!prefs.HasKey(key))
        {
            return false;
        }

        try
        {
            record = JsonUtil.FromJson<T>(prefs.GetString(key));
            return true;
        }
        catch (JsonFormatException e)
        {
            engine.Log.Error($"[CheckpointPoses] The record under \"{key}\" is not a readable pose, treated as absent: {e.Message}");
            return false;
        }
    }
}
