using ObstacleCourse.Engine;

namespace ObstacleCourse.Game.Obstacles;

/// <summary>
/// A trigger volume that carries the player with a platform while the player is inside it. Leaving puts the
/// player at the scene root, whatever its parent was before.
/// </summary>
public sealed class PlatformCollision : Behaviour
{
    [SerializeField]
    private string playerTag = "Player";

    // Set by the scene data, which writes editor fields directly.
#pragma warning disable CS0649
    [SerializeField]
    private Transform? platform;
#pragma warning restore CS0649

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag == playerTag)
        {
            other.Transform.SetParent(platform.Exists() ? platform : null, worldPositionStays: true);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Tag == playerTag)
        {
            other.Transform.SetParent(null, worldPositionStays: true);
        }
    }
}
