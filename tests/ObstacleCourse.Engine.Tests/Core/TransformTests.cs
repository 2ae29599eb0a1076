/*
 * Pins down the conventions of transforms: the order and sense of Euler angles, how world values
 * are made from parent and local ones, what reparenting keeps, and which writes are refused. Pure
 * rotation tests call EngineMath directly, and hierarchy tests build small trees in _engine. The
 * test of refused values uses a TestGame instead, because it reads the error log. Expected numbers
 * are worked out by hand, so a change of sign or order fails.
 */
using System.Numerics;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Core;

public class TransformTests
{
    private readonly GameEngine _engine = new();

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value of the dot
    /// product. The limit of 0.99999 lets the two differ by about half a degree.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {Fmt.Quat(expected)}, got {Fmt.Quat(actual)}");

    /// <summary>Euler angles (pitch X, yaw Y, roll Z, in degrees), a direction, and where the rotation takes it.</summary>
    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]     // yaw 90 turns forward (+Z) to the right (+X)
    [InlineData(0, -90, 0, 0, 0, 1, -1, 0, 0)]
    [InlineData(30, 0, 0, 0, 0, 1, 0, -0.5, 0.8660254)] // positive pitch tilts forward down
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]     // roll 90 turns right (+X) to up (+Y)
    [InlineData(90, 90, 0, 0, 0, 1, 0, -1, 0)]   // roll, then pitch, then yaw: forward pitched straight down stays down
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)]    // right rolled to up, then yawed: up stays up
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)]    // right rolled to up, then pitched: up tilts to forward
    public void Euler_angles_follow_the_convention(float pitch, float yaw, float roll, float x, float y, float z, float ex, float ey, float ez)
    {
        var q = EngineMath.FromEuler(new Vector3(pitch, yaw, roll));

        // For pitch 30, forward (0, 0, 1) becomes (0, -sin 30, cos 30) = (0, -0.5, 0.866): a
        // positive pitch points down.
        VectorAssert.Near(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(x, y, z), q));
    }

    /// <summary>
    /// Each row pairs the start of the expected error line with a write that causes it. Two are
    /// less plain: multiplying the position by the largest float overflows to infinity, and a
    /// quaternion of four zeros is finite but has no length to normalise by, so it is no rotation.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>> NotFinite => new()
    {
        { "[Transform] Crate/Lid: a position", o => o.Transform.Position = new Vector3(float.PositiveInfinity, 0, 0) },
        { "[Transform] Crate/Lid: a position", o => o.Transform.LocalPosition = new Vector3(0, float.NaN, 0) },
        { "[Transform] Crate/Lid: a position", o => o.Transform.Position *= float.MaxValue },
        { "[Transform] Crate/Lid: a rotation", o => o.Transform.Rotation = new Quaternion(0, 0, 0, 0) },
        { "[Transform] Crate/Lid: a rotation", o => o.Transform.EulerAngles = new Vector3(float.NaN, 0, 0) },
        { "[Transform] Crate/Lid: a scale", o => o.Transform.LocalScale = new Vector3(1, float.NegativeInfinity, 1) },
        { "[Rigidbody] Crate/Lid: a velocity", o => o.GetComponent<Rigidbody>()!.Velocity = new Vector3(float.NaN, 0, 0) },
        { "[Rigidbody] Crate/Lid: an angular velocity", o => o.GetComponent<Rigidbody>()!.AngularVelocity = new Vector3(0, 0, float.PositiveInfinity) },
    };

    [Theory]
    [MemberData(nameof(NotFinite))]
    public void A_pose_or_velocity_that_is_no_finite_number_is_refused_once_with_an_error_line_naming_the_object(string line, Action<SceneObject> write)
    {
        var game = new TestGame().ExpectError("that is not a finite number was refused");
        // The lid sits under a crate because the error line has to give the path Crate/Lid, not
        // just the object's own name.
        var lid = game.Engine.CreateObject("Lid");
        lid.Transform.SetParent(game.Engine.CreateObject("Crate").Transform);
        lid.Transform.LocalPosition = new Vector3(1, 2, 3);
        // The crate is at the origin without rotation, so local (1, 2, 3) and this world move add
        // up to (1, 2, 4), the position expected after the refusal.
        lid.Transform.Position += new Vector3(0, 0, 1);
        lid.Transform.LocalRotation = EngineMath.FromEuler(0, 30, 0);
        var body = lid.AddComponent<Rigidbody>(b => (b.Velocity, b.AngularVelocity) = (Vector3.UnitX, Vector3.UnitY));

        // Written twice on purpose: both writes must be refused, but the log may hold only one
        // line.
        write(lid);
        write(lid);

        Assert.Equal([line + " that is not a finite number was refused; the object keeps its last one (later ones are refused without a line)"], game.Log.Errors);
        // Together with the checks below this covers the pose and both velocities, so a refused
        // write must leave the other values alone too.
        Assert.Equal((new Vector3(1, 2, 4), Vector3.One), (lid.Transform.Position, lid.Transform.LossyScale));
        AssertSameRotation(EngineMath.FromEuler(0, 30, 0), lid.Transform.Rotation);
        Assert.Equal((Vector3.UnitX, Vector3.UnitY), (body.Velocity, body.AngularVelocity));
    }

    [Fact]
    public void A_transform_facing_by_yaw_90_has_its_axes_turned_with_it()
    {
        var t = _engine.CreateObject("T").Transform;

        t.EulerAngles = new Vector3(0, 90, 0);

        // Yaw 90 takes forward from +Z to +X and right from +X to -Z, while up is the axis of the
        // turn and stays.
        VectorAssert.Near(Vector3.UnitX, t.Forward);
        VectorAssert.Near(-Vector3.UnitZ, t.Right);
        VectorAssert.Near(Vector3.UnitY, t.Up);
    }

    /// <summary>
    /// The pitches here all lie within 90 degrees of level (280 is -80, 359 is -1). In that range
    /// the conversion gives back the same three angles; steeper ones are covered by the next test.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(80, 350, 5)]
    [InlineData(280, 45, 300)]
    [InlineData(359, 1, 180)]
    [InlineData(45, 180, 90)]
    public void Euler_angles_round_trip_into_0_to_360(float pitch, float yaw, float roll)
    {
        var angles = new Vector3(pitch, yaw, roll);

        var back = EngineMath.ToEuler(EngineMath.FromEuler(angles));

        VectorAssert.Near(angles, back, 1e-2f);
    }

    /// <summary>
    /// These angles may come back as different numbers: pitch 120 alone is the same rotation as
    /// pitch 60 with yaw 180 and roll 180. At pitch 90 or 270 yaw and roll turn about the same
    /// axis, so only their combination is fixed. Hence rotations are compared, not angles.
    /// </summary>
    [Theory]
    [InlineData(90, 30, 40)]
    [InlineData(270, 10, 0)]
    [InlineData(120, 0, 0)]
    [InlineData(-30, -45, -60)]
    public void Any_angles_come_back_as_angles_of_the_same_rotation_each_in_0_to_360(float pitch, float yaw, float roll)
    {
        var q = EngineMath.FromEuler(new Vector3(pitch, yaw, roll));

        var back = EngineMath.ToEuler(q);

        AssertSameRotation(q, EngineMath.FromEuler(back));
        // The upper bound lies just under 360, so a full turn has to come back as 0.
        Assert.All(new[] { back.X, back.Y, back.Z }, a => Assert.InRange(a, 0f, 359.9999f));
    }

    [Fact]
    public void The_euler_order_is_yaw_times_pitch_times_roll()
    {
        var q = EngineMath.FromEuler(new Vector3(20, 30, 40));

        // In a quaternion product the right factor acts first, so this rolls about Z, then pitches
        // about X, then yaws about Y.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 30 * EngineMath.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 20 * EngineMath.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 40 * EngineMath.Deg2Rad);
        AssertSameRotation(expected, q);
    }

    [Fact]
    public void World_values_follow_the_parents_position_rotation_and_scale()
    {
        var parent = _engine.CreateObject("Parent").Transform;
        var child = _engine.CreateObject("Child", parent.GameObject).Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);

        child.LocalPosition = new Vector3(0, 0, 1);

        // Scale, then rotation, then position: (0, 0, 1) doubles to (0, 0, 2), yaw 90 turns it to
        // (2, 0, 0), and the parent's 10 makes it 12.
        VectorAssert.Near(new Vector3(12, 0, 0), child.Position);
        VectorAssert.Near(new Vector3(0, 90, 0), child.EulerAngles, 1e-3f);
        VectorAssert.Near(new Vector3(2, 2, 2), child.LossyScale);
        child.Position = new Vector3(10, 4, 0);
        // Setting a world position goes the other way: (10, 4, 0) less the parent's position is
        // (0, 4, 0), which the yaw leaves alone and the scale halves to (0, 2, 0).
        VectorAssert.Near(new Vector3(0, 2, 0), child.LocalPosition);
        // (-3, 2, 0) doubles to (-6, 4, 0), the yaw turns it to (0, 4, 6), and the position adds
        // 10 on X. The inverse below takes the same point back.
        VectorAssert.Near(new Vector3(10, 4, 6), parent.TransformPoint(new Vector3(-3, 2, 0)));
        VectorAssert.Near(new Vector3(-3, 2, 0), parent.InverseTransformPoint(new Vector3(10, 4, 6)));
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_asked_not_to()
    {
        var parent = _engine.CreateObject("Parent").Transform;
        parent.Position = new Vector3(5, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        var a = _engine.CreateObject("A").Transform;
        var b = _engine.CreateObject("B").Transform;
        a.Position = b.Position = new Vector3(1, 2, 3);

        // a keeps its world pose, so its local values are worked out anew. b keeps its local
        // values instead and so moves in the world, from (1, 2, 3) to (8, 2, -1).
        a.SetParent(parent);
        b.SetParent(parent, worldPositionStays: false);

        VectorAssert.Near(new Vector3(1, 2, 3), a.Position);
        AssertSameRotation(Quaternion.Identity, a.Rotation);
        VectorAssert.Near(new Vector3(1, 2, 3), b.LocalPosition);
        Assert.Same(parent, a.Parent);
        Assert.Equal(2, parent.ChildCount);
        // An object with a parent must leave the scene's root list, or it would be listed both
        // there and under its parent.
        Assert.DoesNotContain(_engine.Scenes.ActiveScene.GetRootObjects(), o => o.Name is "A" or "B");
    }

    [Fact]
    public void Parenting_under_an_own_descendant_is_refused()
    {
        var parent = _engine.CreateObject("Parent");
        var child = _engine.CreateObject("Child", parent);

        // Accepting this would close a loop, with each of the two an ancestor of the other, and a
        // walk up the parents would not end.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
    }

    [Fact]
    public void The_pose_version_grows_when_a_parent_moves_the_child()
    {
        var parent = _engine.CreateObject("Parent").Transform;
        var child = _engine.CreateObject("Child", parent.GameObject).Transform;
        // The child itself is not written to after this, so a higher version can only come from
        // the parent's move. The check asks that it grows, not by how much.
        int before = child.PoseVersion;

        parent.Position += Vector3.UnitX;

        Assert.True(child.PoseVersion > before);
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_deactivates_and_back_reactivates()
    {
        var journal = new Journal(_engine);
        var hidden = _engine.CreateObject("Hidden");
        hidden.SetActive(false);
        // The probe is added to an active object, which gives the first OnEnable in the expected
        // list; only keeps other life cycle calls out of the journal.
        var probe = _engine.CreateObject("P").AddComponent<CallProbe>(p => (p.journal, p.only) = (journal, ["OnEnable", "OnDisable"]));

        // The probe's own active flag is not touched; its inactive parent alone switches it off in
        // the hierarchy, so leaving that parent is enough to enable it again.
        probe.Transform.SetParent(hidden.Transform);
        Assert.False(probe.GameObject.ActiveInHierarchy);
        probe.Transform.SetParent(null);

        Assert.Equal(["P.OnEnable", "P.OnDisable", "P.OnEnable"], journal.Entries);
        Assert.Contains(probe.GameObject, _engine.Scenes.ActiveScene.GetRootObjects());
    }
}
