using System.Numerics;
using ObstacleCourse.Engine;

namespace ObstacleCourse.Game.Obstacles;

/// <summary>
/// Turns an obstacle at a constant rate about its own axes and carries the player while the player's
/// capsule touches it: the player becomes its child for as long as the contact lasts.
/// </summary>
public sealed class ObstacleRotator : Behaviour
{
    private const string PlayerTag = "Player";

    /// <summary>Degrees per second about the object's own X, Y and Z axes.</summary>
    [Range(-FieldLimits.Degrees, FieldLimits.Degrees)]
    public Vector3 rotationSpeed = new(0f, 100f, 0f);

    private Transform? originalParent;

    // The player this rotator has taken on. Whether the contact lasts is asked of the physics rather than counted
    // from enter and exit calls: a contact can end without an exit (the capsule switched off for a teleport, either
    // object deactivated), and a count left standing would carry the player from anywhere for good.
    private Transform? carried;

    protected override void Update()
    {
        if (carried is not null && !StillTouches(carried))
        {
            GiveBack();
        }

        Transform.Rotate(rotationSpeed * Time.DeltaTime);
    }

    // Switched off with the player on it, the player would go dark with it: it is given back first.
    protected override void OnDisable()
    {
        if (carried is not null && !GameObject.ActiveInHierarchy)
        {
            GiveBack();
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        SceneObject other = collision.Collider.GameObject;
        if (!other.CompareTag(PlayerTag))
        {
            return;
        }

        // A second contact (another of this rotator's colliders) keeps the parent recorded on the first.
        carried = other.Transform;
        if (other.Transform.Parent == Transform)
        {
            return;
        }

        originalParent = other.Transform.Parent;
        other.Transform.SetParent(Transform, worldPositionStays: true);
        Log.Info("[ObstacleRotator] Player attached to rotating platform");
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (collision.Collider.Transform == carried && !StillTouches(carried))
        {
            GiveBack();
        }
    }

    private bool StillTouches(Transform player) => player.Exists() && Engine.Physics.AreTouching(GameObject, player.GameObject);

    private void GiveBack()
    {
        Transform player = carried!;
        carried = null;
        Transform? restore = originalParent.Exists() ? originalParent : null;
        originalParent = null;
        if (!player.Exists())
        {
            return;
        }

        if (player.Parent == Transform)
        {
            player.SetParent(restore, worldPositionStays: true);
            Log.Info("[ObstacleRotator] Player detached from platform");
            return;
        }

        // The player has moved on to another rotator meanwhile, which recorded this one as the parent to give
        // back: it gives back this one's instead, so leaving it does not put the player under this rotator.
        foreach (ObstacleRotator rotator in Engine.FindObjectsOfType<ObstacleRotator>())
        {
            if (rotator.originalParent == Transform)
            {
                rotator.originalParent = restore;
            }
        }
    }
}
