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

/// <summary>Reading the stored pose records without letting a damaged one stop the caller.</summary>
public static class PoseRecords
{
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
