/*
 * Checks the engine's ray casts, sphere checks, overlap lists and layer masks, and how colliders
 * join, follow and leave the physics world. The tests build objects through a PhysicsScene, query
 * its Physics, and compare the answers with distances worked out by hand from positions and sizes.
 * xUnit creates a new instance of the test class for each test, so the scene, its log and its
 * creation order start afresh each time. Frames() is called only where a destroyed object has to
 * go; the other results must be right immediately after a setter, with no step in between.
 */
using System.Numerics;
using ObstacleCourse.Engine.Tests.Support;

using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Layer indexes, not masks: objects take the index itself, while queries need it shifted, as
    /// in 1 &lt;&lt; Ground = 64.
    /// </summary>
    private const int Ground = 6;
    private const int Hazard = 9;

    private readonly PhysicsScene _s = new();

    [Fact]
    public void Raycast_returns_the_nearest_hit_with_point_normal_distance_and_collider()
    {
        // The farther box is created first, so returning the first collider made instead of the
        // nearest would fail.
        _s.Box("Far", new(0, 0, 10), new(2, 2, 2));
        SceneObject near = _s.Box("Near", new(0, 0, 5), new(2, 2, 2));

        // The direction has length 2 on purpose. Distance must still come out in world units: the
        // near face is at z = 5 - 1 = 4, so 4 is expected, not the 2 that an unnormalised ray
        // parameter would give.
        Assert.True(_s.Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 2), out RaycastHit hit));

        Assert.Same(near.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Same(near, hit.GameObject);
        Assert.Equal(4f, hit.Distance, 1e-4f);
        VectorAssert.Near(new Vector3(0, 0, 4), hit.Point);
        // The normal points out of the face that was hit, back against the ray.
        VectorAssert.Near(-Vector3.UnitZ, hit.Normal);
    }

    /// <summary>
    /// Columns are case name, layer mask, trigger mode, maximum distance and the name of the object
    /// hit, with null for a miss. The trigger's near face is at 3 and the wall's at 6, so 2.9
    /// reaches neither, and 5.5 passes the trigger but stops short of the wall, which is a miss
    /// once triggers are ignored. The first row also fixes the starting value of the global
    /// setting: UseGlobal hits triggers.
    /// </summary>
    public static TheoryData<string, int, QueryTriggerInteraction, float, string?> RayCases => new()
    {
        { "everything", -1, QueryTriggerInteraction.UseGlobal, 100f, "Trigger" },
        { "triggers ignored", -1, QueryTriggerInteraction.Ignore, 100f, "Wall" },
        { "triggers included", -1, QueryTriggerInteraction.Collide, 100f, "Trigger" },
        { "ground layer only", 1 << Ground, QueryTriggerInteraction.Collide, 100f, "Wall" },
        { "hazard layer only", 1 << Hazard, QueryTriggerInteraction.Collide, 100f, "Trigger" },
        { "hazard layer, triggers ignored", 1 << Hazard, QueryTriggerInteraction.Ignore, 100f, null },
        { "nothing", 0, QueryTriggerInteraction.Collide, 100f, null },
        { "too short", -1, QueryTriggerInteraction.UseGlobal, 2.9f, null },
        { "reaches the trigger only", -1, QueryTriggerInteraction.Ignore, 5.5f, null },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Raycast_honours_mask_trigger_mode_and_distance(string name, int mask, QueryTriggerInteraction mode, float maxDistance, string? expected)
    {
        _s.Box("Trigger", new(0, 0, 4), new(2, 2, 2), trigger: true, layer: Hazard); // near face z = 3
        _s.Box("Wall", new(0, 0, 7), new(2, 2, 2), layer: Ground); // near face z = 6

        bool found = _s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit, maxDistance, mask, mode);

        // "is not null" binds tighter than "==", so this compares "a hit is expected" with "a hit
        // was found". The case name is the failure message.
        Assert.True(expected is not null == found, name);
        if (expected is not null)
        {
            Assert.Equal(expected, hit.GameObject.Name);
        }
    }

    [Fact]
    public void Global_setting_decides_for_use_global()
    {
        _s.Box("Trigger", new(0, 0, 4), new(2, 2, 2), trigger: true);
        // The first ray passes no mode and so follows this setting and misses. The second asks for
        // Collide explicitly, which overrides the setting and hits the same box.
        _s.Physics.QueriesHitTriggers = false;
        Assert.False(_s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
        Assert.True(_s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, -1, QueryTriggerInteraction.Collide));
    }

    [Fact]
    public void Ray_from_inside_a_collider_sees_past_it()
    {
        // A contestant's ground ray starts inside its own capsule.
        _s.Floor();
        SceneObject npc = _s.Engine.CreateObject("Npc");
        npc.Transform.Position = new Vector3(0, 1, 0);
        npc.AddComponent<CapsuleCollider>();

        Assert.True(_s.Physics.Raycast(new Vector3(0, 1.5f, 0), -Vector3.UnitY, out RaycastHit hit, 5f, -1, QueryTriggerInteraction.Ignore));
        Assert.Equal("Floor", hit.GameObject.Name);
        // The ray starts at y = 1.5 and the floor's surface is at y = 0. A hit on the capsule
        // around the start point would give another name and another distance.
        Assert.Equal(1.5f, hit.Distance, 1e-4f);
    }

    [Fact]
    public void Bad_ray_is_refused_with_a_log_line()
    {
        _s.Floor();
        // A zero direction and a NaN origin are both answered with false rather than an exception,
        // and each leaves one log line, hence the count of 2 below.
        Assert.False(_s.Physics.Raycast(Vector3.One, Vector3.Zero, out _));
        Assert.False(_s.Physics.Raycast(new Vector3(float.NaN, 0, 0), -Vector3.UnitY, out _));
        Assert.Equal(2, _s.Game.Log.Entries.Count(e => e.Message.StartsWith("[Physics] Raycast ignored", StringComparison.Ordinal)));
        // A negative maximum distance is a miss as well. It comes after the log count, so the test
        // leaves open whether it is logged.
        Assert.False(_s.Physics.Raycast(Vector3.One, -Vector3.UnitY, -1f));
    }

    [Fact]
    public void Ground_check_sphere_finds_ground_on_its_layers_only()
    {
        // The player's ground check: radius 0.28 at 0.14 above the pivot, on the ground layers, triggers ignored.
        _s.Box("Ground", new(0, -0.5f, 0), new(10, 1, 10), layer: Ground);
        _s.Box("Lava", new(0, -0.5f, 20), new(10, 1, 10), trigger: true, layer: Ground);
        _s.Box("Crate", new(0, -0.5f, 40), new(10, 1, 10), layer: 0);
        int groundLayers = 1 << Ground;

        // The lowest point of the sphere is 0.14 - 0.28 = -0.14, inside the slab. In the next line
        // it is 0.29 - 0.28 = 0.01, just above the slab, so the check has to miss.
        Assert.True(_s.Physics.CheckSphere(new(0, 0.14f, 0), 0.28f, groundLayers, QueryTriggerInteraction.Ignore));
        Assert.False(_s.Physics.CheckSphere(new(0, 0.29f, 0), 0.28f, groundLayers, QueryTriggerInteraction.Ignore));
        Assert.False(_s.Physics.CheckSphere(new(0, 0.14f, 20), 0.28f, groundLayers, QueryTriggerInteraction.Ignore));
        Assert.True(_s.Physics.CheckSphere(new(0, 0.14f, 20), 0.28f, groundLayers, QueryTriggerInteraction.Collide));
        Assert.False(_s.Physics.CheckSphere(new(0, 0.14f, 40), 0.28f, groundLayers, QueryTriggerInteraction.Ignore));
        // Without mask and mode arguments the check covers layer 0 too, so the slab that the
        // ground mask left out is found.
        Assert.True(_s.Physics.CheckSphere(new(0, 0.14f, 40), 0.28f));
    }

    [Fact]
    public void OverlapSphere_lists_colliders_in_creation_order()
    {
        // B is created before A so that creation order differs from order by name. It also differs
        // from order by nearest surface: A's face is 0.25 from the query centre and B's surface
        // 0.3.
        SceneObject b = _s.Sphere("B", new(0.5f, 0, 0), 0.2f);
        SceneObject a = _s.Box("A", new(-0.5f, 0, 0), new(0.5f, 0.5f, 0.5f), trigger: true);
        _s.Sphere("Away", new(5, 0, 0), 0.2f);

        Assert.Equal(new[] { "B", "A" }, _s.Physics.OverlapSphere(Vector3.Zero, 0.5f).Select(c => c.Name));
        Assert.Equal(new[] { "B" }, _s.Physics.OverlapSphere(Vector3.Zero, 0.5f, -1, QueryTriggerInteraction.Ignore).Select(c => c.Name));

        // The list starts with an entry in it, so the empty result shows that the overload clears
        // the caller's list even when it finds nothing.
        var list = new List<Collider> { b.GetComponent<Collider>()! };
        Assert.Equal(0, _s.Physics.OverlapSphere(new(20, 0, 0), 1f, list));
        Assert.Empty(list);
        _ = a;
    }

    [Fact]
    public void Queries_see_moves_shape_changes_and_switching_at_once()
    {
        SceneObject box = _s.Box("Box", new(0, 0, 0), new(1, 1, 1));
        var collider = box.GetComponent<BoxCollider>()!;
        // The unit box reaches only x = 0.5, well short of the probe at x = 3. No frame runs in
        // this test, so the later checks fail if a query uses bounds cached from an earlier step.
        Vector3 probe = new(3, 0, 0);
        Assert.False(_s.Physics.CheckSphere(probe, 0.1f));

        box.Transform.Position = new Vector3(3, 0, 0);
        Assert.True(_s.Physics.CheckSphere(probe, 0.1f));

        box.Transform.Position = Vector3.Zero;
        // Half of 6 is 3, so the face of the box, back at the origin, now lies exactly at the
        // probe's centre.
        collider.Size = new Vector3(6, 1, 1);
        Assert.True(_s.Physics.CheckSphere(probe, 0.1f));

        collider.Enabled = false;
        Assert.False(_s.Physics.CheckSphere(probe, 0.1f));
        // The collider is switched on again before the object is switched off, so the next miss
        // can come only from the inactive object.
        collider.Enabled = true;
        box.SetActive(false);
        Assert.False(_s.Physics.CheckSphere(probe, 0.1f));
        box.SetActive(true);
        Assert.True(_s.Physics.CheckSphere(probe, 0.1f));
    }

    [Fact]
    public void Box_follows_rotation_and_scale_of_its_object_and_parent()
    {
        SceneObject parent = _s.Engine.CreateObject("Parent");
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.Rotation = EngineMath.FromEuler(0, 90, 0);
        SceneObject child = _s.Engine.CreateObject("Child", parent);
        child.AddComponent<BoxCollider>(c => c.Size = new Vector3(1, 1, 3)); // 2 x 2 x 6 world, long side turned to X

        // The turned box spans -3 to 3 on X, so a ray from -10 travels 7.
        Assert.True(_s.Physics.Raycast(new Vector3(-10, 0, 0), Vector3.UnitX, out RaycastHit hit));
        Assert.Equal(7f, hit.Distance, 1e-3f);
        // Across Z the turned box reaches only 1, and this sphere starts at 1.5 - 0.2 = 1.3. It
        // would hit if the parent's rotation were left out, since the long side would then reach z
        // = 3.
        Assert.False(_s.Physics.CheckSphere(new Vector3(0, 0, 1.5f), 0.2f));
        Assert.True(_s.Physics.CheckSphere(new Vector3(2.9f, 0, 0), 0.05f));
    }

    [Fact]
    public void Sphere_and_capsule_colliders_follow_their_fields()
    {
        SceneObject ball = _s.Engine.CreateObject("Ball");
        // Uneven scale: the centre moves by the Y factor to 1 * 3 = 3, and the radius takes the
        // largest factor, 0.5 * 3 = 1.5, although X and Z are 1. The top is therefore at 4.5,
        // which is 5.5 below the ray's start.
        ball.Transform.LocalScale = new Vector3(1, 3, 1);
        ball.AddComponent<SphereCollider>(c =>
        {
            c.Center = new Vector3(0, 1, 0);
            c.Radius = 0.5f;
        });
        SceneObject bar = _s.Engine.CreateObject("Bar");
        bar.Transform.Position = new Vector3(10, 0, 0);
        bar.AddComponent<CapsuleCollider>(c =>
        {
            // Direction 0 lays the capsule along X. Height counts the round caps, so the bar
            // reaches 2 either side of x = 10, and the ray from 5 meets it at 8, after 3. Caps
            // added on top of the height would give 2.75.
            c.Direction = 0;
            c.Height = 4;
            c.Radius = 0.25f;
        });

        Assert.True(_s.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out RaycastHit top));
        Assert.Equal(10f - 3f - 1.5f, top.Distance, 1e-3f); // centre at 3, radius scaled by 3
        Assert.True(_s.Physics.Raycast(new Vector3(5, 0, 0), Vector3.UnitX, out RaycastHit end));
        Assert.Equal(3f, end.Distance, 1e-3f);
        Assert.Same(bar.GetComponent<CapsuleCollider>(), end.Collider);
    }

    [Fact]
    public void Bad_sphere_query_is_refused_with_a_log_line()
    {
        _s.Floor();
        // A NaN or negative radius gives the same answer as finding nothing, so the one warning
        // per call is what tells a bad query from an empty one.
        Assert.False(_s.Physics.CheckSphere(Vector3.Zero, float.NaN));
        Assert.Empty(_s.Physics.OverlapSphere(Vector3.Zero, -1f));
        Assert.Equal(2, _s.Game.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("[Physics]", StringComparison.Ordinal)));
    }

    [Fact]
    public void Layer_names_and_masks()
    {
        _s.Physics.SetLayerName(Ground, "Ground");
        _s.Physics.SetLayerName(Hazard, "Hazard");
        Assert.Equal(Ground, _s.Physics.NameToLayer("Ground"));
        Assert.Equal(-1, _s.Physics.NameToLayer("Water"));
        Assert.Equal("Hazard", _s.Physics.LayerToName(Hazard));
        Assert.Equal("Default", _s.Physics.LayerToName(0));
        Assert.Equal((1 << Ground) | (1 << Hazard), _s.Physics.GetMask("Ground", "Hazard").Value);
        // An unknown name adds no bit and leaves the known ones in place, so the mask is still
        // usable.
        Assert.Equal(1 << Ground, _s.Physics.GetMask("Ground", "Water").Value);
        Assert.Contains(_s.Game.Log.Entries, e => e.Message.Contains("\"Water\""));

        // 40 does not fit a 32-bit mask. C# takes an int shift count modulo 32, so a plain 1 << 40
        // would equal 1 << 8; Contains(40) has to be false although 40 was passed in.
        LayerMask mask = LayerMask.Of(Ground, 40, Hazard);
        Assert.True(mask.Contains(Ground));
        Assert.False(mask.Contains(0));
        Assert.False(mask.Contains(40));
        // All 32 bits set is -1 as an int, the value the tests above pass to query all layers.
        Assert.Equal(-1, (int)LayerMask.Everything);
    }
}

