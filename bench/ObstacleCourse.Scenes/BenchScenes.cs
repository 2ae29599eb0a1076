using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.SceneData;
using ObstacleCourse.Game.Player;

namespace ObstacleCourse.Scenes;

/// <summary>The scenes the benchmarks measure, built in code and warmed up so that every path of a steady frame has run.</summary>
public static class BenchScenes
{
    public const float Frame = 1f / 60f;

    /// <summary>Frames after which the course's player taps jump (ground jump), and how many frames later again (air jump).</summary>
    public const int JumpPeriod = 120;
    public const int AirJumpDelay = 20;

    /// <summary>An engine whose only work is <paramref name="count"/> behaviours with an every-frame call.</summary>
    public static GameEngine Idle(int count = 1000)
    {
        var engine = new GameEngine();
        for (int i = 0; i < count; i++)
        {
            engine.CreateObject("Spinner").AddComponent<Spinner>();
        }

        Warm(engine, 60);
        return engine;
    }

    /// <summary>
    /// A course: the player sprinting round a circle and jumping (capsule, input, controller, animator, effects,
    /// follow camera), 50 kinematic movers, 1,000 static blocks and 200 trigger volumes, some of them on the
    /// player's circle.
    /// </summary>
    public static CourseRun Course()
    {
        var engine = new GameEngine();
        var ground = engine.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(400f, 1f, 400f));

        // Blocks on a 5 m grid, the middle left clear for the player's circle.
        for (int placed = 0, i = 0; placed < 1000; i++)
        {
            var at = new Vector3((i % 50 * 5f) - 125f, 0.5f, (i / 50 * 5f) - 60f);
            if (at.Length() < 30f)
            {
                continue;
            }

            Block(engine, "Block", at, new Vector3(1f), trigger: false);
            placed++;
        }

        // Trigger volumes: a ring of 24 on the player's path, the rest scattered among the blocks.
        for (int i = 0; i < 200; i++)
        {
            Vector3 at = i < 24
                ? PathPoint(i * MathF.Tau / 24f) + new Vector3(0f, 1f, 0f)
                : new Vector3(((i - 24) % 44 * 5f) - 107.5f, 1f, ((i - 24) / 44 * 5f) + 32.5f);
            Block(engine, "Zone", at, new Vector3(2f), trigger: true).AddComponent<ZoneCounter>();
        }

        for (int i = 0; i < 50; i++)
        {
            var mover = Block(engine, "Mover", new Vector3((i * 4f) - 100f, 1f, -80f), new Vector3(2f, 0.5f, 2f), trigger: false);
            mover.AddComponent<Rigidbody>(b => b.IsKinematic = true);
            mover.AddComponent<PingPong>(p => p.Origin = mover.Transform.Position);
        }

