using System.Numerics;

namespace ObstacleCourse.Engine;

/// <summary>
/// A third-person camera rig: after every frame's late calls it sits <see cref="Distance"/> behind its target
/// along the target's facing, around a pivot <see cref="Height"/> above the target, and looks the way the target
/// faces. Whoever turns the target (the player controller) turns the camera.
/// </summary>
public sealed class FollowCamera : Behaviour
{
    [SerializeField]
    private SceneObject? target;

    [SerializeField]
    [Range(0, FieldLimits.Extent)]
    private float distance = 4f;

    [SerializeField]
    [Range(-FieldLimits.Extent, FieldLimits.Extent)]
    private float height;

    public SceneObject? Target
    {
        get => target;
        set => target = value;
    }

    public float Distance
    {
        get => distance;
        set => distance = float.IsFinite(value) ? Math.Max(0f, value) : distance;
    }

    public float Height
    {
        get => height;
        set => height = float.IsFinite(value) ? value : height;
    }

    /// <summary>Places the camera now (the engine does so after every frame's late calls).</summary>
    public void Follow()
    {
        if (!target.Exists())
        {
            return;
        }

        var t = target.Transform;
        var rotation = t.Rotation;
        var pivot = t.Position + new Vector3(0f, height, 0f);
        Transform.SetPositionAndRotation(pivot - Vector3.Transform(Vector3.UnitZ, rotation) * distance, rotation);
    }
}
