/*
 * Checks how rigid bodies move, collide and respond to forces under the fixed time step. Tests
 * place a body, mostly through the Ball helper, advance the scene with Frames(n), and compare
 * position and velocity with values computed from PhysicsScene.Step, which is 0.02 s. One frame is
 * one step here, so 50 frames make a second. Velocity is updated before position, and the expected
 * numbers depend on that order.
 */
using System.Numerics;
using ObstacleCourse.Engine.Tests.Support;

using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Physics;

public class RigidbodyTests
{
    private readonly PhysicsScene _s = new();

    /// <summary>
    /// Creates the sphere collider first and the body second. The init callback goes to
    /// AddComponent, so settings such as IsKinematic are given along with the body, before a frame
    /// runs.
    /// </summary>
    private Rigidbody Ball(Vector3 at, float radius = 0.5f, Action<Rigidbody>? init = null)
    {
        SceneObject ball = _s.Sphere("Ball", at, radius);
        return ball.AddComponent<Rigidbody>(init);
    }

    [Fact]
    public void Free_fall_follows_the_fixed_step()
    {
        Rigidbody ball = Ball(new Vector3(0, 5, 0));
        _s.Frames(25);

        // v_n = g n dt, y_n = y0 + g dt² n (n + 1) / 2 for the velocity-first step.
        float g = -9.81f, dt = PhysicsScene.Step;
        // With n = 25 the sum is 325, so the ball drops 9.81 * 0.0004 * 325 = 1.275 to about
        // 3.725. Moving before updating the velocity would sum to 300 and fail the tolerance.
        Assert.Equal(5f + g * dt * dt * 25 * 26 / 2, ball.Transform.Position.Y, 1e-3f);
        Assert.Equal(g * dt * 25, ball.Velocity.Y, 1e-3f);
    }

    [Fact]
    public void Body_falling_onto_a_box_comes_to_rest_on_it()
    {
        _s.Box("Table", new(0, -0.5f, 0), new(4, 1, 4));
        Rigidbody ball = Ball(new Vector3(0.3f, 3, 0.2f));
        var log = ball.GameObject.AddComponent<CollisionLog>();

        // Three seconds, while the 2.5 m drop takes about 0.7 s, so the rest of the time tests
        // that the ball stays still. It lands off centre to show up sideways drift.
        _s.Frames(150);

        VectorAssert.Near(new Vector3(0.3f, 0.5f, 0.2f), ball.Transform.Position, 1e-3f);
        Assert.Equal(0f, ball.Velocity.Y, 1e-6f);
        // Exactly one entry: a resting contact must not flicker, as a lost and regained contact
        // would add an exit and a second enter.
        Assert.Equal(new[] { "enter Table" }, log.Calls);
    }

