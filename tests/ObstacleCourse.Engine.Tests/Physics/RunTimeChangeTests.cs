/*
 * Checks that changes made to bodies and colliders between frames take effect in the next step:
 * adding a body, switching a collider between solid and trigger, releasing a kinematic body,
 * toggling it several times, and destroying it. The tests run frames to reach a settled state,
 * make the change, then run more frames and compare positions and recorded contacts. ContactLog
 * and RayProbe are components that observe from inside the frame, through engine callbacks.
 */
using System.Numerics;
using ObstacleCourse.Engine.Tests.Support;

namespace ObstacleCourse.Engine.Tests.Physics;

/// <summary>What obstacles change on bodies and colliders while the game runs.</summary>
public class RunTimeChangeTests
{
    private readonly PhysicsScene _s = new();

    [Fact]
    public void A_body_added_at_run_time_moves_and_makes_its_collider_report_contacts()
    {
        SceneObject zone = _s.Box("Zone", new(0, 0, 0), new(2, 2, 2), trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        SceneObject crate = _s.Box("Crate", new(5, 0, 0), new(1, 1, 1));
        // The crate is moved into the zone, yet nothing is reported: two colliders without a body
        // between them make no contact events. Adding the body below is what starts the reports.
        crate.Transform.Position = new Vector3(0.5f, 0, 0);
        _s.Frames(3);
        Assert.Empty(zoneLog.Calls);

        var body = crate.AddComponent<Rigidbody>(b => b.UseGravity = false);
        body.Velocity = new Vector3(0, 1, 0);
        _s.Frames();

        Assert.Equal(["trigger enter Crate"], zoneLog.Calls);
        // One step at 1 m/s. The new body moves in the same frame in which its contact is
        // reported.
        Assert.Equal(PhysicsScene.Step, crate.Transform.Position.Y, 1e-5f);
    }

    [Fact]
    public void A_solid_box_turned_into_a_trigger_lets_its_rider_fall_through_and_reports_the_entry()
    {
        SceneObject pane = _s.Box("Pane", new(0, -0.5f, 0), new(4, 1, 4));
        var paneLog = pane.AddComponent<ContactLog>();
        SceneObject ball = _s.Sphere("Ball", new(0, 0.5f, 0), 0.5f);
        ball.AddComponent<Rigidbody>();
        _s.Frames(10);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1e-3f);
        Assert.Equal(["collision enter Ball"], paneLog.Calls);

        pane.GetComponent<BoxCollider>()!.IsTrigger = true;
        // 30 steps last 0.6 s, enough to fall about 1.8 m from 0.5, well below the pane's top at y
        // = 0.
        _s.Frames(30);

        Assert.True(ball.Transform.Position.Y < 0f);
        // The ball was already touching the pane when it changed, and the trigger entry must still
        // be reported as new.
        Assert.Equal(["collision enter Ball", "trigger enter Ball"], paneLog.Calls);

        pane.GetComponent<BoxCollider>()!.IsTrigger = false;
        // The ball is lifted back above the pane, which is solid again and has to stop it at 0 +
        // 0.5.
        ball.Transform.Position = new Vector3(0, 3, 0);
        _s.Frames(100);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1e-3f);
    }

    [Theory]
    [InlineData(RigidbodyConstraints.None, true)]
    [InlineData(RigidbodyConstraints.FreezeRotation, false)]
    public void A_jumper_released_into_the_fall_drops_under_gravity_and_turns_only_when_free(RigidbodyConstraints constraints, bool turns)
    {
        SceneObject jumper = _s.Sphere("Jumper", new(0, 5, 0), 0.5f);
        var body = jumper.AddComponent<Rigidbody>(b =>
        {
            b.IsKinematic = true;
            b.UseGravity = false;
            b.Constraints = constraints;
        });
        // Set while the body is kinematic, so it must not turn anything during the first five
        // frames. It has to be kept, though: nothing else makes the unconstrained jumper turn
        // after its release.
        body.AngularVelocity = new Vector3(0, 2, 0);
        _s.Frames(5);
        Assert.Equal((5f, Quaternion.Identity), (jumper.Transform.Position.Y, jumper.Transform.Rotation));

        body.IsKinematic = false;
        body.UseGravity = true;
        body.AddRelativeForce(new Vector3(0, 0, 2), ForceMode.Impulse);
        _s.Frames(10);

        Assert.True(jumper.Transform.Position.Y < 5f);
        // Ten steps last 0.2 s, so passing 0.3 takes more than 1.5 m/s from the impulse. The
        // jumper is still unturned when pushed, so its own Z is the world's Z.
        Assert.True(jumper.Transform.Position.Z > 0.3f);
        Assert.Equal(turns, jumper.Transform.Rotation != Quaternion.Identity);
    }

    /// <summary>K makes the block's body kinematic, D dynamic; - switches the body off and + on again; all within one frame.</summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("K", true)]
    [InlineData("KD", false)]
    [InlineData("KDK", true)]
    [InlineData("-K+", true)]
    [InlineData("K-D+", false)]
    [InlineData("-", true)]
    public void A_block_pushes_a_ball_out_only_while_its_body_is_kinematic_or_off(string changes, bool pushed)
    {
        SceneObject block = _s.Box("Block", new(0, 0, 0), new(2, 2, 2));
        var body = block.AddComponent<Rigidbody>(b => b.UseGravity = false);
        SceneObject ball = _s.Sphere("Ball", new(0.9f, 0, 0), 0.5f);
        ball.AddComponent<Rigidbody>(b => b.UseGravity = false);
        _s.Frames();
        // Baseline: two dynamic bodies overlap without pushing each other apart, so a later shift
        // can only come from the changes.
        Assert.Equal(0.9f, ball.Transform.Position.X, 1e-5f);

        // Only the state left at the end counts. "K-D+" turns dynamic while switched off and comes
        // back dynamic, so no push; "-K+" comes back kinematic and pushes. A lone "-" leaves a
        // collider without an active body, which pushes like fixed scenery.
        foreach (char change in changes)
        {
            switch (change)
            {
                case 'K':
                    body.IsKinematic = true;
                    break;
                case 'D':
                    body.IsKinematic = false;
                    break;
                default:
                    body.Enabled = change == '+';
                    break;
            }
        }

        _s.Frames();
        // The block's face at x = 1 plus the radius 0.5 gives 1.5.
        Assert.Equal(pushed ? 1.5f : 0.9f, ball.Transform.Position.X, 1e-3f);
    }

    [Fact]
    public void A_collider_added_beside_a_body_being_destroyed_is_where_the_body_slid_it_for_the_rest_of_the_frame()
    {
        SceneObject crate = _s.Sphere("Crate", new(0, 0, 0), 0.5f);
        var body = crate.AddComponent<Rigidbody>(b => b.UseGravity = false);
        body.Velocity = new Vector3(1, 0, 0);
        var probe = _s.Engine.CreateObject("Probe").AddComponent<RayProbe>();
        _s.Frames();

        // The body takes part in this frame's step still; the new box, which it will never own, moves with the object.
        _s.Engine.Destroy(body);
        crate.AddComponent<BoxCollider>(b => b.Size = new Vector3(3, 3, 3));
        _s.Frames();

        // Two steps carry the crate to x = 0.04, which puts the box's left face at 0.04 - 1.5 =
        // -1.46, or 3.54 from the ray's start at -5. Both steps are in the sum, so the physics
        // step must run before Update in a frame.
        Assert.Equal(5f - 1.5f + 2 * PhysicsScene.Step, probe.Distance, 1e-4f);
    }

    /// <summary>Casts a ray along +X from x = −5 in every Update and keeps the distance it met something at.</summary>
    private sealed class RayProbe : Behaviour
    {
        public float Distance { get; private set; }

        /// <summary>
        /// A miss stores NaN, which equals no expected distance, so it cannot pass for a valid
        /// reading.
        /// </summary>
        protected internal override void Update() =>
            Distance = Engine.Physics.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, out RaycastHit hit) ? hit.Distance : float.NaN;
    }

    /// <summary>
    /// Records entries only, so the lists compared above say nothing about contacts that end.
    /// </summary>
    private sealed class ContactLog : Behaviour
    {
        public List<string> Calls { get; } = [];

        protected internal override void OnTriggerEnter(Collider other) => Calls.Add("trigger enter " + other.Name);

        protected internal override void OnCollisionEnter(Collision collision) => Calls.Add("collision enter " + collision.GameObject.Name);
    }
}
