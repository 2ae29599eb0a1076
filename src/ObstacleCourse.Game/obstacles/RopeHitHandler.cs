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

    [Range(0, 100)]
    public float knockbackDistance = 2f;
    [Range(-100, 100)]
    public float knockbackUpward = 0.5f;
    [Range(0.01, 60)]
    public float knockbackDuration = 0.2f;

    // The pushes under way, in the order of their contacts, all moved by one routine of the rope that runs from its
    // first contact on: runners are knocked again and again in play, and a routine started at every contact would be
    // new objects every time. A push is a value in the list, so a contact makes nothing new once the list has room.
    private readonly List<Push> pushes = [];
    private Routine? pushing;

    protected override void OnTriggerEnter(Collider other)
    {
        SceneObject target = other.GameObject;
        if (target.CompareTag(PlayerTag) && target.GetComponent<CharacterController>() is { } capsule)
        {
            PlayHitSound();
            Vector3 direction = GetKnockbackDirection(target.Transform);
            if (knockbackDuration > 0f)
            {
                Begin(capsule, null, null, direction);
            }
        }

        if (target.CompareTag(NpcTag) && target.GetComponent<NavMeshAgent>() is { } agent)
        {
            PlayHitSound();
            Vector3 direction = GetKnockbackDirection(target.Transform);
            agent.Enabled = false;
            Begin(null, target.Transform, agent, direction);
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

    /// <summary>A push from this contact on: the first frame's share at once when it moves its target, else the agent's wait.</summary>
    private void Begin(CharacterController? capsule, Transform? target, NavMeshAgent? agent, Vector3 direction)
    {
        if (pushing is not { IsFinished: false })
        {
            // Stopped with the rope's object, as any routine is: the pushes it carried end where they stand.
            pushes.Clear();
            pushing = StartRoutine(MovePushes());
            if (pushing.IsFinished)
            {
                return;
            }
        }

        var push = new Push(capsule, target, agent);
        if (knockbackDuration > 0f)
        {
            push.Move(this, direction * knockbackDistance / knockbackDuration);
        }
        else
        {
            push.WaitForAgent(this);
        }

        pushes.Add(push);
    }

    /// <summary>Each frame after its start, every push under way takes its next step, in the order of their contacts.</summary>
    private IEnumerator MovePushes()
    {
        while (true)
        {
            yield return null;
            for (int i = 0; i < pushes.Count; i++)
            {
                Push push = pushes[i];
                if (push.Step(this))
                {
                    pushes[i] = push;
                }
                else
                {
                    pushes.RemoveAt(i--);
                }
            }
        }
    }

    /// <summary>
    /// One push: the target moved by `velocity` × frame time each frame until `elapsed` reaches the push's duration
    /// (the first frame's share at the contact), then, for a contestant, its agent given back 2 s of game time later.
    /// Each wait ends in a later frame than the one it began in.
    /// </summary>
    private struct Push(CharacterController? capsule, Transform? target, NavMeshAgent? agent)
    {
        private Vector3 velocity;
        private float elapsed;
        private bool moving;
        private double agentDue;
        private int waitFrame;

        public void Move(RopeHitHandler rope, Vector3 pushVelocity)
        {
            (velocity, elapsed, moving) = (pushVelocity, 0f, true);
            MoveOneFrame(rope);
            waitFrame = rope.Time.FrameCount;
        }

        public void WaitForAgent(RopeHitHandler rope)
        {
            moving = false;
            agentDue = rope.Time.TimeAsDouble + AgentOffAfterPush;
            waitFrame = rope.Time.FrameCount;
        }

        /// <summary>The push's step of this frame; false once it is over.</summary>
        public bool Step(RopeHitHandler rope)
        {
            GameTime time = rope.Time;
            if (waitFrame == time.FrameCount)
            {
                return true;
            }

            if (moving)
            {
                if (elapsed >= rope.knockbackDuration)
                {
                    if (agent is null)
                    {
                        return false;
                    }

                    WaitForAgent(rope);
                }
                else
                {
                    MoveOneFrame(rope);
                }

                return true;
            }

            if (time.TimeAsDouble + GameTime.DueTolerance < agentDue)
            {
                return true;
            }

            if (agent.Exists())
            {
                agent.Enabled = true;
            }

            return false;
        }

        private void MoveOneFrame(RopeHitHandler rope)
        {
            float dt = rope.Time.DeltaTime;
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

            elapsed += dt;
        }
    }
}
