using System.Collections;
using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Game.Audio;

namespace ObstacleCourse.Game.Obstacles;

/// <summary>
/// The rope's trigger volume: whoever it touches is shoved sideways, away from the rope in x, over a fifth
/// of a second; the player through its capsule's move, a contestant by moving its object while its
/// navigation agent is off (and for 2 s after). Each contact is a push of its own; pushes add up.
/// </summary>
public sealed class RopeHitHandler : Behaviour
{
    private const string PlayerTag = "Player";
    private const string NpcTag = "NPC";
    private const float AgentOffAfterPush = 2f;

    // A wait holds only its length: every push shares this one.
    private static readonly WaitSeconds AgentOff = new(AgentOffAfterPush);

    [Range(0, 100)]
    public float knockbackDistance = 2f;
    [Range(-100, 100)]
    public float knockbackUpward = 0.5f;
    [Range(0.01, 60)]
    public float knockbackDuration = 0.2f;

    protected override void OnTriggerEnter(Collider other)
    {
        SceneObject target = other.GameObject;
        if (target.CompareTag(PlayerTag) && target.GetComponent<CharacterController>() is { } capsule)
        {
            PlayHitSound();
            Vector3 direction = GetKnockbackDirection(target.Transform);
            if (knockbackDuration > 0f)
            {
                StartRoutine(Push(capsule, null, null, direction * knockbackDistance / knockbackDuration));
            }
        }

        if (target.CompareTag(NpcTag) && target.GetComponent<NavMeshAgent>() is { } agent)
        {
            PlayHitSound();
            Vector3 direction = GetKnockbackDirection(target.Transform);
            agent.Enabled = false;
            StartRoutine(Push(null, target.Transform, agent, direction * knockbackDistance / knockbackDuration));
        }
    }

    private Vector3 GetKnockbackDirection(Transform target)
    {
        float side = target.Position.X < Transform.Position.X ? -1f : 1f;
        return new Vector3(side, 0.3f * knockbackUpward, 0f);
    }

    private void PlayHitSound()
    {
        if (SoundManager.Instance.Exists())
        {
            SoundManager.Instance.PlayRopeHitSound(Transform.Position);
        }
    }

    /// <summary>
    /// One push, a routine of the rope (so it stops with it): the target moved by <paramref name="velocity"/> × frame
    /// time each frame until the push's duration has passed (the first frame's share at the contact), then, for a
    /// contestant, its agent given back 2 s of game time later.
    /// </summary>
    private IEnumerator Push(CharacterController? capsule, Transform? target, NavMeshAgent? agent, Vector3 velocity)
    {
        if (knockbackDuration > 0f)
        {
            float elapsed = MoveOneFrame(capsule, target, velocity);
            yield return null;
            while (elapsed < knockbackDuration)
            {
                elapsed += MoveOneFrame(capsule, target, velocity);
                yield return null;
            }
        }

        if (agent is null)
        {
            yield break;
        }

        yield return AgentOff;
        if (agent.Exists())
        {
            agent.Enabled = true;
        }
    }

    /// <summary>Moves the target by one frame's share of the push; the frame's time, which the push has used up.</summary>
    private float MoveOneFrame(CharacterController? capsule, Transform? target, Vector3 velocity)
    {
        float dt = Time.DeltaTime;
        if (capsule is not null)
        {
            if (capsule.Exists() && dt > 0f)
            {
                capsule.Move(velocity * dt);
            }
        }
        else if (target.Exists())
        {
            target.Position += velocity * dt;
        }

        return dt;
    }
}
