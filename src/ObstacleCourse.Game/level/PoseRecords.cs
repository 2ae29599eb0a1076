using System.Numerics;

namespace ObstacleCourse.Game.Level;

/// <summary>A stored position: the plain x, y, z fields that are written as JSON.</summary>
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

/// <summary>A stored rotation: the plain x, y, z, w fields that are written as JSON.</summary>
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
