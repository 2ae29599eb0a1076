/*
 * Turns the entry of a collider into one call on the CharacterActions of the entering object,
 * picked by an enum field and, for the variations, an index.
 */
using ObstacleCourse.Engine;

namespace ObstacleCourse.Game.Obstacles;

/// <summary>A trigger volume on a walker's route that calls one of the walker's animation actions as it passes through.</summary>
public sealed class ChangeAnimation_Trigger : Behaviour
{
    public enum AnimationAction
    {
        ForceIdle = 0,
        ForceWalk = 1,
        Jump = 2,
        IdleVariation = 3,
        MoveVariation = 4,
    }

    public AnimationAction actionToTrigger = AnimationAction.Jump;

    /// <summary>Which variation to use (0-based index).</summary>
    [Range(0, FieldLimits.Count)]
    public int variationIndex;

    /// <summary>If true, trigger only fires once.</summary>
    public bool triggerOnce;

    /// <summary>
    /// Set after each handled entry even while triggerOnce is off, so turning triggerOnce on later
    /// blocks the very next walker.
    /// </summary>
    private bool hasTriggered;

    protected override void Start()
    {
        // A solid collider would block the walker and raise no trigger event, so the volume is
        // switched to trigger mode here.
        if (GetComponent<Collider>() is { IsTrigger: false } volume)
        {
            volume.IsTrigger = true;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Only the entering collider's own object is searched for the component. The flag belongs
        // to the volume, so with triggerOnce the first walker uses it up for the others too.
        if ((triggerOnce && hasTriggered) || other.GameObject.GetComponent<CharacterActions>() is not { } actions)
        {
            return;
        }

        switch (actionToTrigger)
        {
            case AnimationAction.ForceIdle:
                actions.ForceIdle();
                break;
            case AnimationAction.ForceWalk:
                actions.ForceWalk();
                break;
            case AnimationAction.Jump:
                actions.Jump();
                break;
            case AnimationAction.IdleVariation:
                actions.SetIdleVariation(variationIndex);
                break;
            case AnimationAction.MoveVariation:
                actions.SetMoveVariation(variationIndex);
                break;
        }

        hasTriggered = true;
    }
}