public class ColliderLifeTests
{
    private readonly PhysicsScene _s = new();

    [Fact]
    public void Copies_of_a_template_bring_their_collider_settings()
    {
        SceneObject template = _s.Engine.CreateTemplate("Crate");
        template.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(4, 1, 1);
            c.IsTrigger = true;
        });

        SceneObject copy = _s.Engine.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);

        // Only the copy is counted: a template's own collider is not part of the world.
        Assert.Equal(1, _s.Physics.ColliderCount);
        // With size 4 around x = 10 the copy reaches x = 12, so a hit at 11.9 shows that Size was
        // copied. The miss with triggers ignored shows the same for IsTrigger.
        Assert.True(_s.Physics.CheckSphere(new Vector3(11.9f, 0, 0), 0.05f));
        Assert.False(_s.Physics.CheckSphere(new Vector3(11.9f, 0, 0), 0.05f, -1, QueryTriggerInteraction.Ignore));
        Assert.Same(copy, _s.Physics.OverlapSphere(new Vector3(10, 0, 0), 0.1f)[0].GameObject);
    }

    [Fact]
    public void Child_colliders_follow_a_moving_parent()
    {
        SceneObject platform = _s.Engine.CreateObject("Platform");
        SceneObject deck = _s.Engine.CreateObject("Deck", platform);
        deck.Transform.LocalPosition = new Vector3(0, 1, 0);
        deck.AddComponent<BoxCollider>();

        platform.Transform.Position = new Vector3(0, 0, 7);

        // The deck's place is the platform's position plus its local offset, (0, 0, 7) + (0, 1,
        // 0). The second check makes sure nothing stays behind at the old place.
        Assert.True(_s.Physics.CheckSphere(new Vector3(0, 1, 7), 0.1f));
        Assert.False(_s.Physics.CheckSphere(new Vector3(0, 1, 0), 0.1f));
    }

    [Fact]
    public void Destroyed_colliders_leave_the_world_at_the_end_of_the_frame()
    {
        SceneObject box = _s.Box("Box", Vector3.Zero, Vector3.One);
        _s.Engine.Destroy(box);
        // The frame has to run before the checks, because Destroy takes effect at its end.
        _s.Frames();
        Assert.Equal(0, _s.Physics.ColliderCount);
        Assert.False(_s.Physics.CheckSphere(Vector3.Zero, 1f));
    }

    [Fact]
    public void Player_carried_by_a_parent_platform_moves_with_it_and_a_rising_platform_lifts_it()
    {
        _s.Floor(-10f);
        SceneObject platform = _s.Box("Platform", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        CharacterController player = _s.Player(Vector3.Zero);
        player.Transform.SetParent(platform.Transform);

        platform.Transform.Position = new Vector3(2, -0.5f, 0);
        // The small downward move presses the player onto the platform, whose top is at y = 0. The
        // parent has already carried the player to x = 2, and Move must keep that.
        player.Move(new Vector3(0, -0.04f, 0));
        Assert.Equal(2f, player.Transform.Position.X, 1e-4f);
        Assert.True(player.IsGrounded);

        // Unparented first, so that the lift can only come from Move resolving the overlap. The
        // platform's top is then at -0.3 + 0.5 = 0.2, where the feet must end up despite the
        // downward move.
        player.Transform.SetParent(null);
        platform.Transform.Position = new Vector3(2, -0.3f, 0); // rises 0.2 into the player's feet
        player.Move(new Vector3(0, -0.04f, 0));
        Assert.Equal(0.2f, player.Transform.Position.Y, 1e-3f);
    }
}
