/*
 * Checks how a rope's trigger pushes contestants and the player, and how the rope itself turns.
 * Most of the tests build their scene through the Rope helper, which lays the ground and the
 * trigger volume and lets the test add its target. The target starts inside the volume, so contact
 * comes at once: the agent goes off, the target is moved for about 0.2 s, and the agent comes back
 * 2 s after that. The tests then step the game and read the position, the agent's state and the
 * count of rope-hit sounds.
 */
using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Game.Obstacles;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Game.Tests.Obstacles;

public sealed class RopeTests
{
    // One fixed step per frame, so a contact is seen in the frame the target enters.
    private readonly TestGame _game = new(new EngineOptions { FixedDeltaTime = 0.02f }, 0.02f);

    /// <summary>A rope's trigger volume at the origin, 0.4 wide in x.</summary>
    private void Rope(Action<SceneBuilder> targets, bool sounds = true) => _game.LoadScene(b =>
    {
        if (sounds)
        {
            b.Sounds();
        }

        // The ground's top lies at y = 0, where the targets' feet start.
        b.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        b.Box("Rope", new Vector3(0, 1, 0), new Vector3(0.4f, 0.4f, 4), trigger: true).AddComponent<RopeHitHandler>();
        targets(b);
    });

    /// <summary>
    /// The second value is the sign of the push in x. A contestant exactly level with the rope goes
    /// towards plus x, so it still gets a definite side.
    /// </summary>
    public static TheoryData<float, float> Sides => new()
    {
        { -0.1f, -1f },
        { 0f, 1f },
        { 0.1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Sides))]
    public void A_contestant_is_pushed_away_from_the_rope_in_x_and_gets_its_agent_back_2_s_after_the_push(float x, float side)
    {
        SceneObject contestant = null!;
        Rope(b => contestant = b.Contestant("Runner", new Vector3(x, 0, 0)));
        NavMeshAgent agent = contestant.GetComponent<NavMeshAgent>()!;
        _game.Step();
        Assert.False(agent.Enabled);

        _game.RunFor(0.2);
        // 10 units/s sideways and 1.5 up, a whole frame at a time until 0.2 s have passed: a frame more than
        // the exact 0.2 s when the frames' sum falls short of it by a rounding error.
        Vector3 pushed = contestant.Transform.Position - new Vector3(x, 0, 0);
        // Ten frames of 0.02 s move it 2.0 units and eleven move it 2.2. Multiplying by the side
        // makes both directions positive, so one range serves every row.
        Assert.InRange(pushed.X * side, 1.99f, 2.21f);
        Assert.InRange(pushed.Y, 0.299f, 0.331f);
        Assert.Equal(0f, pushed.Z);
        Assert.Equal(1, _game.Plays(ObstacleScene.RopeHit));

        // The agent is due back about 2.2 s after the contact: 0.2 s of push and then 2 s of wait.
        // This check falls just short of that time and the next one just past it.
        _game.RunFor(1.9);
        Assert.False(agent.Enabled);
        _game.RunFor(0.2);
        Assert.True(agent.Enabled);
    }

    [Fact]
    public void Two_contacts_in_quick_succession_push_twice_and_the_first_wait_to_end_gives_the_agent_back()
    {
        SceneObject contestant = null!;
        Rope(b => contestant = b.Contestant("Runner", new Vector3(0, 0, 0)));
        NavMeshAgent agent = contestant.GetComponent<NavMeshAgent>()!;
        _game.Step(3);
        Vector3 first = contestant.Transform.Position;

        // Back into the rope while the first push still runs: both pushes move it from here on.
        contestant.Transform.Position = Vector3.Zero;
        _game.Step();
        // The second sound proves that the return counted as a new contact, and that a push still
        // running does not block another.
        Assert.Equal(2, _game.Plays(ObstacleScene.RopeHit));
        _game.RunFor(0.3);

        float total = contestant.Transform.Position.X;
        // The second push gives its full 2 units and the first adds what it had left when the
        // contestant was set back, at 0.2 units a frame. One push alone would end near 2, below
        // this range.
        Assert.InRange(total, 2.0f + 1.2f, 2.0f + 1.8f);
        Assert.True(first.X > 0f);

        // The first push ends 0.22 s after its contact and its wait 2 s later; the second's a little after.
        _game.RunFor(1.7);
        Assert.False(agent.Enabled);
        _game.RunFor(0.2);
        Assert.True(agent.Enabled);
    }

    [Fact]
    public void A_push_allocates_only_at_its_contact_and_where_its_agents_wait_begins()
    {
        SceneObject contestant = null!;
        // Without sounds, whose log lines the test's log would keep.
        Rope(b => contestant = b.Contestant("Runner", new Vector3(0.1f, 0, 0)), sounds: false);
        NavMeshAgent agent = contestant.GetComponent<NavMeshAgent>()!;
        // Long enough for the push of about 0.2 s and the 2 s wait, so the agent is back before
        // the next round begins.
        int frames = _game.FramesFor(2.5);

        // Frame by frame from the contact (frame 0) until the agent is back, the least of two pushes.
        (long Bytes, bool Moved)[] PushFrames()
        {
            // The push before has left the contestant about 2 units away, clear of the rope, so
            // putting it back makes a new contact.
            contestant.Transform.Position = new Vector3(0.1f, 0, 0);
            // Allocated before the first reading, so the array does not count towards a frame.
            var seen = new (long Bytes, bool Moved)[frames];
            for (int i = 0; i < frames; i++)
            {
                // Read after the contestant was put back, so that only the push counts as
                // movement.
                float x = contestant.Transform.Position.X;
                long before = GC.GetAllocatedBytesForCurrentThread();
                _game.Step();
                seen[i] = (GC.GetAllocatedBytesForCurrentThread() - before, contestant.Transform.Position.X != x);
            }

            return seen;
        }

        // A warm-up round whose figures are dropped: allocations made only on a first run would
        // otherwise show up.
        PushFrames();
        var first = PushFrames();
        var second = PushFrames();
        Assert.True(agent.Enabled);
        Assert.InRange(contestant.Transform.Position.X - 0.1f, 1.99f, 2.21f);

        // The push moves from its contact on; its agent's wait begins in the first frame that moves it no more.
        int waitBegins = Array.FindIndex(first, 1, f => !f.Moved);
        // Guards the search: a result of −1 or one at either edge would leave the wrong frame out
        // of the check below.
        Assert.InRange(waitBegins, 2, frames - 2);
        for (int i = 0; i < frames; i++)
        {
            if (i != 0 && i != waitBegins)
            {
                // An allocation seen in just one of the two rounds is taken as noise. One that the
                // push itself makes would appear in both, and the smaller figure would be above 0.
                Assert.True(Math.Min(first[i].Bytes, second[i].Bytes) == 0, $"frame {i} of the push allocated");
            }
        }
    }

    [Fact]
    public void A_rope_switched_off_ends_its_pushes_where_they_stand_and_pushes_again_once_back_on()
    {
        SceneObject contestant = null!;
        Rope(b => contestant = b.Contestant("Runner", new Vector3(0.1f, 0, 0)));
        NavMeshAgent agent = contestant.GetComponent<NavMeshAgent>()!;
        SceneObject rope = _game.Find("Rope");
        _game.Step(3);

        rope.SetActive(false);
        Vector3 held = contestant.Transform.Position;
        // Longer than a whole push and wait, so neither one goes on while the rope is off.
        _game.RunFor(3);
        Assert.Equal(held, contestant.Transform.Position);
        // The wait was cut off with the push, so the agent stays off until a later push gives it
        // back.
        Assert.False(agent.Enabled);

        rope.SetActive(true);
        contestant.Transform.Position = new Vector3(0.1f, 0, 0);
        _game.RunFor(0.3);
        Assert.InRange(contestant.Transform.Position.X, 1.9f, 2.4f);
        _game.RunFor(2);
        Assert.True(agent.Enabled);
    }

    [Fact]
    public void The_player_level_with_the_rope_is_pushed_about_2_units_towards_plus_x_and_0_3_up()
    {
        CharacterController player = null!;
        Rope(b => player = b.PlayerCapsule(new Vector3(0, 0.0f, 0)));
        _game.Step();
        // One frame more than the 0.2 s of the push, to cover a last frame added by rounding.
        _game.RunFor(0.22);

        Vector3 p = player.Transform.Position;
        Assert.InRange(p.X, 1.9f, 2.3f);
        Assert.InRange(p.Y, 0.25f, 0.35f);
        Assert.Equal(1, _game.Plays(ObstacleScene.RopeHit));
    }

    /// <summary>
    /// Each row lacks one thing the push needs: the player's CharacterController, the contestant's
    /// agent, or a known tag. All of them stand inside the rope, so the contact itself does take
    /// place.
    /// </summary>
    public static TheoryData<string, Func<SceneBuilder, SceneObject>> Unpushed => new()
    {
        { "a player object without a capsule", b => Retagged(b.Contestant("Player", new Vector3(0.1f, 0, 0), withAgent: false), "Player") },
        { "a contestant without an agent", b => b.Contestant("Runner", new Vector3(0.1f, 0, 0), withAgent: false) },
        { "an untagged capsule", b => Retagged(b.PlayerCapsule(new Vector3(0.1f, 0, 0)).GameObject, "") },
    };

    private static SceneObject Retagged(SceneObject o, string tag)
    {
        o.Tag = tag;
        return o;
    }

    [Theory]
    [MemberData(nameof(Unpushed))]
    public void A_contact_by_anything_the_rope_cannot_push_does_nothing_and_makes_no_sound(string what, Func<SceneBuilder, SceneObject> target)
    {
        SceneObject touched = null!;
        Rope(b => touched = target(b));
        _game.RunFor(0.5);

        // Compared exactly, since even one frame of a push would move the target 0.2 units.
        Assert.True(touched.Transform.Position == new Vector3(0.1f, 0, 0), what);
        Assert.Equal(0, _game.Plays(ObstacleScene.RopeHit));
    }

    [Fact]
    public void A_paused_game_holds_a_push_and_the_agent_s_wait()
    {
        SceneObject contestant = null!;
        Rope(b => contestant = b.Contestant("Runner", new Vector3(0.1f, 0, 0)));
        NavMeshAgent agent = contestant.GetComponent<NavMeshAgent>()!;
        _game.Step();
        Vector3 held = contestant.Transform.Position;

        _game.Engine.Time.TimeScale = 0f;
        // Far longer than the push and the wait together, so either would have finished if it ran
        // on unscaled time.
        _game.RunFor(5);
        Assert.Equal(held, contestant.Transform.Position);
        Assert.False(agent.Enabled);

        _game.Engine.Time.TimeScale = 1f;
        _game.RunFor(0.3);
        Assert.InRange(contestant.Transform.Position.X, 1.9f, 2.4f);
        // About 1.8 s of game time since the contact, still short of the 2.2 s at which the agent
        // is due.
        _game.RunFor(1.5);
        Assert.False(agent.Enabled);
        _game.RunFor(0.5);
        Assert.True(agent.Enabled);
    }

    [Theory]
    [InlineData(true, 180f)]
    [InlineData(false, -180f)]
    public void A_rope_turns_about_z_once_every_rotation_speed_seconds_either_way(bool clockwise, float halfTurn)
    {
        SceneObject rope = null!;
        _game.LoadScene(b =>
        {
            rope = b.CreateObject("Rope");
            rope.AddComponent<RopeRotator>(r => r.rotateClockwise = clockwise);
        });

        _game.RunFor(1.0);
        // Half a turn either way is the same rotation, so this check pins the speed but cannot
        // tell the directions apart.
        VectorAssert.SameRotation(EngineMath.FromEuler(0, 0, halfTurn), rope.Transform.Rotation);
        _game.RunFor(0.5);
        // At three quarters of a turn the directions differ: 270 degrees one way equals −90, the
        // other way +90.
        VectorAssert.SameRotation(EngineMath.FromEuler(0, 0, halfTurn * 1.5f), rope.Transform.Rotation);
    }
}
