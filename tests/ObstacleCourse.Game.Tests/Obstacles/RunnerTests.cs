/*
 * Checks how a runner follows its goal over the navigation surface, falls when it is off that
 * surface or its agent is off, and respawns. The constructor loads one scene for each test and
 * fills the fields: ground with a surface over it, solid ground beside it, a goal, and a runner
 * with agent and animator. Tests then switch the agent, move the runner or goal, or change the
 * time scale, and step frames of 0.125 s. The last test builds its own game, because it needs a
 * runner without an agent.
 */
using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Game.Obstacles;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Game.Tests.Obstacles;

public sealed class RunnerTests
{
    // Frames of 1/8 s add up exactly.
    private readonly TestGame _game = new(frameTime: 0.125f);
    /// <summary>
    /// Set inside the constructor's load callback, so these four are ready before a test body
    /// starts.
    /// </summary>
    private NPCMovement _runner = null!;
    private NavMeshAgent _agent = null!;
    private SceneObject _goal = null!;
    private Animator _animator = null!;

    public RunnerTests()
    {
        _game.LoadScene(b =>
        {
            // Ground and surface both reach from −20 to 20 in x and z. The verge carries on from
            // −20 to −40 in x at the same height.
            b.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            // Solid ground beside the surface, outside the box it is baked from.
            b.Box("Verge", new Vector3(-30, -0.5f, 0), new Vector3(20, 1, 40));
            SceneObject nav = b.CreateObject("NavMesh");
            nav.AddComponent<NavMeshSurface>(n => n.Size = new Vector3(40, 6, 40));
            _goal = b.CreateObject("Goal");
            _goal.Transform.Position = new Vector3(0, 0, 15);
            SceneObject o = b.Contestant("Runner", new Vector3(0, 0, -15));
            // The shared builder makes contestants kinematic. This runner's body is not, though
            // its gravity stays off, so the fall has to come from the runner's own code.
            o.GetComponent<Rigidbody>()!.IsKinematic = false;
            _agent = o.GetComponent<NavMeshAgent>()!;
            _animator = o.AddComponent<Animator>(a => a.RuntimeAnimatorController = new AnimatorController
            {
                name = "Runner",
                parameters = [new() { name = "isRunning", type = AnimatorControllerParameterType.Bool }],
                states = [new() { name = "Run" }],
            });
            _runner = o.AddComponent<NPCMovement>(r => r.finalPosition = _goal.Transform);
        });
    }

    private Vector3 At => _runner.Transform.Position;

    [Fact]
    public void A_runner_heads_for_its_goal_and_follows_it_when_it_moves()
    {
        _game.RunFor(1);
        Assert.True(_agent.IsOnNavMesh);
        Assert.True(At.Z > -15f);
        Assert.Equal(_goal.Transform.Position, _agent.Destination);

        _goal.Transform.Position = new Vector3(10, 0, -15);
        _game.Step();
        // One frame is enough, so the goal's position is read again as the game runs and not only
        // at the start.
        Assert.Equal(new Vector3(10, 0, -15), _agent.Destination);
        _game.RunUntil(() => Vector3.Distance(At, _goal.Transform.Position) < 0.01f, 20, "the runner reaching the moved goal");
        Assert.False(_runner.isFalling);
    }

    /// <summary>
    /// The rows at 0.04 and 0.06 units/s close in on the threshold from both sides. The first row
    /// puts the goal where the runner already stands.
    /// </summary>
    public static TheoryData<string, float, Vector3, bool> Paces => new()
    {
        { "standing at its goal", 3.5f, new Vector3(0, 0, -15), false },
        { "creeping at 0.04 units/s", 0.04f, new Vector3(0, 0, 15), false },
        { "walking at 0.06 units/s", 0.06f, new Vector3(0, 0, 15), true },
        { "running at full speed", 3.5f, new Vector3(0, 0, 15), true },
    };

    [Theory]
    [MemberData(nameof(Paces))]
    public void A_runner_shows_running_only_above_a_crawl(string what, float speed, Vector3 goal, bool running)
    {
        _agent.Speed = speed;
        _goal.Transform.Position = goal;
        _game.RunFor(1);

        Assert.True(_animator.GetBool("isRunning") == running, what);
    }

