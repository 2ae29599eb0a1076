using System.Numerics;
using ObstacleCourse.Engine;

namespace ObstacleCourse.Game.Obstacles;

/// <summary>
/// A computer-run contestant: steers its navigation agent to the goal, drives its running animation, falls
/// by a gravity of its own whenever its agent is off or off the surface, and comes back at its start point
/// 3 s after dropping below height −30.
/// </summary>
public sealed class NPCMovement : Behaviour
{
    private const float Gravity = -9.81f;
    private const float RespawnHeight = -30f;
    private const float RespawnDelay = 3f;
    private const float RunningSpeed = 0.05f;
    private static readonly int IsRunning = Animator.StringToHash("isRunning");

    public Transform? finalPosition;
    private NavMeshAgent? agent;
    private Animator? animator;
    [Range(-FieldLimits.World, FieldLimits.World)]
    public Vector3 spawnPosition;
    private Rigidbody? rb;
    [Range(-FieldLimits.Extent, FieldLimits.Extent)]
    public float fallVelocity;
    public bool isFalling;
    public bool isRespawning;

    // The surface the agent last stood on: a fall stops on solid ground only where that surface would take the
    // runner back.
    private NavMeshSurface? lastSurface;

    /// <summary>Receives the running animation's footstep events; the footsteps make no sound of their own.</summary>
    public void OnFootstep()
    {
    }

    protected override void Start()
    {
        agent = GetComponent<NavMeshAgent>();
        animator = GetComponent<Animator>();
        rb = GetComponent<Rigidbody>() ?? GameObject.AddComponent<Rigidbody>();
        rb.IsKinematic = false;
        rb.UseGravity = false;
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        spawnPosition = Transform.Position;
        if (agent is null)
        {
            Log.Error($"[NPCMovement] {Name} has no navigation agent; it stands still");
        }
    }

    // The respawn wait is a timed routine of the runner: it ends when the runner's object is switched off and is not
    // taken up again when the object comes back, so the runner stays respawning.
    protected override void OnDisable()
    {
        if (!GameObject.ActiveInHierarchy)
        {
            CancelInvoke(nameof(EndRespawn));
        }
    }

    protected override void Update()
    {
        if (agent is null)
        {
            return;
        }

        if (agent.Surface is { } surface)
        {
            lastSurface = surface;
        }

        // Asked only while the agent stands on its surface (a switched-off one stands on none): in the frame a rope
        // push or a vanish takes it off, before this runner's fall has begun, it would refuse the destination.
        if (!isFalling && !isRespawning && agent.IsOnNavMesh && finalPosition.Exists())
        {
            agent.SetDestination(finalPosition.Position);
        }

        if (animator.Exists())
        {
            animator.SetBool(IsRunning, agent.Velocity.Length() > RunningSpeed);
        }

        FallStep();
        if (!isRespawning && Transform.Position.Y < RespawnHeight)
        {
            BeginRespawn();
            Invoke(nameof(EndRespawn), RespawnDelay);
        }
    }

    private void FallStep()
    {
        if (!agent!.IsOnNavMesh || !agent.Enabled)
        {
            isFalling = true;
            float dt = Time.DeltaTime;
            fallVelocity += dt * Gravity;
            Vector3 p = Transform.Position;
            float drop = fallVelocity * dt;
            float ground = GroundUnder(p, drop);
            if (ground > p.Y + drop)
            {
                // Landed: the speed is spent on the ground, so a runner that stood there with its agent off
                // drops from rest when the ground goes, not at the speed of all the time it stood.
                Transform.Position = p with { Y = ground };
                fallVelocity = 0f;
            }
            else
            {
                Transform.Position = p with { Y = p.Y + drop };
            }
        }
        else if (isFalling)
        {
            isFalling = false;
            fallVelocity = 0f;
        }
    }

    /// <summary>
    /// The top of the solid ground the fall of this frame would pass (from a little above the feet down to
    /// where the fall would put them), where the runner's last surface would take it back, or negative
    /// infinity. The fall stops there: written straight to the position it would otherwise carry a runner
    /// through its platform while the surface is off (one left standing on the called colour) or its agent is
    /// (a rope push on the surface). Ground beyond the surface does not hold the fall: a runner pushed off
    /// onto it would never stand on a surface again, so it falls through and comes back at its start.
    /// </summary>
    private float GroundUnder(Vector3 feet, float drop)
    {
        const float Lift = 0.5f;
        Vector3 from = feet + new Vector3(0f, Lift, 0f);
        return drop < 0f && Engine.Physics.Raycast(from, -Vector3.UnitY, out RaycastHit hit, Lift - drop, -1, QueryTriggerInteraction.Ignore) &&
            hit.Collider.GameObject != GameObject && LastSurfaceCovers(hit.Point)
            ? hit.Point.Y
            : float.NegativeInfinity;
    }

    /// <summary>Whether the point is on a walkable cell of the last surface, near enough its height to be stood on it again.</summary>
    private bool LastSurfaceCovers(Vector3 point)
    {
        NavGrid? grid = lastSurface.Exists() ? lastSurface.Grid : null;
        return grid is not null && grid.TryCellAt(point, out int x, out int z) && grid.IsWalkable(x, z) &&
            MathF.Abs(grid.HeightAt(x, z) - point.Y) <= NavMeshAgent.PlacementTolerance;
    }

    private void BeginRespawn()
    {
        isRespawning = true;
        if (animator.Exists())
        {
            animator.SetBool(IsRunning, false);
        }
    }

    private void EndRespawn()
    {
        agent!.Enabled = false;
        Transform.Position = spawnPosition;
        fallVelocity = 0f;
        isFalling = false;
        agent.Enabled = true;
        isRespawning = false;
    }
}