        var player = Player(engine);
        Warm(engine, 120);
        var run = new CourseRun(engine, player);
        run.Frames(2400);
        return run;
    }

    /// <summary>
    /// Where the query benchmarks ask among the <see cref="Colliders"/>: half way into the first rows, where any level
    /// size has the same neighbours.
    /// </summary>
    public static readonly Vector3 QueryPoint = new(62f, 0.5f, 62f);

    /// <summary>The sphere of the ground check at <see cref="QueryPoint"/>.</summary>
    public const float QueryRadius = 3f;

    /// <summary>The ray from <see cref="QueryPoint"/> along +X, between two rows: it walks its whole length past ten blocks on each side.</summary>
    public const float QueryRayLength = 40f;

    /// <summary>An engine with <paramref name="count"/> box colliders on a 4 m grid (the same density at any count).</summary>
    public static GameEngine Colliders(int count)
    {
        var engine = new GameEngine();
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (int i = 0; i < count; i++)
        {
            Block(engine, "Block", new Vector3(i % side * 4f, 0.5f, i / side * 4f), new Vector3(1f), trigger: i % 5 == 0);
        }

        Warm(engine, 2);
        return engine;
    }

    /// <summary>
    /// <paramref name="count"/> dynamic unit boxes on a ground slab, on a 3 m grid: every other one alone, the rest in
    /// pairs 0.1 m into each other, so each step pushes every box out of the ground and finds every pair touching.
    /// </summary>
    public static GameEngine DynamicBodies(int count)
    {
        var engine = new GameEngine();
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        Ground(engine, side * 3f);
        for (int i = 0; i < count; i++)
        {
            var at = new Vector3(i % side * 3f, 0.5f, i / side * 3f);
            if (i % 4 == 3)
            {
                at.X -= 3f - 0.9f; // pressed into the box before it
            }

            var box = Block(engine, "Box", at, new Vector3(1f), trigger: false);
            box.AddComponent<Rigidbody>();
        }

        Warm(engine, 60);
        return engine;
    }

    /// <summary>
    /// <paramref name="count"/> kinematic platforms on a 4 m grid 2 m above the ground, each swinging 1.5 m along X
    /// and back every frame. One behaviour writes them all, so the figure is the physics' share of a mover and not
    /// the cost of calling a behaviour per object.
    /// </summary>
    public static GameEngine KinematicMovers(int count)
    {
        var engine = new GameEngine();
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        Ground(engine, side * 4f);
        var swing = engine.CreateObject("Movers").AddComponent<Swing>();
        for (int i = 0; i < count; i++)
        {
            var mover = Block(engine, "Mover", new Vector3(i % side * 4f, 2f, i / side * 4f), new Vector3(2f, 0.5f, 2f), trigger: false);
            mover.AddComponent<Rigidbody>(b => b.IsKinematic = true);
            swing.Movers.Add((mover.Transform, mover.Transform.Position));
        }

        Warm(engine, 60);
        return engine;
    }

    private static void Ground(GameEngine engine, float size)
    {
        var ground = engine.CreateObject("Ground");
        ground.Transform.Position = new Vector3((size * 0.5f) - 2f, -0.5f, (size * 0.5f) - 2f);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(size + 8f, 1f, size + 8f));
    }

    /// <summary>Where the player's circle passes at an angle: it sprints round a circle of about 7.6 m radius, centred right of the start.</summary>
    private static Vector3 PathPoint(float angle)
    {
        const float Radius = 7.6f;
        return new Vector3(Radius - (Radius * MathF.Cos(angle)), 0f, Radius * MathF.Sin(angle));
    }

    private static SceneObject Block(GameEngine engine, string name, Vector3 at, Vector3 size, bool trigger)
    {
        var o = engine.CreateObject(name);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>(c =>
        {
            c.Size = size;
            c.IsTrigger = trigger;
        });
        return o;
    }

    private static ThirdPersonController Player(GameEngine engine)
    {
        // The touch controls the player reads are named by the shipped content.
        engine.Input.UseMap(ContentPack.ReadInputMap(BenchContent.Folder));
        var camera = engine.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        var follow = camera.AddComponent<FollowCamera>();

        var player = engine.CreateObject("Player");
        player.Tag = "Player";
        player.Layer = 8;
        var root = engine.CreateObject("PlayerCameraRoot", player);
        root.Transform.LocalPosition = new Vector3(0f, 1.375f, 0f);
        follow.Target = root;
        player.AddComponent<CharacterController>(c =>
        {
            c.Height = 1.8f;
            c.Radius = 0.28f;
            c.Center = new Vector3(0f, 0.9f, 0f);
            c.StepOffset = 0.25f;
        });
        player.AddComponent<CharacterInputs>();
        player.AddComponent<Animator>(a => a.RuntimeAnimatorController = Locomotion());
        var effects = new[] { "SprintFX", "JumpFX", "LandFX" }.Select(n =>
        {
            var fx = engine.CreateObject(n, player);
            fx.AddComponent<ParticleSystem>(p => p.Loop = n == "SprintFX");
            fx.SetActive(false);
            return fx;
        }).ToArray();
        return player.AddComponent<ThirdPersonController>(c =>
        {
            c.GroundLayers = LayerMask.Of(0);
            c.CameraFollowTarget = root;
            c.sprintParticle = effects[0];
            c.jumpParticle = effects[1];
            c.landParticle = effects[2];
        });
    }

    /// <summary>The player's animator: locomotion states with footstep events, jump, air and landing states.</summary>
    private static AnimatorController Locomotion()
    {
        static AnimatorConditionDefinition If(string p) => new() { parameter = p, mode = AnimatorConditionMode.If };
        static AnimatorConditionDefinition Above(string p, float v) => new() { parameter = p, mode = AnimatorConditionMode.Greater, threshold = v };
        static AnimatorConditionDefinition Below(string p, float v) => new() { parameter = p, mode = AnimatorConditionMode.Less, threshold = v };
        static AnimationEventDefinition Step(float t) => new() { functionName = "OnFootstep", time = t };
        return new AnimatorController
        {
            name = "Locomotion",
            parameters =
            [
                new() { name = "Speed", type = AnimatorControllerParameterType.Float },
                new() { name = "Grounded", type = AnimatorControllerParameterType.Bool, defaultValue = 1f },
                new() { name = "Jump", type = AnimatorControllerParameterType.Bool },
                new() { name = "FreeFall", type = AnimatorControllerParameterType.Bool },
                new() { name = "MotionSpeed", type = AnimatorControllerParameterType.Float, defaultValue = 1f },
                new() { name = "Double", type = AnimatorControllerParameterType.Trigger },
            ],
            states =
            [
                new() { name = "Idle", length = 2f },
                new() { name = "Walk", length = 1f, speedParameter = "MotionSpeed", events = [Step(0.25f), Step(0.75f)] },
                new() { name = "Run", length = 0.7f, speedParameter = "MotionSpeed", events = [Step(0.15f), Step(0.5f)] },
                new() { name = "JumpStart", length = 0.3f, loop = false },
                new() { name = "DoubleJump", length = 0.5f, loop = false },
                new() { name = "InAir", length = 1f },
                new() { name = "Land", length = 0.3f, loop = false, events = [new() { functionName = "OnLand" }] },
            ],
            transitions =
            [
                new() { to = "DoubleJump", duration = 0.05f, conditions = [If("Double")] },
                new() { to = "JumpStart", duration = 0.1f, conditions = [If("Jump")] },
                new() { from = "Idle", to = "Walk", duration = 0.15f, conditions = [Above("Speed", 0.1f)] },
                new() { from = "Walk", to = "Idle", duration = 0.15f, conditions = [Below("Speed", 0.1f)] },
                new() { from = "Walk", to = "Run", duration = 0.15f, conditions = [Above("Speed", 3.5f)] },
                new() { from = "Run", to = "Walk", duration = 0.15f, conditions = [Below("Speed", 3.5f)] },
                new() { from = "Run", to = "InAir", duration = 0.2f, conditions = [If("FreeFall")] },
                new() { from = "JumpStart", to = "InAir", duration = 0.1f, hasExitTime = true, exitTime = 1f },
                new() { from = "DoubleJump", to = "InAir", duration = 0.1f, hasExitTime = true, exitTime = 1f },
                new() { from = "InAir", to = "Land", duration = 0f, conditions = [If("Grounded")] },
                new() { from = "Land", to = "Run", duration = 0.1f, hasExitTime = true, exitTime = 1f },
            ],
        };
    }

    private static void Warm(GameEngine engine, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            engine.Step(Frame);
        }
    }

    private sealed class Spinner : Behaviour
    {
        private float _angle;

        protected internal override void Update() => _angle += 90f * Time.DeltaTime;
    }

    private sealed class ZoneCounter : Behaviour
    {
        public int Enters;
        public int Exits;

        protected internal override void OnTriggerEnter(Collider other) => Enters++;

        protected internal override void OnTriggerExit(Collider other) => Exits++;
    }

    private sealed class Swing : Behaviour
    {
        public readonly List<(Transform Mover, Vector3 Origin)> Movers = [];
        private float _t;

        protected internal override void Update()
        {
            _t += Time.DeltaTime;
            var offset = new Vector3(1.5f * MathF.Sin(_t), 0f, 0f);
            foreach ((Transform mover, Vector3 origin) in Movers)
            {
                mover.Position = origin + offset;
            }
        }
    }

    private sealed class PingPong : Behaviour
    {
        public Vector3 Origin;
        private float _t;
        private bool _forward = true;

        protected internal override void Update()
        {
            _t = EngineMath.Clamp01(_t + ((_forward ? 0.5f : -0.5f) * Time.DeltaTime));
            Transform.Position = Origin + new Vector3(0f, 0f, _t * 10f);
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
}

/// <summary>The course in play: each frame the player sprints on the touch controls, turning the camera, and jumps on a beat.</summary>
public sealed class CourseRun(GameEngine engine, ThirdPersonController player)
{
    private int _frame;

    public GameEngine Engine { get; } = engine;

    public ThirdPersonController Player { get; } = player;

    /// <summary>Whether the player jumps on the beat (on by default).</summary>
    public bool Jumps { get; set; } = true;

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Frame();
        }
    }

    public void Frame()
    {
        var input = Engine.Input;
        if (_frame == 0)
        {
            input.SetAxis("Vertical", 1f);
            input.SetAxis("Mouse X", 0.1f);
            input.PressButton("Sprint");
        }

        int beat = _frame % BenchScenes.JumpPeriod;
        if (Jumps && beat is 0 or BenchScenes.AirJumpDelay)
        {
            input.TapButton("Jump");
        }

        Engine.Step(BenchScenes.Frame);
        _frame++;
    }
}
