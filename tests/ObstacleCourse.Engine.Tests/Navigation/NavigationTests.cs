/*
 * Tests baking a walkable grid from the colliders in a box, and agents that find paths on it and
 * follow them. A test places its obstacles, adds the surface and perhaps an agent, steps frames so
 * that the components do their work, and then checks the grid or the agent. Obstacles go in before
 * the first frame, so that the grid includes them. The helpers share one physics scene, held in a
 * field.
 */
using System.Numerics;
using ObstacleCourse.Engine.Tests.Support;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Navigation;

public class NavigationTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so no scene is shared between
    /// cases.
    /// </summary>
    private readonly PhysicsScene _s = new();

    /// <summary>A 20 × 20 floor (top at 0) under a surface object that covers it.</summary>
    private NavMeshSurface Surface()
    {
        _s.Floor();
        SceneObject o = _s.Engine.CreateObject("NavSurface");
        o.Transform.Position = new Vector3(0, 2, 0);
        return o.AddComponent<NavMeshSurface>(n =>
        {
            n.Size = new Vector3(20, 8, 20);
            n.CellSize = 0.5f;
        });
    }

    /// <summary>
    /// The init callback runs after the defaults here, so a test can override them or switch the
    /// agent off.
    /// </summary>
    private NavMeshAgent Agent(Vector3 feet, Action<NavMeshAgent>? init = null)
    {
        SceneObject o = _s.Engine.CreateObject("Runner");
        o.Transform.Position = feet;
        return o.AddComponent<NavMeshAgent>(a =>
        {
            a.Speed = 4f;
            a.Acceleration = 40f;
            init?.Invoke(a);
        });
    }

    [Fact]
    public void A_box_too_long_for_its_fine_cells_is_baked_with_coarser_ones_at_most_the_grid_bound_a_side()
    {
        _s.Floor();
        SceneObject o = _s.Engine.CreateObject("Long");
        o.Transform.Position = new Vector3(0, 2, 0);
        var surface = o.AddComponent<NavMeshSurface>(n =>
        {
            // 500 units at the smallest cell size would need more cells than the bound allows on a
            // side.
            n.Size = new Vector3(500, 8, 20);
            n.CellSize = NavMeshSurface.MinCellSize;
        });

        // Baked by a direct call, so no frame needs to be stepped before the grid is read.
        surface.Bake();

        var grid = surface.Grid!;
        // One cell size serves both directions: the long side coarsens it to 0.25, and the short
        // side then has 20 / 0.25 = 80 cells.
        Assert.Equal((NavMeshSurface.MaxCellsAcross, 80, 0.25f), (grid.Width, grid.Depth, grid.CellSize));
        Assert.True(grid.TryCellAt(Vector3.Zero, out int x, out int z));
        Assert.True(grid.IsWalkable(x, z));
    }

    [Fact]
    public void An_agent_off_the_surface_looks_for_one_every_frame_without_allocating()
    {
        Surface();
        NavMeshAgent agent = Agent(new Vector3(30, 0, 30));
        // The first frame runs outside the measurement, so the work of starting up is not counted
        // as a cost of searching.
        _s.Frames();
        Assert.False(agent.IsOnNavMesh);

        Assert.Equal(0, Allocations.Least(2, 60, () => _s.Frames()));
        Assert.False(agent.IsOnNavMesh);
    }

    [Fact]
    public void An_agent_walks_round_a_wall_to_its_destination_and_never_through_it()
    {
        // The wall spans x −10..6 across z = 0, leaving a gap on the +x side.
        _s.Box("Wall", new Vector3(-2, 1, 0), new Vector3(16, 2, 1));
        Surface();
        NavMeshAgent agent = Agent(new Vector3(0, 0, -5));
        _s.Frames();

        Assert.True(agent.SetDestination(new Vector3(0, 0, 5)));
        Assert.True(agent.PathComplete);
        Assert.True(agent.Corners.Count >= 3, "the path turns at the gap");
        // The shortest way round touches the wall's corners at (6, ±0.5) and is 2 × 7.5 + 1 = 16
        // long. The range leaves room for clearance and cell rounding, but rules out the straight
        // line of 10.
        Assert.InRange(agent.RemainingDistance, 15f, 19f);
        // The bound on frames makes an agent that gets stuck fail the checks below instead of
        // looping for ever.
        for (int i = 0; i < 400 && agent.RemainingDistance > 0.01f; i++)
        {
            _s.Frames();
            Vector3 p = agent.Transform.Position;
            // The wall ends at x = 6 and z = ±0.5, so these limits also demand 0.4 of clearance
            // for the agent's body.
            Assert.False(p.X < 6.4f && MathF.Abs(p.Z) < 0.9f, $"inside the wall's footprint at {p}");
            Assert.True(MathF.Abs(p.Y) < 1e-3f, $"off the floor's height at {p}");
        }

        VectorAssert.Near(new Vector3(0, 0, 5), agent.Transform.Position, 0.01f);
        // The loop ends as soon as the goal is within 0.01; one more frame lets the agent come to
        // rest before its velocity is read.
        _s.Frames();
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void Switching_the_surface_off_leaves_its_agents_off_the_surface_and_standing_still_until_it_returns()
    {
        NavMeshSurface surface = Surface();
        NavMeshAgent agent = Agent(new Vector3(-5, 0, 0));
        _s.Frames();
        agent.SetDestination(new Vector3(5, 0, 0));
        _s.Frames(20);
        Vector3 stopped = agent.Transform.Position;
        // Makes sure the agent was under way, or standing still afterwards would prove nothing.
        Assert.True(stopped.X > -5f);

        surface.GameObject.SetActive(false);

        // No frame is stepped after the switch: the agent must lose its surface, path and velocity
        // at once.
        Assert.False(agent.IsOnNavMesh);
        Assert.False(agent.HasPath);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        _s.Frames(30);
        Assert.Equal(stopped, agent.Transform.Position);
        Assert.False(agent.SetDestination(new Vector3(5, 0, 0)));

        surface.GameObject.SetActive(true);
        _s.Frames();
        Assert.True(agent.IsOnNavMesh);
        Assert.Equal(stopped, agent.Transform.Position);
        // The agent is given its destination anew, now that there is a surface again to find a
        // path on.
        Assert.True(agent.SetDestination(new Vector3(5, 0, 0)));
        _s.Frames(200);
        VectorAssert.Near(new Vector3(5, 0, 0), agent.Transform.Position, 0.01f);
    }

    [Fact]
    public void A_destination_given_to_a_switched_off_agent_is_ignored_with_one_log_line()
    {
        Surface();
        NavMeshAgent agent = Agent(new Vector3(0, 0, 0), a => a.Enabled = false);
        _s.Frames();

        Assert.False(agent.SetDestination(new Vector3(5, 0, 0)));
        // A different destination on purpose: the log line below must appear once for both calls
        // and name the first.
        Assert.False(agent.SetDestination(new Vector3(6, 0, 0)));
        _s.Frames(30);

        Assert.Equal(Vector3.Zero, agent.Transform.Position);
        Assert.False(agent.HasPath);
        Assert.Equal(1, _s.Game.Log.Count("[NavMeshAgent] Runner: destination (5.00, 0.00, 0.00) ignored: the agent is switched off"));
        Assert.Empty(_s.Game.Log.Errors);

        agent.Enabled = true;
        // Switching on puts the agent on the surface without a frame in between, and the ignored
        // destinations are not taken up afterwards.
        Assert.True(agent.IsOnNavMesh);
        Assert.False(agent.HasPath);
    }

    [Fact]
    public void An_agent_that_falls_away_from_the_surface_is_off_it_and_one_set_back_on_it_is_on_it_again()
    {
        Surface();
        NavMeshAgent agent = Agent(new Vector3(0, 0, 0));
        _s.Frames();
        Assert.True(agent.IsOnNavMesh);

        agent.Transform.Position = new Vector3(0, -3, 0);
        _s.Frames();
        Assert.False(agent.IsOnNavMesh);

        // Warp works from off the surface and drops the point onto it: the height of 0.5 becomes
        // 0, while x and z stay.
        Assert.True(agent.Warp(new Vector3(2, 0.5f, 2)));
        Assert.Equal(new Vector3(2, 0, 2), agent.Transform.Position);
    }

    /// <summary>
    /// Columns are a name for failures, the obstacle, the point to look up and whether its cell is
    /// walkable. The bars have undersides at 1.4 and 2.5, one below and one above the agent's
    /// height. Wall and bar faces at x = 3.3 leave the point at 3.1 only 0.2 of room. The first
    /// fence starts at 10.1, past the box edge at 10, so it takes no ground away; the second starts
    /// at 9.5 and does.
    /// </summary>
    public static TheoryData<string, Action<PhysicsScene>, Vector3, bool> Ground => new()
    {
        { "open floor", _ => { }, new Vector3(3, 0, 3), true },
        { "beside a bar lower than the agent", s => s.Box("Bar", new Vector3(3.4f, 1.5f, 3), new Vector3(0.2f, 0.2f, 4)), new Vector3(3.1f, 0, 3), false },
        { "beside a bar higher than the agent", s => s.Box("Bar", new Vector3(3.4f, 2.6f, 3), new Vector3(0.2f, 0.2f, 4)), new Vector3(3.1f, 0, 3), true },
        { "a ramp of 30 degrees", s => s.Box("Ramp", new Vector3(3, 1, 3), new Vector3(4, 0.2f, 4), EngineMath.FromEuler(0, 0, 30)), new Vector3(3, 1.1f, 3), true },
        { "a ramp of 60 degrees", s => s.Box("Ramp", new Vector3(3, 1, 3), new Vector3(4, 0.2f, 4), EngineMath.FromEuler(0, 0, 60)), new Vector3(3, 1.1f, 3), false },
        { "beside a wall, within the agent's radius", s => s.Box("Wall", new Vector3(3.5f, 1, 3), new Vector3(0.4f, 2, 4)), new Vector3(3.1f, 0, 3), false },
        { "a trigger volume", s => s.Box("Trigger", new Vector3(3, 1, 3), new Vector3(2, 2, 2), trigger: true), new Vector3(3, 0, 3), true },
        { "a block on a layer the surface leaves out", s => s.Box("Blocker", new Vector3(3, 1, 3), new Vector3(2, 2, 2), layer: 9), new Vector3(3, 0, 3), true },
        { "a block with a rigid body", s => s.Box("Crate", new Vector3(3, 1, 3), new Vector3(2, 2, 2)).AddComponent<Rigidbody>(r => r.IsKinematic = true), new Vector3(3, 0, 3), true },
        { "beside a wall just outside the surface's box", s => s.Box("Fence", new Vector3(10.3f, 1, 0), new Vector3(0.4f, 2, 4)), new Vector3(9.9f, 0, 0), true },
        { "beside the same wall inside the box", s => s.Box("Fence", new Vector3(9.7f, 1, 0), new Vector3(0.4f, 2, 4)), new Vector3(9.1f, 0, 0), false },
    };

    [Theory]
    [MemberData(nameof(Ground))]
    public void The_bake_keeps_ground_walkable_by_slope_and_clearance(string what, Action<PhysicsScene> build, Vector3 point, bool walkable)
    {
        // The obstacle has to exist before the surface is baked.
        build(_s);
        NavMeshSurface surface = Surface();
        // Clears bit 9 and keeps the other layers, so only the block built on layer 9 is passed
        // over.
        surface.LayerMask = new LayerMask(~(1 << 9));
        _s.Frames();

        Assert.True(surface.Grid!.TryCellAt(point, out int x, out int z), what);
        Assert.Equal(walkable, surface.Grid.IsWalkable(x, z));
    }

    [Fact]
    public void A_goal_that_cannot_be_reached_gives_a_partial_path_to_the_nearest_reachable_cell()
    {
        // A closed pen round the goal.
        _s.Box("North", new Vector3(5, 1, 8), new Vector3(6, 2, 0.5f));
        // The walls overlap at the corners, so no gap is left to slip through.
        _s.Box("South", new Vector3(5, 1, 2), new Vector3(6, 2, 0.5f));
        _s.Box("West", new Vector3(2, 1, 5), new Vector3(0.5f, 2, 6));
        _s.Box("East", new Vector3(8, 1, 5), new Vector3(0.5f, 2, 6));
        Surface();
        NavMeshAgent agent = Agent(new Vector3(-5, 0, 5));
        _s.Frames();

        // A partial path still counts as accepted; only PathComplete tells that the goal is out of
        // reach.
        Assert.True(agent.SetDestination(new Vector3(5, 0, 5)));

        Assert.False(agent.PathComplete);
        Vector3 end = agent.Corners[^1];
        // The outer faces lie at 1.75 and 8.25, so the end must also keep 0.25 away from them.
        Assert.False(end.X is > 1.5f and < 8.5f && end.Z is > 1.5f and < 8.5f, $"the path ends inside the pen at {end}");
        // An outer face is 3.25 from the goal, which leaves 0.15 to 0.75 for clearance and cell
        // size. A path that gave up farther away would fail.
        Assert.InRange(Vector3.Distance(end, new Vector3(5, 0, 5)), 3.4f, 4.0f);
    }
}
