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

    public float knockbackDistance = 2f;
    public float knockbackUpward = 0.5f;
    public float knockbackDuration = 0.2f;

    protected override void OnTriggerEnter(Collider other)
    {
        SceneObject target = other.GameObject;
        if (target.CompareTag(PlayerTag) && target.GetComponent<CharacterController>() is { } capsule)
        {
            PlayHitSound();
            StartRoutine(KnockbackPlayer(capsule, GetKnockbackDirection(target.Transform)));
        }

        if (target.CompareTag(NpcTag) && target.GetComponent<NavMeshAgent>() is { } agent)
        {
            PlayHitSound();
            StartRoutine(KnockbackNPC(target.Transform, agent, GetKnockbackDirection(target.Transform)));
        }
    }

    private Vector3 GetKnockbackDirection(Transform target)
    {
        float side = target.Position.X < Transform.Position.X ? -1f : 1f;
        return new Vector3(side, 0.3f * knockbackUpward, 0f);
    }

    private IEnumerator KnockbackPlayer(CharacterController capsule, Vector3 direction)
    {
        float elapsed = 0f;
        Vector3 velocity = direction * knockbackDistance / knockbackDuration;
        while (elapsed < knockbackDuration)
        {
            if (capsule.Exists() && Time.DeltaTime > 0f)
            {
                capsule.Move(velocity * Time.DeltaTime);
            }

            elapsed += Time.DeltaTime;
            yield return null;
        }
    }

    private IEnumerator KnockbackNPC(Transform target, NavMeshAgent agent, Vector3 direction)
    {
        agent.Enabled = false;
        float elapsed = 0f;
        Vector3 velocity = direction * knockbackDistance / knockbackDuration;
        while (elapsed < knockbackDuration)
        {
            if (target.Exists())
            {
                target.Position += velocity * Time.DeltaTime;
            }

            elapsed += Time.DeltaTime;
            yield return null;
        }

        yield return new WaitSeconds(AgentOffAfterPush);
        if (agent.Exists())
        {
            agent.Enabled = true;
        }
    }

    private void PlayHitSound()
    {
        if (SoundManager.Instance.Exists())
        {
            SoundManager.Instance.PlayRopeHitSound(Transform.Position);
        }
    }
}
