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
    public Vector3 rotationSpeed = new(0f, 100f, 0f);

    private Transform? originalParent;

    // Contacts of the player that have begun and not yet ended: the parent is recorded on the first and
    // given back on the last, so a second contact cannot overwrite it with the rotator itself.
    private int playerContacts;

    protected override void Update() => Transform.Rotate(rotationSpeed * Time.DeltaTime);

    protected override void OnCollisionEnter(Collision collision)
    {
        SceneObject other = collision.Collider.GameObject;
        if (!other.CompareTag(PlayerTag))
        {
            return;
        }

        playerContacts++;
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
        SceneObject other = collision.Collider.GameObject;
        if (!other.CompareTag(PlayerTag) || playerContacts == 0)
        {
            return;
        }

        playerContacts--;
        if (playerContacts > 0)
        {
            return;
        }

        Transform? restore = originalParent.Exists() ? originalParent : null;
        originalParent = null;
        if (other.Transform.Parent == Transform)
        {
            other.Transform.SetParent(restore, worldPositionStays: true);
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