    [Fact]
    public void A_runner_whose_agent_is_switched_off_on_solid_ground_starts_its_own_fall_at_its_next_frame_but_stays_on_the_ground()
    {
        _game.RunFor(0.5);
        Vector3 standing = At;

        _agent.Enabled = false;
        _game.Step();

        Assert.True(_runner.isFalling);
        // It counts as falling, but the ground under it keeps the fall speed at 0.
        Assert.Equal(0f, _runner.fallVelocity);
        Assert.Equal(standing, At);
        _game.RunFor(3);
        Assert.Equal(standing, At);

        // 3 s on the ground gathered no speed: with the ground gone it drops from rest.
        SceneObject ground = _game.Find("Ground");
        ground.SetActive(false);
        _game.Step();
        // One frame from rest: the speed becomes 9.81 × 0.125 = 1.226 and is applied at once over
        // 0.125 s, a drop of 0.153. Speed gathered on the ground would make it larger.
        Assert.Equal(standing.Y - (9.81f * 0.125f * 0.125f), At.Y, 4);
        ground.SetActive(true);
        // Put back at its old height before the agent goes on again, so that the agent finds the
        // surface under it.
        _runner.Transform.Position = standing;

        _agent.Enabled = true;
        _game.Step();
        Assert.False(_runner.isFalling);
        Assert.Equal(0f, _runner.fallVelocity);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_runner_pushed_off_its_surface_onto_ground_beside_it_falls_through_and_comes_back_at_its_start(bool agentOffForAWhile)
    {
        _game.RunFor(0.5);
        if (agentOffForAWhile)
        {
            // As a rope push does: the agent off, the runner moved aside, the agent on again 2 s later.
            _agent.Enabled = false;
        }

        // The middle of the verge: solid ground at the runner's height, but 10 units outside the
        // surface.
        _runner.Transform.Position = new Vector3(-30, 0, 0);
        _game.RunFor(2);
        _agent.Enabled = true;

        // Reaching the respawn height of −30 from rest takes about 2.5 s, well inside the limit.
        _game.RunUntil(() => _runner.isRespawning, 10, "the fall through the verge");
        _game.RunUntil(() => !_runner.isRespawning, 5, "the respawn");
        Assert.Equal(new Vector3(0, 0, -15), At);
        _game.RunFor(1);
        Assert.True(_agent.IsOnNavMesh);
        Assert.True(At.Z > -15f);
    }

    [Fact]
    public void A_runner_off_the_surface_over_nothing_drops_by_its_updated_fall_speed_each_frame()
    {
        _game.RunFor(0.5);
        // Past the ground's edge at x = 20, on the side without a verge.
        _runner.Transform.Position = new Vector3(30, 0, 0);

        // The agent finds itself off the surface in the frame's navigation pass, after the runner's own step.
        _game.Step();
        Assert.False(_agent.IsOnNavMesh);
        Assert.Equal(0f, At.Y);

        _game.Step();
        Assert.Equal(-9.81f * 0.125f * 0.125f, At.Y, 4);
        _game.Step();
        // The speed grows by the same amount each frame and is applied after it grows, so the
        // drops are 1 and then 2 parts, 3 in all.
        Assert.Equal(-9.81f * 0.125f * 0.125f * 3f, At.Y, 4);
    }

    [Fact]
    public void A_runner_below_height_minus_30_is_put_back_at_its_start_3_s_later_once()
    {
        _game.RunFor(1);
        _agent.Enabled = false;
        // Exactly at the limit, and with no fall speed, so that only the frames below decide when
        // it is passed.
        _runner.Transform.Position = new Vector3(5, -30, 0);
        _runner.fallVelocity = 0f;

        // A paused frame leaves it at exactly −30: no respawn yet.
        _game.Engine.Time.TimeScale = 0f;
        _game.Step();
        Assert.Equal(-30f, At.Y);
        Assert.False(_runner.isRespawning);

        _game.Engine.Time.TimeScale = 1f;
        // The first running frame takes it about 0.15 below −30, which starts the respawn.
        _game.Step();
        Assert.True(_runner.isRespawning);
        double start = _game.Engine.Time.TimeAsDouble;
        _game.RunUntil(() => !_runner.isRespawning, 5, "the respawn");

        // The delay is 24 frames of 0.125 s, which add up without rounding.
        Assert.Equal(3.0, _game.Engine.Time.TimeAsDouble - start, 3);
        Assert.Equal(new Vector3(0, 0, -15), At);
        Assert.Equal(0f, _runner.fallVelocity);
        Assert.False(_runner.isFalling);
        Assert.True(_agent.Enabled);
        _game.Step();
        Assert.True(_agent.IsOnNavMesh);
        // Longer than the 3 s delay, so a second respawn left pending would have put the runner
        // back at its start by now.
        _game.RunFor(5);
        Assert.False(_runner.isRespawning);
        Assert.True(At.Z > -15f);
    }

    [Fact]
    public void A_fall_and_respawn_once_one_has_run_allocates_nothing()
    {
        _game.RunFor(1);
        // Two frames more than the delay of 3 s, so each round ends with the runner back on the
        // surface and the next starts from the same state.
        int frames = _game.FramesFor(3) + 2;
        void FallAndComeBack()
        {
            // Already below −30, so the respawn starts without the time a real fall would take.
            _runner.Transform.Position = new Vector3(5, -31, 0);
            _game.Step(frames);
        }

        // The runtime settles how it calls a method found by name (the delayed respawn) over its first two calls.
        FallAndComeBack();
        FallAndComeBack();

        Assert.Equal(0, Allocations.Least(2, FallAndComeBack));
        Assert.False(_runner.isRespawning);
        Assert.Equal(0f, At.Y);
        // Only a few frames have passed since the respawn, so the runner has hardly left its
        // start.
        Assert.InRange(At.Z, -15f, -14f);
    }

    [Fact]
    public void A_runner_without_a_navigation_agent_says_so_and_stands_still()
    {
        var game = new TestGame();
        // Registered before the load, because the message can come as soon as the scene starts.
        game.ExpectError("[NPCMovement] Lost has no navigation agent; it stands still");
        NPCMovement runner = null!;
        game.LoadScene(b => runner = b.Contestant("Lost", new Vector3(0, 5, 0), withAgent: false).AddComponent<NPCMovement>());
        game.RunFor(1);

        // Nothing lies under it at height 5, so an unchanged position also shows that it does not
        // fall.
        Assert.Equal(new Vector3(0, 5, 0), runner.Transform.Position);
        Assert.False(runner.isFalling);
    }
}
