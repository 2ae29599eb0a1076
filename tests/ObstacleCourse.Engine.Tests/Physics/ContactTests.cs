/*
 * Checks when the physics engine reports trigger and collision contacts to components, in what
 * order, and when it sends nothing. A test builds a small scene through _s, moves or switches
 * objects, then calls Frames so that a fixed step looks for contacts. Recorders attached through
 * Record write into the one _calls list, so the order of entries shows the order of dispatch
 * across objects. Tests clear the list between phases so that an assertion sees only the latest
 * steps.
 */
using System.Numerics;
using ObstacleCourse.Engine.Tests.Support;

namespace ObstacleCourse.Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the scene and the list start
    /// fresh and no test sees another's objects or calls.
    /// </summary>
    private readonly PhysicsScene _s = new();
    private readonly List<string> _calls = [];

    /// <summary>
    /// Label and Calls are set after the component is attached, which is in time because contacts
    /// are dispatched only when a step runs.
    /// </summary>
    private ContactRecorder Record(SceneObject o, string label)
    {
        var r = o.AddComponent<ContactRecorder>();
        r.Label = label;
        r.Calls = _calls;
        return r;
    }

    /// <summary>No floor: the only contacts are with the zone.</summary>
    private (CharacterController Player, SceneObject Zone) PlayerAndZone()
    {
        // The box spans x from 4 to 6. Tests put the player at x = 5 to be inside and at x = 10 to
        // be out.
        SceneObject zone = _s.Box("Zone", new(5, 1, 0), new(2, 2, 2), trigger: true);
        CharacterController player = _s.Player(Vector3.Zero);
        Record(zone, "zone");
        Record(player.GameObject, "player");
        return (player, zone);
    }

    [Fact]
    public void Trigger_enter_stay_exit_across_fixed_steps()
    {
        var (player, _) = PlayerAndZone();
        _s.Frames();
        Assert.Empty(_calls);

        player.Transform.Position = new Vector3(5, 0, 0);
        _s.Frames();
        Assert.Equal(new[] { "zone:TriggerEnter(Player)", "player:TriggerEnter(Zone)" }, _calls);

        _calls.Clear();
        // Two steps give two rounds of stay calls. The step that sent the enter sent no stay, as
        // the list above shows.
        _s.Frames(2);
        Assert.Equal(new[]
        {
            "zone:TriggerStay(Player)", "player:TriggerStay(Zone)",
            "zone:TriggerStay(Player)", "player:TriggerStay(Zone)",
        }, _calls);

        _calls.Clear();
        player.Transform.Position = new Vector3(10, 0, 0);
        _s.Frames();
        Assert.Equal(new[] { "zone:TriggerExit(Player)", "player:TriggerExit(Zone)" }, _calls);

        _calls.Clear();
        _s.Frames();
        Assert.Empty(_calls);
    }

    [Fact]
    public void Contacts_are_evaluated_on_the_fixed_step_only()
    {
        var (player, _) = PlayerAndZone();
        _s.Game.FrameTime = PhysicsScene.Step / 2f; // a fixed step every other frame
        player.Transform.Position = new Vector3(5, 0, 0);
        // Only half a step of time has built up, so the contact is not looked for although the
        // player already stands in the zone. The next frame completes the step and gives one enter
        // per recorder, hence 2.
        _s.Frames();
        Assert.Empty(_calls);
        _s.Frames();
        Assert.Equal(2, _calls.Count);
    }

    [Fact]
    public void Skin_width_counts_as_touching()
    {
        var (player, _) = PlayerAndZone();
        // The capsule reaches 0.5 to the side, so its edge is at 3.95 here and the gap of 0.05 is
        // within the skin. At 3.4 the edge is at 3.9, and the step reports an exit instead of a
        // stay.
        player.Transform.Position = new Vector3(3.45f, 0, 0); // capsule 0.05 short of the zone's face at x = 4
        _s.Frames();
        Assert.Equal(2, _calls.Count);

        _calls.Clear();
        player.Transform.Position = new Vector3(3.4f, 0, 0); // 0.1 short: beyond the 0.08 skin
        _s.Frames();
        Assert.Equal(new[] { "zone:TriggerExit(Player)", "player:TriggerExit(Zone)" }, _calls);
    }

    [Fact]
    public void Deactivated_collider_inside_a_trigger_sends_no_exit_and_enters_again_when_back()
    {
        var (player, _) = PlayerAndZone();
        player.Transform.Position = new Vector3(5, 0, 0);
        _s.Frames();
        _calls.Clear();

        // Deactivation drops the contact without an exit call, so a listener cannot rely on enters
        // and exits balancing. Once the object is back, the next step treats the contact as new
        // and sends enter, not stay.
        player.GameObject.SetActive(false);
        _s.Frames(3);
        Assert.Empty(_calls);

        player.GameObject.SetActive(true);
        _s.Frames();
        Assert.Equal(new[] { "zone:TriggerEnter(Player)", "player:TriggerEnter(Zone)" }, _calls);
    }

    [Fact]
    public void Destroyed_object_inside_a_trigger_sends_no_exit()
    {
        var (player, _) = PlayerAndZone();
        player.Transform.Position = new Vector3(5, 0, 0);
        _s.Frames();
        _calls.Clear();

        _s.Engine.Destroy(player.GameObject);
        _s.Frames(2);

        Assert.Empty(_calls);
        Assert.Equal(1, _s.Physics.ColliderCount); // the zone
    }

    [Fact]
    public void Disabled_trigger_collider_sends_no_exit()
    {
        var (player, zone) = PlayerAndZone();
        player.Transform.Position = new Vector3(5, 0, 0);
        _s.Frames();
        _calls.Clear();

        // Only the collider is switched off. The zone and its recorder stay active, so the silence
        // comes from the dropped contact and not from a missing listener.
        zone.GetComponent<BoxCollider>()!.Enabled = false;
        _s.Frames();

        Assert.Empty(_calls);
    }

    [Fact]
    public void Two_objects_touch_from_the_step_their_contact_begins_until_it_ends_with_or_without_an_exit()
    {
        // The block's top face is at -0.5 + 0.5 = 0, level with the player's position, so the two
        // touch without moving. AreTouching still answers false until a step has found the
        // contact.
        SceneObject block = _s.Box("Block", new(0, -0.5f, 0), new(2, 1, 2));
        CharacterController player = _s.Player(Vector3.Zero);
        Assert.False(_s.Physics.AreTouching(block, player.GameObject));

        _s.Frames();
        Assert.True(_s.Physics.AreTouching(block, player.GameObject));
        Assert.True(_s.Physics.AreTouching(player.GameObject, block));

        // Off and on again in one call, as a teleport does: the contact is over, and comes back at the next step.
        player.Enabled = false;
        player.Enabled = true;
        Assert.False(_s.Physics.AreTouching(block, player.GameObject));
        _s.Frames();
        Assert.True(_s.Physics.AreTouching(block, player.GameObject));

        // The end of a contact by deactivation shows at once, without a step, while its return
        // needs one.
        player.GameObject.SetActive(false);
        Assert.False(_s.Physics.AreTouching(block, player.GameObject));
        player.GameObject.SetActive(true);
        _s.Frames();
        Assert.True(_s.Physics.AreTouching(block, player.GameObject));

        player.Transform.Position = new Vector3(0, 3, 0);
        _s.Frames();
        Assert.False(_s.Physics.AreTouching(block, player.GameObject));
    }

    [Fact]
    public void Disabled_components_hear_contacts_and_can_switch_themselves_on()
    {
        var (player, zone) = PlayerAndZone();
        // Disabled before the first step, so the single enter it counts must have been delivered
        // while it was off.
        var waking = zone.AddComponent<WakeOnEnter>();
        waking.Enabled = false;

        player.Transform.Position = new Vector3(5, 0, 0);
        _s.Frames();

        Assert.True(waking.Enabled);
        Assert.Equal(1, waking.Enters);
    }

    [Fact]
    public void Dispatch_reaches_every_component_although_the_first_deactivates_the_object()
    {
        SceneObject coin = _s.Box("Coin", new(5, 1, 0), new(1, 1, 1), trigger: true);
        // Added before the recorder, so the object is already inactive when the recorder's turn
        // comes. Both calls are still expected: deactivation silences later steps, not the
        // dispatch under way.
        coin.AddComponent<DeactivateOnEnter>();
        Record(coin, "coin");
        CharacterController player = _s.Player(Vector3.Zero);
        Record(player.GameObject, "player");

        player.Transform.Position = new Vector3(5, 0, 0);
        _s.Frames();

        Assert.Equal(new[] { "coin:TriggerEnter(Player)", "player:TriggerEnter(Coin)" }, _calls);
        Assert.False(coin.ActiveSelf);

        _calls.Clear();
        _s.Frames(2);
        Assert.Empty(_calls);
    }

    [Fact]
    public void Exits_come_before_enters_and_pairs_in_creation_order()
    {
        SceneObject first = _s.Box("First", new(5, 1, 0), new(2, 2, 2), trigger: true);
        SceneObject second = _s.Box("Second", new(10, 1, 0), new(2, 2, 2), trigger: true);
        SceneObject third = _s.Box("Third", new(10, 1, 0.5f), new(2, 2, 2), trigger: true);
        // Recorders are attached in the reverse of the order in which the boxes were created, so
        // the expected list shows that pairs follow the creation of the objects and not of their
        // listeners.
        Record(third, "third");
        Record(second, "second");
        Record(first, "first");
        CharacterController player = _s.Player(new Vector3(5, 0, 0));
        _s.Frames();
        _calls.Clear();

        player.Transform.Position = new Vector3(10, 0, 0);
        _s.Frames();

        Assert.Equal(new[] { "first:TriggerExit(Player)", "second:TriggerEnter(Player)", "third:TriggerEnter(Player)" }, _calls);
    }

    [Fact]
    public void Triggers_without_a_body_or_controller_on_either_side_stay_silent()
    {
        // The zone reaches x = 1 and the crate starts at x = 0, so they overlap from the
        // beginning. The silence is due to neither side having a body or controller; a kinematic
        // body on one of them is enough to end it.
        _s.Box("Zone", new(0, 0, 0), new(2, 2, 2), trigger: true);
        SceneObject crate = _s.Box("Crate", new(0.5f, 0, 0), new(1, 1, 1));
        Record(crate, "crate");
        _s.Frames(2);
        Assert.Empty(_calls);

        crate.AddComponent<Rigidbody>(b => b.IsKinematic = true);
        _s.Frames();
        Assert.Equal(new[] { "crate:TriggerEnter(Zone)" }, _calls);
    }

    [Fact]
    public void Collision_enter_and_exit_between_controller_and_platform()
    {
        _s.Floor(-5f);
        SceneObject platform = _s.Box("Platform", new(0, -0.5f, 0), new(4, 1, 4));
        var platformLog = Record(platform, "platform");
        // The player starts 1 above the platform's top at y = 0 and is moved down by 2, so the
        // platform stops it partway. Only the platform has a recorder, which leaves one entry per
        // event.
        CharacterController player = _s.Player(new Vector3(0, 1, 0));
        player.Move(new Vector3(0, -2, 0));
        _s.Frames();

        Assert.Equal(new[] { "platform:CollisionEnter(Player)" }, _calls);
        Collision seen = platformLog.LastCollision!;
        Assert.Same(player, seen.Collider);
        Assert.Same(player.GameObject, seen.GameObject);
        Assert.Equal(-1f, seen.Normal.Y, 1e-3f); // from the player towards the platform

        _calls.Clear();
        for (int i = 0; i < 5; i++)
        {
            // Keeps the player pressed down while steps run. The recorder logs only enter and exit
            // for collisions, so an empty list shows that the contact was neither dropped nor
            // begun again.
            player.Move(new Vector3(0, -0.04f, 0));
            _s.Frames();
        }

        Assert.Empty(_calls);

        player.Transform.Position = new Vector3(10, 0, 0);
        _s.Frames();
        Assert.Equal(new[] { "platform:CollisionExit(Player)" }, _calls);
    }

    [Fact]
    public void Failing_handler_is_logged_and_the_others_still_run()
    {
        var (player, zone) = PlayerAndZone();
        // Sits between two recorders on the same object. The entry from the later one, "zone
        // again", shows that dispatch went on past the exception.
        zone.AddComponent<Throwing>();
        Record(zone, "zone again");

        player.Transform.Position = new Vector3(5, 0, 0);
        _s.Frames();

        Assert.Contains("zone again:TriggerEnter(Player)", _calls);
        _s.Game.Log.ExpectException("Exception in Zone (Throwing).OnTriggerEnter");
        Assert.Contains(_s.Game.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("OnTriggerEnter") && e.Message.Contains("boom"));
    }

    private sealed class ContactRecorder : Behaviour
    {
        public string Label = "";
        public List<string> Calls = [];
        /// <summary>
        /// Set by a collision enter and left alone by an exit. It is null until the first enter, so
        /// read it only after one has been logged.
        /// </summary>
        public Collision? LastCollision;

        protected internal override void OnTriggerEnter(Collider other) => Calls.Add($"{Label}:TriggerEnter({other.Name})");

        protected internal override void OnTriggerStay(Collider other) => Calls.Add($"{Label}:TriggerStay({other.Name})");

        protected internal override void OnTriggerExit(Collider other) => Calls.Add($"{Label}:TriggerExit({other.Name})");

        protected internal override void OnCollisionEnter(Collision collision)
        {
            LastCollision = collision;
            Calls.Add($"{Label}:CollisionEnter({collision.GameObject.Name})");
        }

        protected internal override void OnCollisionExit(Collision collision) => Calls.Add($"{Label}:CollisionExit({collision.GameObject.Name})");
    }

    private sealed class WakeOnEnter : Behaviour
    {
        public int Enters;

        protected internal override void OnTriggerEnter(Collider other)
        {
            Enters++;
            Enabled = true;
        }
    }

    private sealed class DeactivateOnEnter : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => GameObject.SetActive(false);
    }

    private sealed class Throwing : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}
