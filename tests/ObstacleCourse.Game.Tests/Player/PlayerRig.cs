/*
 * Builds a playable scene for the controller tests and wraps it in shortcuts for input, stepping
 * and the values they assert on. The constructor creates the game, sets the input map and fills
 * the scene inside the LoadScene callback, which also assigns the component properties, so they
 * are ready once it returns. Setup adjusts the controller while it is being added; extra runs
 * last, when the player and all its parts exist. The stepping helpers return the rig, so a test
 * can chain them: settle, tap jump, wait for the landing.
 */
using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Game.Player;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Game.Tests.Player;

/// <summary>
/// A player on a flat ground box (top at y = 0), as a level holds it: capsule, input, controller, animator,
/// camera target, follow camera tagged "MainCamera" and the three effect objects. Frames of 1/60 s.
/// </summary>
public sealed class PlayerRig
{
    /// <summary>
    /// Expected numbers in the tests hang on this value: gravity of 15 m/s² takes 0.25 m/s off in
    /// each frame.
    /// </summary>
    public const float Frame = 1f / 60f;
    /// <summary>
    /// Kept apart from layer 0, the one the controller is told to count as ground, so that the
    /// player's own capsule is not taken for the floor.
    /// </summary>
    public const int PlayerLayer = 8;

    /// <summary>
    /// Setup runs after the rig's own settings, so it can override them, even with null. Without
    /// withAnimator the Animator property stays null; without tagCamera the camera is there but
    /// cannot be found by its tag.
    /// </summary>
    public PlayerRig(Action<SceneBuilder, SceneObject>? extra = null, Action<ThirdPersonController>? setup = null, bool withAnimator = true, bool tagCamera = true)
    {
        Game = new TestGame(frameTime: Frame);
        Engine.Input.UseMap(BundledContent.Input);
        Game.LoadScene(b =>
        {
            var ground = b.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(200f, 1f, 200f));

            var camera = b.CreateObject("Main Camera");
            camera.Tag = tagCamera ? "MainCamera" : "Untagged";
            var follow = camera.AddComponent<FollowCamera>(f => f.Distance = 4f);

            var player = b.CreateObject("Player");
            player.Tag = "Player";
            player.Layer = PlayerLayer;
            player.AddComponent<CharacterController>(c =>
            {
                c.Height = 1.8f;
                c.Radius = 0.28f;
                // The lower end of the capsule is 0.93 − 1.8 / 2 = 0.03 above the player's origin.
                c.Center = new Vector3(0f, 0.93f, 0f);
                c.StepOffset = 0.25f;
            });
            Inputs = player.AddComponent<CharacterInputs>();
            if (withAnimator)
            {
                Animator = player.AddComponent<Animator>(a => a.RuntimeAnimatorController = PlayerAnimator());
            }

            var cameraRoot = b.CreateObject("PlayerCameraRoot", player);
            cameraRoot.Transform.LocalPosition = new Vector3(0f, 1.375f, 0f);
            // The camera was created before the player, so its target can only be set here.
            follow.Target = cameraRoot;

            // The sprint effect starts switched off because the controller shows it by activating
            // the object; the other two stay active and are judged by their play count.
            SprintFx = Effect(b, player, "SprintFX", active: false);
            JumpFx = Effect(b, player, "JumpFX", active: true);
            LandFx = Effect(b, player, "LandFX", active: true);

            // Added after the objects it refers to, since its fields take them directly.
            Controller = player.AddComponent<ThirdPersonController>(c =>
            {
                c.GroundLayers = LayerMask.Of(0);
                c.CameraFollowTarget = cameraRoot;
                c.sprintParticle = SprintFx.GameObject;
                c.jumpParticle = JumpFx.GameObject;
                c.landParticle = LandFx.GameObject;
                setup?.Invoke(c);
            });
            // Still inside the load callback, so a position set here is where the player starts
            // its first frame.
            extra?.Invoke(b, player);
        });
    }

    public TestGame Game { get; }

    public GameEngine Engine => Game.Engine;

    public InputState Input => Engine.Input;

    public ThirdPersonController Controller { get; private set; } = null!;

    public CharacterInputs Inputs { get; private set; } = null!;

    public Animator? Animator { get; private set; }

    public ParticleSystem SprintFx { get; private set; } = null!;

    public ParticleSystem JumpFx { get; private set; } = null!;

    public ParticleSystem LandFx { get; private set; } = null!;

    public Transform Player => Controller.Transform;

    public CharacterController Capsule => Controller.GetComponent<CharacterController>()!;

    public Transform CameraTarget => Controller.CameraFollowTarget!.Transform;

    /// <summary>
    /// Leaves out Y, so rising or falling does not count: a velocity of (3, −2, 4) gives 5.
    /// </summary>
    public float HorizontalSpeed => new Vector2(Capsule.Velocity.X, Capsule.Velocity.Z).Length();

    /// <summary>The vertical speed the controller will move with next (its own state, not the capsule's).</summary>
    public float VerticalVelocity => Controller.VerticalVelocity;

    public int JumpCount => Controller.JumpCount;

    public float CameraYaw => Controller.CameraTargetYaw;

    public float CameraPitch => Controller.CameraTargetPitch;

    public PlayerRig Step(int frames = 1)
    {
        Game.Step(frames);
        return this;
    }

    /// <summary>Lets the player settle on the ground and the ground-jump wait of the first frame run out.</summary>
    public PlayerRig Settle() => Step(Game.FramesFor(1.0));

    /// <summary>Taps jump and steps the frame in which it goes down.</summary>
    public PlayerRig TapJump()
    {
        Input.TapButton("Jump");
        return Step();
    }

    /// <summary>
    /// After a jump, call StepUntilAirborne first: Grounded can still be true just after take-off,
    /// and the wait would end before the player has left the floor.
    /// </summary>
    public PlayerRig StepUntilGrounded(double timeoutSeconds = 5)
    {
        Game.RunUntil(() => Controller.Grounded, timeoutSeconds, "the player to land");
        return this;
    }

    public PlayerRig StepUntilAirborne(double timeoutSeconds = 5)
    {
        Game.RunUntil(() => !Controller.Grounded, timeoutSeconds, "the player to leave the ground");
        return this;
    }

    /// <summary>
    /// Declares the parameters the controller writes, with bool defaults given as floats (1 is
    /// true). With no states passed it falls back to a single Idle state.
    /// </summary>
    public static AnimatorController PlayerAnimator(params AnimatorStateDefinition[] states) => new()
    {
        name = "PlayerAnimator",
        parameters =
        [
            new() { name = "Speed", type = AnimatorControllerParameterType.Float },
            new() { name = "Grounded", type = AnimatorControllerParameterType.Bool, defaultValue = 1f },
            new() { name = "Jump", type = AnimatorControllerParameterType.Bool },
            new() { name = "FreeFall", type = AnimatorControllerParameterType.Bool },
            new() { name = "MotionSpeed", type = AnimatorControllerParameterType.Float, defaultValue = 1f },
            new() { name = "Double", type = AnimatorControllerParameterType.Trigger },
        ],
        states = states.Length > 0 ? [.. states] : [new() { name = "Idle" }],
    };

    /// <summary>
    /// Makes a one-second, non-looping effect on a child of the player, so it moves along. The
    /// active flag is set once the component is in place.
    /// </summary>
    private static ParticleSystem Effect(SceneBuilder b, SceneObject player, string name, bool active)
    {
        var o = b.CreateObject(name, player);
        var system = o.AddComponent<ParticleSystem>(p =>
        {
            p.Loop = false;
            p.Duration = 1f;
        });
        o.SetActive(active);
        return system;
    }
}
