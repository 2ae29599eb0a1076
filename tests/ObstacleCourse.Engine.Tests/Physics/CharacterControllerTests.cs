/*
 * Tests the capsule mover against boxes, slopes, steps and other capsules. Each test builds a
 * scene with a floor, adds a player and calls Move with a displacement, then compares the end
 * position, flags, velocity or reported hits with values worked out from the geometry. The
 * player's position is at its feet, and its capsule has radius 0.5 and height 2. Many moves
 * include a small drop of 0.04, which presses the player onto the floor so that it counts as
 * grounded.
 */
using System.Numerics;
using ObstacleCourse.Engine.Tests.Support;

namespace ObstacleCourse.Engine.Tests.Physics;

public class CharacterControllerTests
{
    /// <summary>
    /// For the stop in front of the 60 degree slope. The round bottom, centre 0.5 above the floor,
    /// touches the plane through (2, 0, 0) when (2 − x) sin 60 + 0.5 cos 60 = 0.5, so x = 2 − 0.25
    /// / sin 60, about 1.711.
    /// </summary>
    private static readonly float Sin60 = MathF.Sin(60f * EngineMath.Deg2Rad);

    /// <summary>A slab whose top face starts on the floor at x = 2 and rises towards +x at the given angle.</summary>
    private static void Slope(PhysicsScene s, float degrees)
    {
        float a = degrees * EngineMath.Deg2Rad;
        var normal = new Vector3(-MathF.Sin(a), MathF.Cos(a), 0);
        var uphill = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
        // The slab is 4 long, so the middle of its top face is 2 uphill from the foot.
        Vector3 topCentre = new Vector3(2, 0, 0) + uphill * 2f;
        // The box is placed by its centre, half the thickness of 0.2 below the top face.
        s.Box("Slope", topCentre - normal * 0.1f, new Vector3(4, 0.2f, 10), EngineMath.FromEuler(0, 0, degrees));
    }

