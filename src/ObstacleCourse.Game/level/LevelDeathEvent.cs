using ObstacleCourse.Engine;

namespace ObstacleCourse.Game.Level;

/// <summary>
/// A death event set up in a level whose death screen is one of its own: on a kill volume, the player entering it;
/// on the player, a fall below <see cref="fallThreshold"/>. Either opens <see cref="deathScreen"/>. The fall line
/// fires once per fall: it arms again once the player is back above it.
/// </summary>
public sealed class LevelDeathEvent : Behaviour
{
    private const string PlayerTag = "Player";

    /// <summary>The level's death screen (a component that is an <see cref="IDeathScreen"/>).</summary>
    public Behaviour? deathScreen;

    /// <summary>True: this is the player's fall line; false: a kill volume.</summary>
    public bool fallLine;

    /// <summary>The fall line's world height.</summary>
    [Range(-FieldLimits.World, FieldLimits.World)]
    public float fallThreshold = -10f;

    private bool fired;

    protected override void Update()
    {
        if (!fallLine)
        {
            return;
        }

        bool below = Transform.Position.Y < fallThreshold;
        if (below && !fired)
        {
            fired = true;
            Open(isFallDeath: true, GameObject);
        }
        else if (!below)
        {
            fired = false;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!fallLine && other.CompareTag(PlayerTag))
        {
            Open(isFallDeath: false, other.GameObject);
        }
    }

    private void Open(bool isFallDeath, SceneObject who)
    {
        if (deathScreen is IDeathScreen screen && deathScreen.Exists())
        {
            screen.ShowDeathUI(who.Transform.Position, isFallDeath);
        }
        else
        {
            Log.Error($"[LevelDeathEvent] \"{Name}\" has no death screen to open");
        }
    }
}
