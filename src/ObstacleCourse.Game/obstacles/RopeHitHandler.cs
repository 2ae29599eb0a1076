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

    // The pushes, kept and started again rather than made anew at every contact (runners are knocked again and again
    // in play); one that has finished is free for the next contact.
    private readonly List<Push> pushes = [];

    protected override void OnTriggerEnter(Collider other)
    {
        SceneObject target = other.GameObject;
        if (target.CompareTag(PlayerTag) && target.GetComponent<CharacterController>() is { } capsule)
        {
            PlayHitSound();
            FreePush().KnockbackPlayer(capsule, GetKnockbackDirection(target.Transform));
        }

        if (target.CompareTag(NpcTag) && target.GetComponent<NavMeshAgent>() is { } agent)
        {
            PlayHitSound();
            FreePush().KnockbackNPC(target.Transform, agent, GetKnockbackDirection(target.Transform));
        }
    }

    private Vector3 GetKnockbackDirection(Transform target)
    {
        float side = target.Position.X < Transform.Position.X ? -1f : 1f;
        return new Vector3(side, 0.3f * knockbackUpward, 0f);
    }

    private Push FreePush()
    {
        foreach (Push push in pushes)
        {
            if (!push.IsRunning)
            {
                return push;
            }
        }

        var added = new Push(this);
        pushes.Add(added);
        return added;
    }

    private void PlayHitSound()
    {
        if (SoundManager.Instance.Exists())
        {
            SoundManager.Instance.PlayRopeHitSound(Transform.Position);
        }
    }

    /// <summary>
    /// One push: the target moved by `velocity` × frame time each frame until `elapsed` reaches the push's
    /// duration (the first frame's share at once, at the contact), then, for a contestant, its agent given back
    /// 2 s later. Its routines are the rope's, so they stop with it.
    /// </summary>
    private sealed class Push
    {
        private readonly RopeHitHandler rope;
        private readonly RoutineSteps player;
        private readonly RoutineSteps contestant;
        private readonly RoutineSteps contestantUnmoved;
        private CharacterController? capsule;
        private Transform? target;
        private NavMeshAgent? agent;
        private Vector3 velocity;
        private float elapsed;

        public Push(RopeHitHandler rope)
        {
            this.rope = rope;
            var moving = new WaitUntil(MovedToTheEnd);
            var agentWait = new WaitSeconds(AgentOffAfterPush);
            player = new RoutineSteps().Do(FirstFrame).Wait(moving);
            contestant = new RoutineSteps().Do(FirstFrame).Wait(moving).Wait(agentWait).Do(GiveAgentBack);
            contestantUnmoved = new RoutineSteps().Wait(agentWait).Do(GiveAgentBack);
        }

        public bool IsRunning => player.IsRunning || contestant.IsRunning || contestantUnmoved.IsRunning;

        public void KnockbackPlayer(CharacterController pushed, Vector3 direction)
        {
            (capsule, target, agent) = (pushed, null, null);
            Begin(direction);
            if (rope.knockbackDuration > 0f)
            {
                rope.StartRoutine(player);
            }
        }

        public void KnockbackNPC(Transform pushed, NavMeshAgent itsAgent, Vector3 direction)
        {
            (capsule, target, agent) = (null, pushed, itsAgent);
            itsAgent.Enabled = false;
            Begin(direction);
            rope.StartRoutine(rope.knockbackDuration > 0f ? contestant : contestantUnmoved);
        }

        private void Begin(Vector3 direction)
        {
            elapsed = 0f;
            velocity = direction * rope.knockbackDistance / rope.knockbackDuration;
        }

        private void FirstFrame() => MoveOneFrame();

        /// <summary>Checked once a frame from the next on: true when the push is over, else one more frame's share.</summary>
        private bool MovedToTheEnd()
        {
            if (elapsed >= rope.knockbackDuration)
            {
                return true;
            }

            MoveOneFrame();
            return false;
        }

        private void MoveOneFrame()
        {
            float dt = rope.Engine.Time.DeltaTime;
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

        private void GiveAgentBack()
        {
            if (agent.Exists())
            {
                agent.Enabled = true;
            }
        }
    }
}
