using System.Numerics;
using ObstacleCourse.Engine;

namespace ObstacleCourse.Game.Level;

/// <summary>A position stored as JSON under "Level_{0}_Checkpoint_{1}_Pos".</summary>
[Serializable]
public sealed class Vector3Serializable
{
    public float x;
    public float y;
    public float z;

    public Vector3Serializable()
    {
    }

    public Vector3Serializable(Vector3 v)
    {
        x = v.X;
        y = v.Y;
        z = v.Z;
    }

    public Vector3 ToVector3() => new(x, y, z);
}

/// <summary>A rotation stored as JSON under "Level_{0}_Checkpoint_{1}_Rot".</summary>
[Serializable]
public sealed class QuaternionSerializable
{
    public float x;
    public float y;
    public float z;
    public float w;

    public QuaternionSerializable()
    {
    }

    public QuaternionSerializable(Quaternion q)
    {
        x = q.X;
        y = q.Y;
        z = q.Z;
        w = q.W;
    }

    public Quaternion ToQuaternion() => new(x, y, z, w);
}

/// <summary>Writing and reading the stored pose records without letting a damaged one stop the caller.</summary>
public static class PoseRecords
{
    /// <summary>Stores a coin's position and rotation under the level's pose keys; the caller saves.</summary>
    public static void Write(PreferenceStore prefs, int sceneIndex, int coinId, Vector3 position, Quaternion rotation)
    {
        prefs.SetString(LevelKeys.CheckpointPosition(sceneIndex, coinId), JsonUtil.ToJson(new Vector3Serializable(position)));
        prefs.SetString(LevelKeys.CheckpointRotation(sceneIndex, coinId), JsonUtil.ToJson(new QuaternionSerializable(rotation)));
    }

    /// <summary>The stored position of a coin; a record that is there but unreadable counts as absent, with an error naming its key.</summary>
    public static bool TryReadPosition(GameEngine engine, int sceneIndex, int coinId, out Vector3 position)
    {
        position = default;
        string key = LevelKeys.CheckpointPosition(sceneIndex, coinId);
        return engine.Prefs.HasKey(key) && Reported(engine, key, TryReadPosition(engine.Prefs.GetString(key), out position));
    }

    /// <summary>The stored rotation of a coin (identity when absent); an unreadable record counts as absent, with an error naming its key.</summary>
    public static bool TryReadRotation(GameEngine engine, int sceneIndex, int coinId, out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        string key = LevelKeys.CheckpointRotation(sceneIndex, coinId);
        return engine.Prefs.HasKey(key) && Reported(engine, key, TryReadRotation(engine.Prefs.GetString(key), out rotation));
    }

    public static bool TryReadPosition(string json, out Vector3 position)
    {
        position = default;
        if (!TryRead(json, out Vector3Serializable? record))
        {
            return false;
        }

        position = record.ToVector3();
        return float.IsFinite(position.X) && float.IsFinite(position.Y) && float.IsFinite(position.Z);
    }

    /// <summary>A rotation must be finite and not zero-length; it is returned normalised.</summary>
    public static bool TryReadRotation(string json, out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        if (!TryRead(json, out QuaternionSerializable? record))
        {
            return false;
        }

        var q = record.ToQuaternion();
        float length = q.Length();
        if (!float.IsFinite(length) || length < 1e-6f)
        {
            return false;
        }

        rotation = Quaternion.Normalize(q);
        return true;
    }

    private static bool Reported(GameEngine engine, string key, bool read)
    {
        if (!read)
        {
            engine.Log.Error($"[PoseRecords] The record under \"{key}\" is not a readable pose, treated as absent");
        }

        return read;
    }

    private static bool TryRead<T>(string json, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? record)
        where T : class
    {
        try
        {
            record = JsonUtil.FromJson<T>(json);
            return record is not null;
        }
        catch (JsonFormatException)
        {
            record = null;
            return false;
        }
    }
}
