/*
 * Builds a scene the size of a whole course and checks that warmed-up frames allocate nothing and
 * that moving bodies set off trigger zones. BuildCourse lays out the grids and attaches the
 * behaviours; Walker and PingPong then move their objects in Update, and Counter counts the enters
 * on the zones. The tests run frames and read the public fields afterwards.
 */
using System.Numerics;
using ObstacleCourse.Engine.Tests.Support;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Physics;

/// <summary>A course-sized scene: a walking player, kinematic movers, static blocks and trigger volumes.</summary>
public class CourseFrameTests
{
    internal static PhysicsScene BuildCourse(int statics = 1000, int triggers = 200, int movers = 50)
    {
        var s = new PhysicsScene();
        s.Floor();
        for (int i = 0; i < statics; i++)
        {
            // Integer division picks the row and the remainder the column, 40 to a row: i = 41
            // gives x = -95, z = 15.
            s.Box("Block", new Vector3(i % 40 * 5f - 100f, 0.5f, i / 40 * 5f + 10f), new Vector3(1, 1, 1));
        }

        for (int i = 0; i < triggers; i++)
        {
            // Shifted by 2.5 from the blocks' grid, so the first row of zones lies at z = 12.5,
            // between two rows of blocks and on the player's line.
            SceneObject zone = s.Box("Zone", new Vector3(i % 20 * 5f - 50f + 2.5f, 1f, i / 20 * 5f + 12.5f), new Vector3(2, 2, 2), trigger: true);
            zone.AddComponent<Counter>();
        }

        for (int i = 0; i < movers; i++)
        {
            SceneObject mover = s.Box("Mover", new Vector3(i * 3f - 75f, 1f, 20f), new Vector3(2, 0.5f, 2));
            mover.AddComponent<Rigidbody>(b => b.IsKinematic = true);
            mover.AddComponent<PingPong>(p => p.Origin = mover.Transform.Position);
        }

        CharacterController player = s.Player(new Vector3(0, 0, 12.5f));
        player.GameObject.AddComponent<Walker>();
        return s;
    }

    [Fact]
    public void Steady_course_frame_allocates_nothing()
    {
        PhysicsScene s = BuildCourse();
        s.Frames(300); // warm up: every path the walker and the movers take has been visited

        Assert.Equal(0, Allocations.Least(2, () => s.Frames(200)));
        Assert.True(s.Engine.FindObjectOfType<Walker>()!.Grounded);
    }

    [Fact]
    public void Walker_and_movers_trigger_the_zones_they_pass()
    {
        PhysicsScene s = BuildCourse(statics: 0, triggers: 200, movers: 50);
        s.Frames(200);
        Assert.Contains(s.Engine.FindObjectsOfType<Counter>(), c => c.Enters > 0);
    }

    private sealed class Walker : Behaviour
    {
        private CharacterController _controller = null!;
        private float _t;

        public bool Grounded;

        protected internal override void Start() => _controller = GetComponent<CharacterController>()!;

        protected internal override void Update()
        {
            // Back and forth along x, through a row of trigger volumes, pressed to the ground.
            _t += Time.DeltaTime;
            // The direction flips every 2 seconds: at _t = 3, floor(1.5) = 1 is odd and gives -1.
            // Each leg is 10 units long.
            float direction = MathF.Floor(_t / 2f) % 2f == 0f ? 1f : -1f;
            _controller.Move(new Vector3(direction * 5f * Time.DeltaTime, -2f * Time.DeltaTime, 0f));
            Vector3 p = Transform.Position;
            // The sphere reaches 0.14 below the position, so ground is found across a small gap.
            // Ignore keeps the zones from counting as ground.
            Grounded = Physics.CheckSphere(new Vector3(p.X, p.Y + 0.14f, p.Z), 0.28f, 1, QueryTriggerInteraction.Ignore);
            Physics.Raycast(p + Vector3.UnitY, -Vector3.UnitY, out _, 5f);
        }
    }

    private sealed class PingPong : Behaviour
    {
        public Vector3 Origin;
        private float _t;
        private bool _forward = true;

        protected internal override void Update()
        {
            // Clamping makes _t land exactly on 0 or 1, which the turning tests below need.
            _t = EngineMath.Clamp01(_t + (_forward ? 0.5f : -0.5f) * Time.DeltaTime);
            Transform.Position = Origin + new Vector3(0, 0, _t * 10f);
            if (_t >= 1f)
            {
                _forward = false;
            }
            else if (_t <= 0f)
            {
                _forward = true;
            }
        }
    }

    private sealed class Counter : Behaviour
    {
        public int Enters;

        protected internal override void OnTriggerEnter(Collider other) => Enters++;
    }
}