    /// <summary>
    /// Columns are a name, the obstacles, the start, the displacement, the expected end and the
    /// expected flags. Ends follow from the faces: a box centred at x = 2 and 1 wide has its face
    /// at 1.5, and a radius of 0.5 stops the player at x = 1. The ceiling's underside is at 2.5, so
    /// a capsule 2 high rises by 0.5. Steps up to 0.3 are climbed in the same move without losing
    /// any of the forward distance.
    /// </summary>
    public static TheoryData<string, Action<PhysicsScene>, Vector3, Vector3, Vector3, CollisionFlags> Moves => new()
    {
        {
            "into a wall", s => s.Box("Wall", new(2, 1, 0), new(1, 2, 10)),
            Vector3.Zero, new(3, -0.04f, 0), new(1, 0, 0), CollisionFlags.Sides | CollisionFlags.Below
        },
        {
            "along a wall", s => s.Box("Wall", new(2, 1, 0), new(1, 2, 10)),
            Vector3.Zero, new(3, -0.04f, 2), new(1, 0, 2), CollisionFlags.Sides | CollisionFlags.Below
        },
        {
            "up a step within the step offset", s => s.Box("Step", new(1.5f, 0.1f, 0), new(1, 0.2f, 10)),
            Vector3.Zero, new(1.5f, -0.04f, 0), new(1.5f, 0.2f, 0), CollisionFlags.Below
        },
        {
            "up a step of exactly the step offset", s => s.Box("Step", new(1.5f, 0.15f, 0), new(1, 0.3f, 10)),
            Vector3.Zero, new(1.5f, -0.04f, 0), new(1.5f, 0.3f, 0), CollisionFlags.Below
        },
        {
            "against a step above the step offset", s => s.Box("Step", new(1.5f, 0.25f, 0), new(1, 0.5f, 10)),
            Vector3.Zero, new(2, -0.04f, 0), new(0.5f, 0, 0), CollisionFlags.Sides | CollisionFlags.Below
        },
        {
            // The edge, 0.15 below the centre of the round bottom, stops it sqrt(0.5² − 0.15²) short of the face.
            "against a step just above the step offset", s => s.Box("Step", new(1.5f, 0.175f, 0), new(1, 0.35f, 10)),
            Vector3.Zero, new(2, -0.04f, 0), new(1f - MathF.Sqrt(0.25f - 0.0225f), 0, 0), CollisionFlags.Sides | CollisionFlags.Below
        },
        {
            "onto a slope above the limit", s => Slope(s, 60f),
            Vector3.Zero, new(3, -0.04f, 0), new(2f - 0.25f / Sin60, 0, 0), CollisionFlags.Sides | CollisionFlags.Below
        },
        {
            "off a ledge", s => s.Box("Ledge", new(0, 0.5f, 0), new(2, 1, 2)),
            new(0, 1, 0), new(3, -0.04f, 0), new(3, 0.96f, 0), CollisionFlags.None
        },
        {
            "up into a ceiling", s => s.Box("Ceiling", new(0, 3, 0), new(10, 1, 10)),
            Vector3.Zero, new(0, 1, 0), new(0, 0.5f, 0), CollisionFlags.Above
        },
        {
            "down onto the floor", _ => { },
            new(0, 0.3f, 0), new(0, -1, 0), new(0, 0, 0), CollisionFlags.Below
        },
        {
            "along the floor", _ => { },
            Vector3.Zero, new(2, -0.04f, -1), new(2, 0, -1), CollisionFlags.Below
        },
        {
            "into a wall corner", s =>
            {
                // Both walls stop the player in one move, each along its own axis, so neither
                // slide may push it into the other wall.
                s.Box("WallX", new(2, 1, 0), new(1, 2, 10));
                s.Box("WallZ", new(0, 1, 2), new(10, 2, 1));
            },
            Vector3.Zero, new(3, -0.04f, 3), new(1, 0, 1), CollisionFlags.Sides | CollisionFlags.Below
        },
        {
            "against a standing capsule", s =>
            {
                SceneObject post = s.Engine.CreateObject("Post");
                // Two capsules of radius 0.5 touch when their axes are 1 apart, so the player
                // stops at x = 1.
                post.Transform.Position = new Vector3(2, 1, 0);
                post.AddComponent<CapsuleCollider>(c => c.Radius = 0.5f);
            },
            Vector3.Zero, new(3, -0.04f, 0), new(1, 0, 0), CollisionFlags.Sides | CollisionFlags.Below
        },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Move_ends_where_expected(string name, Action<PhysicsScene> build, Vector3 start, Vector3 motion,
        Vector3 expectedEnd, CollisionFlags expectedFlags)
    {
        var s = new PhysicsScene();
        s.Floor();
        build(s);
        // Added last, when everything it can run into is in place.
        CharacterController player = s.Player(start);

        CollisionFlags flags = player.Move(motion);

        Assert.True(Vector3.Distance(expectedEnd, player.Transform.Position) < 1e-3f,
            $"{name}: ended at {player.Transform.Position}, expected {expectedEnd}");
        Assert.Equal(expectedFlags, flags);
        // The flags are returned and also kept on the controller, and IsGrounded must agree with
        // the kept ones.
        Assert.Equal(expectedFlags, player.CollisionFlags);
        Assert.Equal((expectedFlags & CollisionFlags.Below) != 0, player.IsGrounded);
    }

    /// <summary>
    /// 0.3 and 0.32 bracket the step offset, so the limit is tested closely from both sides.
    /// </summary>
    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.25f, true)]
    [InlineData(0.3f, true)]
    [InlineData(0.32f, false)]
    [InlineData(0.45f, false)]
    [InlineData(0.8f, false)]
    public void Walking_at_a_step_climbs_it_only_up_to_the_step_offset(float height, bool climbs)
    {
        var s = new PhysicsScene();
        s.Floor();
        s.Box("Step", new(3, height / 2f, 0), new(4, height, 10));
        CharacterController player = s.Player(Vector3.Zero);
        // Small moves as in real walking: a step that is too high must not be crept up over many
        // frames. Unhindered, they add up to 100 × 0.04 = 4.
        for (int i = 0; i < 100; i++)
        {
            player.Move(new Vector3(0.04f, -0.04f, 0));
        }

        Vector3 end = player.Transform.Position;
        if (climbs)
        {
            // The full distance of 4 shows that climbing costs no forward motion.
            Assert.Equal(4f, end.X, 1e-3f);
            Assert.Equal(height, end.Y, 1e-3f);
        }
        else
        {
            Assert.Equal(0f, end.Y, 1e-3f);
            // The step's face is at x = 1.
            Assert.True(end.X < 1f, $"passed the face: {end}");
        }
    }

    [Fact]
    public void Walkable_slope_is_climbed_frame_by_frame()
    {
        var s = new PhysicsScene();
        s.Floor();
        Slope(s, 30f);
        CharacterController player = s.Player(Vector3.Zero);
        for (int i = 0; i < 60; i++)
        {
            player.Move(new Vector3(0.05f, -0.04f, 0));
            // Checked after each move, since a climb in small hops could still end at the right
            // place.
            Assert.True(player.IsGrounded, $"airborne after move {i}");
        }

        // On the slope the round bottom rests on the plane through (2, 0, 0): centre height (0.5 + 0.5 (x − 2)) / cos 30.
        float centre = (0.5f + 0.5f * (3f - 2f)) / MathF.Cos(30f * EngineMath.Deg2Rad);
        // 60 × 0.05 = 3: the slope does not shorten the horizontal distance. The centre is then at
        // about 1.155, so the feet are at 0.655.
        Assert.Equal(3f, player.Transform.Position.X, 1e-3f);
        Assert.Equal(centre - 0.5f, player.Transform.Position.Y, 1e-3f);
    }

    [Fact]
    public void Velocity_is_displacement_over_the_frame_time()
    {
        var s = new PhysicsScene();
        s.Floor();
        s.Box("Wall", new(2, 1, 0), new(1, 2, 10));
        CharacterController player = s.Player(Vector3.Zero);
        // Steps a frame first, so that the move has a frame time to be divided by.
        s.Frames();

        player.Move(new Vector3(3, -0.04f, 0));

        // Counts the 1 unit really travelled before the wall, not the 3 asked for; the drop of
        // 0.04 is stopped by the floor and gives no vertical speed.
        Assert.Equal(1f / PhysicsScene.Step, player.Velocity.X, 1e-2f);
        Assert.Equal(0f, player.Velocity.Y, 1e-2f);
    }

    [Fact]
    public void Writing_the_position_moves_the_capsule_at_once()
    {
        var s = new PhysicsScene();
        s.Floor();
        s.Box("Wall", new(12, 1, 0), new(1, 2, 10));
        CharacterController player = s.Player(Vector3.Zero);

        player.Transform.Position = new Vector3(10, 0, 0);
        // The wall's face is at 11.5. A capsule left behind at the origin would miss the wall and
        // end at x = 3.
        player.Move(new Vector3(3, -0.04f, 0));

        Assert.Equal(11f, player.Transform.Position.X, 1e-3f);
    }

    [Fact]
    public void Move_pushes_out_of_a_collider_that_came_into_the_capsule()
    {
        var s = new PhysicsScene();
        s.Floor();
        CharacterController player = s.Player(Vector3.Zero);
        // Built after the player, so the overlap is there before the move begins.
        s.Box("Door", new(0.8f, 1, 0), new(1, 2, 10)); // face at x = 0.3, inside the capsule

        player.Move(new Vector3(0, -0.04f, 0));

        // The displacement has no x part, so the shift comes from the push alone: 0.3 − 0.5 =
        // −0.2.
        Assert.Equal(-0.2f, player.Transform.Position.X, 1e-3f);
    }

    [Fact]
    public void Trigger_volumes_do_not_block()
    {
        var s = new PhysicsScene();
        s.Floor();
        s.Box("Zone", new(2, 1, 0), new(1, 2, 10), trigger: true);
        CharacterController player = s.Player(Vector3.Zero);

        player.Move(new Vector3(3, -0.04f, 0));

        // The same box as a solid wall would stop the player at x = 1.
        Assert.Equal(3f, player.Transform.Position.X, 1e-3f);
    }

    [Fact]
    public void Switched_off_controller_does_not_move_and_says_so_once()
    {
        var s = new PhysicsScene();
        s.Floor();
        CharacterController player = s.Player(Vector3.Zero);
        player.Enabled = false;

        Assert.Equal(CollisionFlags.None, player.Move(new Vector3(1, 0, 0)));
        // A second call, to show that the message is not repeated.
        player.Move(new Vector3(1, 0, 0));

        Assert.Equal(Vector3.Zero, player.Transform.Position);
        Assert.Single(s.Game.Log.Entries, e => e.Message.Contains("Move called while the controller is disabled"));

        player.Enabled = true;
        player.Move(new Vector3(1, -0.04f, 0));
        Assert.Equal(1f, player.Transform.Position.X, 1e-4f);
        Assert.True(player.IsGrounded);
    }

    [Fact]
    public void Not_finite_displacement_is_ignored()
    {
        var s = new PhysicsScene();
        s.Floor();
        CharacterController player = s.Player(Vector3.Zero);

        player.Move(new Vector3(float.NaN, 0, 0));

        // One NaN written to the position would spread to whatever is computed from it, so the
        // whole displacement is dropped.
        Assert.Equal(Vector3.Zero, player.Transform.Position);
        Assert.Contains(s.Game.Log.Entries, e => e.Message.Contains("not finite"));
    }

    [Fact]
    public void Hits_are_reported_to_the_movers_components_once_per_collider()
    {
        var s = new PhysicsScene();
        s.Floor();
        SceneObject wall = s.Box("Wall", new(2, 1, 0), new(1, 2, 10));
        CharacterController player = s.Player(Vector3.Zero);
        var recorder = player.GameObject.AddComponent<HitRecorder>();
        recorder.Enabled = false; // disabled components hear it too

        player.Move(new Vector3(3, -0.04f, 0));

        // The order counts too: the wall is reported before the floor.
        Assert.Equal(new[] { "Wall", "Floor" }, recorder.Hits.Select(h => h.GameObject.Name));
        ControllerColliderHit wallHit = recorder.Hits[0];
        Assert.Same(wall.GetComponent<BoxCollider>(), wallHit.Collider);
        Assert.Same(player, wallHit.Controller);
        // The normal points from the wall back to the mover.
        Assert.Equal(-1f, wallHit.Normal.X, 1e-3f);
        Assert.Equal(1.5f, wallHit.Point.X, 1e-3f);
        // MoveLength is the length of the displacement asked for, about 3.0003, not the 1 unit
        // travelled.
        Assert.Equal(Vector3.Distance(Vector3.Zero, new Vector3(3, -0.04f, 0)), wallHit.MoveLength, 1e-4f);
    }

    [Fact]
    public void Capsule_follows_scale_of_the_object()
    {
        var s = new PhysicsScene();
        s.Floor();
        s.Box("Wall", new(2, 1, 0), new(1, 2, 10));
        CharacterController player = s.Player(Vector3.Zero);
        // The scale is set after the capsule was made, and Move must still use the new radius: 1.5
        // − 1 = 0.5.
        player.Transform.LocalScale = new Vector3(2, 1, 2); // radius 1

        player.Move(new Vector3(3, 0, 0));

        Assert.Equal(0.5f, player.Transform.Position.X, 1e-3f);
    }

    [Fact]
    public void Switching_off_and_on_again_restores_the_capsule()
    {
        var s = new PhysicsScene();
        s.Floor();
        CharacterController player = s.Player(Vector3.Zero);
        CharacterController other = s.Player(new Vector3(3, 0, 0), "Other");

        // Switched off, the other capsule must be no obstacle, so the player can walk right to
        // where it stands.
        other.Enabled = false;
        player.Move(new Vector3(3, -0.04f, 0));
        Assert.Equal(3f, player.Transform.Position.X, 1e-3f);

        // The player has to leave before the other is switched on again, or the two capsules would
        // start out overlapping.
        player.Transform.Position = Vector3.Zero;
        other.Enabled = true;
        player.Move(new Vector3(3, -0.04f, 0));
        // Blocked again: two radii of 0.5 keep the axes 1 apart, so 3 − 1 = 2.
        Assert.Equal(2f, player.Transform.Position.X, 1e-3f);
    }

    /// <summary>
    /// Keeps the reported hits in the order they arrive, so a test can check both their number and
    /// their sequence.
    /// </summary>
    private sealed class HitRecorder : Behaviour
    {
        public List<ControllerColliderHit> Hits { get; } = [];

        protected internal override void OnControllerColliderHit(ControllerColliderHit hit) => Hits.Add(hit);
    }
}