    [Fact]
    public void Box_body_rests_flat_on_a_box()
    {
        _s.Box("Table", new(0, -0.5f, 0), new(4, 1, 4));
        SceneObject crate = _s.Box("Crate", new(0, 2, 0), new(1, 1, 1));
        var body = crate.AddComponent<Rigidbody>();

        _s.Frames(100);

        // The table's top is at 0 and half the crate's height is 0.5.
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1e-3f);
        Assert.Equal(0f, body.Velocity.Y, 1e-6f);
    }

    [Fact]
    public void Kinematic_body_and_body_without_gravity_stay_where_put()
    {
        Rigidbody kinematic = Ball(new Vector3(0, 5, 0), init: b => b.IsKinematic = true);
        Rigidbody floating = Ball(new Vector3(3, 5, 0), init: b => b.UseGravity = false);
        _s.Frames(10);
        Assert.Equal(5f, kinematic.Transform.Position.Y);
        Assert.Equal(5f, floating.Transform.Position.Y);

        // Eliminated contestant: the body becomes dynamic with gravity.
        kinematic.IsKinematic = false;
        _s.Frames();
        Assert.True(kinematic.Transform.Position.Y < 5f);
    }

    [Fact]
    public void Settable_world_gravity()
    {
        _s.Physics.Gravity = new Vector3(1, 0, 0);
        Rigidbody ball = Ball(Vector3.Zero);
        _s.Frames(2);
        // Two velocity-first steps at 1 m/s² move the ball by dt² * (1 + 2) = 0.0012. Y stays
        // exactly 0 because the setting replaces the downward gravity instead of adding to it.
        Assert.Equal(PhysicsScene.Step * PhysicsScene.Step * 3, ball.Transform.Position.X, 1e-6f);
        Assert.Equal(0f, ball.Transform.Position.Y);
    }

    /// <summary>
    /// Velocities expected after pushing with 10 along X: Impulse divides by mass, 10 / 2 = 5;
    /// VelocityChange ignores mass, 10; Force uses mass and time, 10 * 0.02 / 2 = 0.1; Acceleration
    /// uses time only, 10 * 0.02 = 0.2.
    /// </summary>
    public static TheoryData<ForceMode, bool, Vector3> ForceCases => new()
    {
        // mass 2, one step of 0.02 s, no gravity
        { ForceMode.Impulse, false, new(5, 0, 0) },
        { ForceMode.VelocityChange, false, new(10, 0, 0) },
        { ForceMode.Force, false, new(0.1f, 0, 0) },
        { ForceMode.Acceleration, false, new(0.2f, 0, 0) },
        { ForceMode.Impulse, true, new(0, 0, -5) }, // along the body's own X, turned 90 degrees about Y
    };

    [Theory]
    [MemberData(nameof(ForceCases))]
    public void Forces_change_velocity_by_mode(ForceMode mode, bool relative, Vector3 expectedVelocity)
    {
        Rigidbody ball = Ball(Vector3.Zero, init: b =>
        {
            b.Mass = 2f;
            b.UseGravity = false;
        });
        // The body is turned in all cases, so the rows with AddForce also show that it works along
        // world axes.
        ball.Transform.Rotation = EngineMath.FromEuler(0, 90, 0);
        if (relative)
        {
            ball.AddRelativeForce(new Vector3(10, 0, 0), mode);
        }
        else
        {
            ball.AddForce(new Vector3(10, 0, 0), mode);
        }

        _s.Frames();

        VectorAssert.Near(expectedVelocity, ball.Velocity, 1e-4f);
        // The step moves the body with the velocity it has just changed, so one step already
        // covers velocity * Step.
        VectorAssert.Near(expectedVelocity * PhysicsScene.Step, ball.Transform.Position, 1e-5f);

        _s.Frames();
        VectorAssert.Near(expectedVelocity, ball.Velocity, 1e-4f); // a force lasts one step only
    }

    [Fact]
    public void Constraints_freeze_motion_and_turning()
    {
        Rigidbody ball = Ball(Vector3.Zero, init: b =>
        {
            b.UseGravity = false;
            b.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotation;
        });
        ball.Velocity = new Vector3(3, 0, 1);
        ball.AngularVelocity = new Vector3(0, 5, 0);

        _s.Frames(5);

        Assert.Equal(0f, ball.Transform.Position.X);
        // Only X is frozen: Z still travels 1 * 5 * 0.02 = 0.1. The frozen values are compared
        // without tolerance, so even a tiny drift fails.
        Assert.Equal(0.1f, ball.Transform.Position.Z, 1e-5f);
        Assert.Equal(Quaternion.Identity, ball.Transform.Rotation);
    }

    [Fact]
    public void Angular_velocity_turns_the_body_in_radians_per_second()
    {
        Rigidbody ball = Ball(Vector3.Zero, init: b => b.UseGravity = false);
        ball.AngularVelocity = new Vector3(0, MathF.PI / 2f, 0);
        _s.Frames(50); // one second
        Assert.Equal(90f, EngineMath.Yaw(ball.Transform.Rotation), 0.05f);
    }

    [Fact]
    public void Dynamic_body_is_pushed_by_a_kinematic_one_but_not_the_reverse()
    {
        Rigidbody ball = Ball(Vector3.Zero, init: b => b.UseGravity = false);
        // The pusher's right face is at -0.4 and the ball's left edge at -0.5. The 0.1 overlap is
        // resolved by moving the ball alone.
        SceneObject pusher = _s.Box("Pusher", new(-0.9f, 0, 0), new(1, 1, 1));
        pusher.AddComponent<Rigidbody>(b => b.IsKinematic = true);

        _s.Frames();

        Assert.Equal(-0.9f, pusher.Transform.Position.X);
        Assert.Equal(0.1f, ball.Transform.Position.X, 1e-4f);
    }

    [Fact]
    public void A_push_out_that_carries_a_body_into_a_second_box_pushes_it_out_of_that_one_in_the_same_step()
    {
        // The wall pushes the ball 0.3 m to the right, into the corner of a ledge that was well clear of it before.
        _s.Box("Wall", new(-1, 0, 0), new(2, 4, 4));
        _s.Box("Ledge", new(1.4f, 1.15f, 0), new(1.2f, 1.7f, 4));
        Rigidbody ball = Ball(new Vector3(0.2f, 0, 0), init: b => b.UseGravity = false);

        _s.Frames();

        Assert.True(ball.Transform.Position.Y < -0.02f, $"ball at {ball.Transform.Position}");
    }

    [Fact]
    public void Not_finite_force_is_refused()
    {
        Rigidbody ball = Ball(Vector3.Zero, init: b => b.UseGravity = false);
        ball.AddForce(new Vector3(float.PositiveInfinity, 0, 0), ForceMode.Impulse);
        _s.Frames();
        // The infinite impulse is dropped whole, leaving the velocity exactly zero, and the log
        // names the body concerned.
        Assert.Equal(Vector3.Zero, ball.Velocity);
        Assert.Contains(_s.Game.Log.Entries, e => e.Message.Contains("[Rigidbody] Ball"));
    }

    [Fact]
    public void Attached_body_is_reported_by_its_colliders()
    {
        Rigidbody ball = Ball(Vector3.Zero);
        var collider = ball.GetComponent<SphereCollider>()!;
        Assert.Same(ball, collider.AttachedRigidbody);
        // Disabling the body is enough to detach it from its collider; the component need not be
        // removed.
        ball.Enabled = false;
        Assert.Null(collider.AttachedRigidbody);
    }

    /// <summary>
    /// Exits are recorded as well as entries, so comparing the whole list also proves that no
    /// contact ended.
    /// </summary>
    private sealed class CollisionLog : Behaviour
    {
        public List<string> Calls { get; } = [];

        protected internal override void OnCollisionEnter(Collision collision) => Calls.Add("enter " + collision.GameObject.Name);

        protected internal override void OnCollisionExit(Collision collision) => Calls.Add("exit " + collision.GameObject.Name);
    }
}
