/*
 * Pins down how ThirdPersonController walks, jumps, turns the character and the camera, drives the
 * animator and plays sounds, by running frames of a full scene. Each test builds its own
 * PlayerRig, sets input that stays in force until changed, steps, and compares the capsule,
 * controller, animator or effects with worked-out numbers. Many call Settle first, because a
 * ground jump is refused during the first half second. The numbers rest on 1/60 s frames, gravity
 * of 15 m/s² and the controller's default speeds, so changing one of these shifts them. The sound
 * tests at the end use SoundRig and swap in animator states whose clip events call the controller.
 */
using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Game.Audio;
using ObstacleCourse.Game.Player;

namespace ObstacleCourse.Game.Tests.Player;

public sealed class ThirdPersonControllerTests
{
    private const float Frame = PlayerRig.Frame;

    // What the capsule rises in the jump frame: 6 m/s with one frame of gravity already taken off.
    private const float FirstJumpFrameSpeed = 6f - (15f * Frame);

    [Fact]
    public void A_ground_jump_starts_at_six_metres_a_second_and_reaches_the_jump_height()
    {
        var rig = new PlayerRig().Settle();
        // The rise is measured from the settled height, as the player need not rest at exactly y =
        // 0.
        float start = rig.Player.Position.Y;
        rig.TapJump();

        Assert.Equal(FirstJumpFrameSpeed, rig.Capsule.Velocity.Y, 3);
        Assert.True(rig.Inputs.jump); // the ground jump leaves the press set; only the air branch clears it
        float apex = start;
        // The condition also samples the height in each frame, until the first one that moves
        // down. The jump frame rises at 5.75 m/s and each later one at 0.25 less; 23 such steps
        // add up to 1.15 m, against the exact 6² / (2 × 15) = 1.2.
        rig.Game.RunUntil(() =>
        {
            apex = MathF.Max(apex, rig.Player.Position.Y);
            return rig.Capsule.Velocity.Y < 0f;
        });
        // Frame-stepped integration peaks half a frame's rise below the exact 1.2 m.
        Assert.InRange(apex - start, 1.12f, 1.2f);
    }

    [Fact]
    public void The_ground_jump_waits_half_a_second_after_every_landing()
    {
        var rig = new PlayerRig().Settle();
        // Waiting for the take-off first matters: the player still counts as grounded right after
        // the tap.
        rig.TapJump().StepUntilAirborne().StepUntilGrounded();

        // 0.4 s after landing: too early, the player stays down.
        rig.Step(rig.Game.FramesFor(0.4));
        rig.TapJump().Step(5);
        Assert.True(rig.Controller.Grounded);
        Assert.True(rig.Capsule.Velocity.Y <= 0f);

        // 0.4 s, six frames and 0.15 s make about 0.65 s since the landing, so the half second is
        // over.
        rig.Step(rig.Game.FramesFor(0.15));
        rig.TapJump();
        Assert.Equal(FirstJumpFrameSpeed, rig.Capsule.Velocity.Y, 3);
    }

    [Fact]
    public void The_ground_jump_also_waits_at_the_start()
    {
        var rig = new PlayerRig();
        // No Settle here, since the wait it would use up is the thing under test; 0.3 s lies
        // inside it.
        rig.Step(rig.Game.FramesFor(0.3)).TapJump().Step(3);

        Assert.True(rig.Controller.Grounded);
    }

    [Fact]
    public void One_air_jump_follows_a_ground_jump_and_a_second_does_nothing()
    {
        var rig = new PlayerRig().Settle();
        // Taken as a baseline, because the effect object starts active and may have played before
        // the jump.
        int jumpEffects = rig.JumpFx.PlayCount;
        rig.TapJump();
        Assert.Equal(jumpEffects, rig.JumpFx.PlayCount); // the ground jump plays no effect
        rig.Step(20);

        rig.TapJump();
        // The rise had slowed to about 0.75 m/s (5.75 − 20 × 0.25). The air jump sets the speed
        // afresh and does not add to what is left.
        Assert.Equal(FirstJumpFrameSpeed, rig.Capsule.Velocity.Y, 3);
        Assert.Equal(jumpEffects + 1, rig.JumpFx.PlayCount);
        Assert.True(rig.Animator!.GetBool("Double"));
        Assert.False(rig.Animator.GetBool("Jump"));

        rig.Step(5);
        float falling = rig.VerticalVelocity;
        rig.TapJump();
        // A refused jump changes nothing but the usual frame of gravity, −0.25 m/s.
        Assert.Equal(falling + (-15f * Frame), rig.VerticalVelocity, 4);
        Assert.Equal(jumpEffects + 1, rig.JumpFx.PlayCount);
    }

    [Fact]
    public void Two_air_jumps_follow_a_ground_jump_when_allowed()
    {
        var rig = new PlayerRig(setup: c => c.MaxJumps = 2).Settle();
        rig.TapJump().Step(10).TapJump().Step(10).TapJump();

        Assert.Equal(FirstJumpFrameSpeed, rig.Capsule.Velocity.Y, 3);
        // Three jumps were made and the count is 2: the ground jump is not counted, so MaxJumps
        // limits the jumps made in the air.
        Assert.Equal(2, rig.JumpCount);
        rig.Step(5);
        float rising = rig.VerticalVelocity;
        rig.TapJump();
        Assert.Equal(rising + (-15f * Frame), rig.VerticalVelocity, 4);
    }

    [Fact]
    public void Walking_off_a_ledge_leaves_one_jump_in_the_air()
    {
        var rig = new PlayerRig(extra: (b, player) =>
        {
            var ledge = b.CreateObject("Ledge");
            // The ledge reaches from z = −8 to z = 0 with its top at y = 1. The player starts on
            // it, 1 m from the edge, and walks off along +Z.
            ledge.Transform.Position = new Vector3(0f, 0.5f, -4f);
            ledge.AddComponent<BoxCollider>(c => c.Size = new Vector3(4f, 1f, 8f));
            player.Transform.Position = new Vector3(0f, 1f, -1f);
        }).Settle();
        rig.Input.SetAxis("Vertical", 1f);
        rig.StepUntilAirborne();
        rig.Step(3);

        rig.TapJump();
        Assert.Equal(FirstJumpFrameSpeed, rig.Capsule.Velocity.Y, 3);
        rig.Step(3).TapJump();
        // A granted second jump would bring the speed back to about 5.75; after three frames of
        // gravity it has to be under 5.0.
        Assert.True(rig.VerticalVelocity < FirstJumpFrameSpeed - (3 * 15f * Frame));
    }

    [Fact]
    public void A_jump_pressed_with_no_jumps_left_is_cleared_and_does_not_fire_on_landing()
    {
        var rig = new PlayerRig().Settle();
        rig.TapJump().Step(10).TapJump().Step(30);

        // Pressed late in the fall and held until well after landing.
        rig.Input.PressButton("Jump");
        // Only this frame sees the button go down. The air branch clears the flag at once, and
        // holding the button does not set it again.
        rig.Step();
        Assert.False(rig.Inputs.jump);
        rig.StepUntilGrounded();
        // Outlasts the half-second wait, after which a press still set would turn into a jump.
        rig.Step(rig.Game.FramesFor(0.6));

        Assert.True(rig.Controller.Grounded);
        Assert.Equal(0, rig.JumpCount);
        rig.Input.ReleaseButton("Jump");
    }

    [Fact]
    public void A_trigger_volume_on_a_ground_layer_is_no_ground()
    {
        var rig = new PlayerRig(extra: (b, player) =>
        {
            var zone = b.CreateObject("Zone");
            // The zone spans y = 1 to 5 and the player starts in its middle. Twenty frames of
            // gravity drop it by about 0.9 m, so the checks below are made while it is still
            // inside.
            zone.Transform.Position = new Vector3(0f, 3f, 0f);
            zone.AddComponent<BoxCollider>(c =>
            {
                c.Size = new Vector3(4f, 4f, 4f);
                c.IsTrigger = true;
            });
            player.Transform.Position = new Vector3(0f, 3f, 0f);
        });

        for (int i = 0; i < 20; i++)
        {
            rig.Step();
            Assert.False(rig.Controller.Grounded);
        }

        Assert.True(rig.Player.Position.Y < 2.9f);
        rig.StepUntilGrounded();
    }

    [Fact]
    public void Gravity_keeps_speeding_up_a_fall_past_the_terminal_velocity()
    {
        var rig = new PlayerRig(extra: (_, player) => player.Transform.Position = new Vector3(0f, 500f, 0f));
        // Four seconds at 15 m/s² give about 60 m/s over some 120 m, so a start at 500 m leaves
        // the ground well out of reach.
        rig.Step(rig.Game.FramesFor(4.0));

        Assert.True(rig.VerticalVelocity < -53f);
    }

    [Fact]
    public void A_landing_restarts_the_landing_effect_exactly_once()
    {
        var rig = new PlayerRig().Settle();
        int landings = rig.LandFx.PlayCount;
        rig.Input.SetAxis("Vertical", 1f);
        rig.Step(30);
        // Thirty frames of walking on flat ground must not count as landings.
        Assert.Equal(landings, rig.LandFx.PlayCount);

        // The last 30 frames would show an effect that restarts while the player simply stands or
        // walks.
        rig.TapJump().StepUntilAirborne().StepUntilGrounded().Step(30);

        Assert.Equal(landings + 1, rig.LandFx.PlayCount);
    }

    [Fact]
    public void Half_a_stick_settles_near_one_metre_a_second_while_the_animation_heads_for_walking_speed()
    {
        var rig = new PlayerRig().Settle();
        rig.Input.SetAxis("Vertical", 0.5f);
        rig.Step(rig.Game.FramesFor(2.0));

        // The body heads for 2 × 0.5 = 1 m/s. Speeds are rounded to three decimals, so once the
        // gap is under 0.003 a sixth of it rounds away and the speed stops just short of 1.
        Assert.InRange(rig.HorizontalSpeed, 0.98f, 1.02f);
        // The animator's Speed ignores how far the stick is pushed and heads for the full 2;
        // MotionSpeed carries the 0.5.
        Assert.InRange(rig.Animator!.GetFloat("Speed"), 1.99f, 2.0f);
        Assert.Equal(0.5f, rig.Animator.GetFloat("MotionSpeed"), 5);
    }

    [Fact]
    public void Accelerating_from_rest_takes_the_change_rate_share_of_the_way_rounded_to_three_decimals()
    {
        var rig = new PlayerRig().Settle();
        rig.Input.SetAxis("Vertical", 1f);

        // 2 × (1/60 × 10) = 0.33333 kept as 0.333; then 0.333 + (2 − 0.333) / 6 = 0.61083 kept as 0.611.
        Assert.Equal(0.333f, rig.Step().HorizontalSpeed, 4);
        Assert.Equal(0.611f, rig.Step().HorizontalSpeed, 4);
    }

    [Fact]
    public void Without_analog_movement_half_a_stick_walks_at_full_walking_speed()
    {
        var rig = new PlayerRig().Settle();
        // Any push now counts as magnitude 1, so half a stick gives the same result as a full one.
        rig.Inputs.analogMovement = false;
        rig.Input.SetAxis("Vertical", 0.5f);
        rig.Step(rig.Game.FramesFor(1.0));

        Assert.Equal(2.0f, rig.HorizontalSpeed, 3);
        Assert.Equal(1f, rig.Animator!.GetFloat("MotionSpeed"));
    }

    [Fact]
    public void A_doubled_move_sensitivity_doubles_the_input_magnitude()
    {
        var rig = new PlayerRig().Settle();
        rig.Inputs.moveSensitivity = 2f;
        rig.Input.SetAxis("Vertical", 1f);
        // With magnitude 2 the speed heads for 4, closing a sixth of the gap per frame: about
        // 0.667, 1.222, 1.685, 2.071. The last value falls inside the band around 2.
        rig.Step(rig.Game.FramesFor(1.0));

        Assert.Equal(2f, rig.Animator!.GetFloat("MotionSpeed"));

        // Accelerating, the speed passes within 0.1 of the walking speed and is held there.
        Assert.Equal(2.0f, rig.HorizontalSpeed, 3);
    }

    [Fact]
    public void Full_stick_snaps_to_the_walking_speed_and_sprint_to_the_sprint_speed()
    {
        var rig = new PlayerRig().Settle();
        rig.Input.SetAxis("Vertical", 1f);
        rig.Step(rig.Game.FramesFor(1.0));
        Assert.Equal(2.0f, rig.HorizontalSpeed, 3);

        rig.Input.PressButton("Sprint");
        rig.Step(rig.Game.FramesFor(1.5));
        // The gap of 3.335 shrinks by a sixth per frame and is under 0.1 after about 20, so 1.5 s
        // is ample. The snap then gives the exact speed, where easing alone would only come near
        // it.
        Assert.Equal(5.335f, rig.HorizontalSpeed, 3);
    }

    [Fact]
    public void Releasing_the_stick_slows_down_going_straight_on_and_snaps_to_a_stop()
    {
        var rig = new PlayerRig().Settle();
        rig.Input.SetAxis("Vertical", 1f);
        rig.Step(rig.Game.FramesFor(1.0));
        rig.Input.SetAxis("Vertical", 0f);

        var speeds = new List<float>();
        var positions = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            rig.Step();
            speeds.Add(rig.HorizontalSpeed);
            positions.Add(rig.Player.Position.Z);
        }

        // Falling at the change rate until within 0.1 of the target, then cut to 0 in the next frame.
        int within = speeds.FindIndex(s => s < 0.1f);
        // 2 × (5/6)^n drops under 0.1 at the 17th frame, index 16. FindIndex gives −1 when nothing
        // matches, which this range also rejects.
        Assert.InRange(within, 5, 40);
        Assert.True(speeds[within] > 0f);
        // Pairs each speed with the next one, up to the first below 0.1, so the slowing has to be
        // strict throughout.
        Assert.All(speeds.Take(within).Zip(speeds.Skip(1)), p => Assert.True(p.Second < p.First));
        Assert.All(speeds.Skip(within + 1), s => Assert.Equal(0f, s));
        int stopped = within + 1;
        Assert.True(positions[stopped] > positions[0]);
        Assert.Equal(0f, rig.Animator!.GetFloat("Speed"));
    }

    [Fact]
    public void Moving_turns_the_character_towards_the_input_relative_to_the_camera()
    {
        var rig = new PlayerRig().Settle();
        rig.Input.SetAxis("Horizontal", 1f);
        rig.Step(30);

        Assert.Equal(90f, rig.Player.EulerAngles.Y, 1);
        Assert.True(rig.Player.Position.X > 0.3f);

        // Turn the camera half round; forward now means the camera's forward, world -Z.
        rig.Input.SetAxis("Horizontal", 0f);
        rig.Input.SetAxis("Mouse X", 1f);
        // Each frame turns the camera by 2 × 5/6 × 4, about 6.67 degrees, so 22 frames give some
        // 147. The look value dying away adds about 31 more.
        rig.Step(22);
        rig.Input.SetAxis("Mouse X", 0f);
        // Waits until the look has died away, so that the camera yaw read next no longer changes
        // while the character turns.
        rig.Step(30);
        float cameraYaw = rig.Engine.FindWithTag("MainCamera")!.Transform.EulerAngles.Y;
        rig.Input.SetAxis("Vertical", 1f);
        rig.Step(30);

        Assert.Equal(cameraYaw, rig.Player.EulerAngles.Y, 1);
    }

    [Fact]
    public void A_turn_steps_along_the_facing_already_turned_not_along_the_stick()
    {
        var rig = new PlayerRig().Settle();
        rig.Input.SetAxis("Horizontal", 1f);
        rig.Step();

        // One frame of the 0.05 s smoothing turns the character only part of the way towards +X.
        float yaw = rig.Player.EulerAngles.Y;
        Assert.InRange(yaw, 5f, 30f);
        var velocity = rig.Capsule.Velocity;
        // X comes first because yaw is measured from +Z towards +X: motion along +X gives 90
        // degrees.
        Assert.Equal(yaw, MathF.Atan2(velocity.X, velocity.Z) * EngineMath.Rad2Deg, 1);
    }

    [Fact]
    public void Without_input_the_character_keeps_its_facing()
    {
        var rig = new PlayerRig().Settle();
        rig.Input.SetAxis("Horizontal", -1f);
        rig.Step(30);
        rig.Input.SetAxis("Horizontal", 0f);
        rig.Step(60);

        // Facing −X reads as 270, not −90. The 60 frames without input would show any drift back
        // towards the camera.
        Assert.Equal(270f, rig.Player.EulerAngles.Y, 1);
    }

    [Theory]
    [InlineData(0.05f, false)] // look 0.1, eased to 0.083: squared 0.007
    [InlineData(0.07f, true)] // look 0.14, eased to 0.117: squared 0.014
    public void Look_input_below_the_threshold_does_not_turn_the_camera(float axis, bool turns)
    {
        var rig = new PlayerRig().Settle();
        float before = rig.CameraYaw;
        rig.Input.SetAxis("Mouse X", axis);
        rig.Step(10);

        Assert.Equal(turns, rig.CameraYaw != before);
    }

    [Fact]
    public void The_camera_turns_four_times_the_look_input_per_frame()
    {
        var rig = new PlayerRig().Settle();
        // With sensitivity 1 the axis value is used as it is, and 0.6 × 5/6 × 4 gives 2 degrees
        // per frame.
        rig.Inputs.lookSensitivity = 1f;
        rig.Input.SetAxis("Mouse X", 0.6f);
        rig.Step();
        float before = rig.CameraYaw;
        rig.Step();

        Assert.Equal(0.6f * (1f - (10f * Frame)) * 4f, rig.CameraYaw - before, 4);
    }

    /// <summary>
    /// A negative mouse Y raises the pitch, which means looking down. Each frame asks for about 33
    /// degrees, so the limit is hit within a few frames and the rest try to push past it.
    /// </summary>
    [Theory]
    [InlineData(-5f, 70f)]
    [InlineData(5f, -30f)]
    public void The_pitch_never_leaves_its_clamp(float mouseY, float limit)
    {
        var rig = new PlayerRig().Settle();
        rig.Input.SetAxis("Mouse Y", mouseY);
        for (int i = 0; i < 60; i++)
        {
            rig.Step();
            Assert.InRange(rig.CameraPitch, -30f, 70f);
        }

        Assert.Equal(limit, rig.CameraPitch);
        var forward = rig.CameraTarget.Forward;
        // Checks the target's real direction as well as the stored number: a pitch of 70 tilts
        // Forward down, so its Y is −sin 70.
        Assert.Equal(limit, MathF.Asin(-forward.Y) * EngineMath.Rad2Deg, 2);
    }

    [Fact]
    public void Pitch_clamps_set_the_wrong_way_round_hold_the_pitch_at_the_lower_one_and_fail_nothing()
    {
        var rig = new PlayerRig(setup: c =>
        {
            // Puts the lower bound above the upper one. Math.Clamp throws on such a pair, so the
            // controller has to cope with it and settle on 10.
            c.BottomClamp = 10f;
            c.TopClamp = 0f;
        }).Settle();
        rig.Input.SetAxis("Mouse X", 1f);
        rig.Step(10);

        Assert.Empty(rig.Game.Log.Errors);
        Assert.Equal(10f, rig.CameraPitch);
        Assert.True(rig.CameraYaw > 0f);
    }

    [Fact]
    public void A_locked_camera_ignores_look_input()
    {
        var rig = new PlayerRig(setup: c => c.LockCameraPosition = true).Settle();
        rig.Input.SetAxis("Mouse X", 1f);
        rig.Step(10);

        Assert.Equal(0f, rig.CameraYaw);
    }

    [Fact]
    public void The_follow_camera_sits_behind_the_camera_target_and_turns_with_it()
    {
        var rig = new PlayerRig().Settle();
        rig.Input.SetAxis("Mouse X", 1f);
        rig.Step(10);

        var camera = rig.Engine.FindWithTag("MainCamera")!.Transform;
        // The factor 4 is the Distance that PlayerRig gives the follow camera. A camera placed
        // before the target turned would trail by a frame and miss the 1 mm tolerance.
        var expected = rig.CameraTarget.Position - (rig.CameraTarget.Forward * 4f);
        Assert.True(Vector3.Distance(expected, camera.Position) < 1e-3f);
        Assert.Equal(rig.CameraYaw % 360f, camera.EulerAngles.Y, 2);
    }

    [Fact]
    public void The_initial_camera_yaw_is_the_camera_targets_yaw()
    {
        // The camera target is a child of the player without a rotation of its own, so it takes on
        // these 135 degrees before the first frame.
        var rig = new PlayerRig(extra: (_, player) => player.Transform.Rotation = EngineMath.FromEuler(0f, 135f, 0f));
        rig.Step();

        Assert.Equal(135f, rig.CameraYaw, 3);
    }

    [Fact]
    public void The_sprint_effect_shows_only_while_sprinting_on_the_move()
    {
        var rig = new PlayerRig().Settle();
        rig.Input.PressButton("Sprint");
        // Sprint is held but the player stands still, so the effect must stay hidden.
        rig.Step(2);
        Assert.False(rig.SprintFx.GameObject.ActiveSelf);

        rig.Input.SetAxis("Vertical", 1f);
        rig.Step(2);
        Assert.True(rig.SprintFx.GameObject.ActiveSelf);
        Assert.Equal(1, rig.SprintFx.PlayCount);

        rig.Step(10);
        // Still 1 after ten more frames: the effect starts when it is shown and is not restarted
        // in each frame.
        Assert.Equal(1, rig.SprintFx.PlayCount);
        rig.Input.ReleaseButton("Sprint");
        rig.Step();
        Assert.False(rig.SprintFx.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_animator_gets_the_grounded_jump_and_free_fall_states()
    {
        var rig = new PlayerRig().Settle();
        var animator = rig.Animator!;
        Assert.True(animator.GetBool("Grounded"));

        rig.TapJump();
        Assert.True(animator.GetBool("Jump"));
        rig.Step();
        Assert.False(animator.GetBool("Jump")); // the frame after still took the ground branch
        rig.Step(15);
        Assert.False(animator.GetBool("Grounded"));
        // The player is still rising here, at about 5.75 − 16 × 0.25 = 1.75 m/s, so FreeFall does
        // not wait for the descent.
        Assert.True(animator.GetBool("FreeFall"));

        // The extra frame lets the controller act on the landing before FreeFall is read.
        rig.StepUntilGrounded().Step();
        Assert.False(animator.GetBool("FreeFall"));
    }

    [Fact]
    public void Without_an_animator_the_controller_moves_all_the_same()
    {
        var rig = new PlayerRig(withAnimator: false).Settle();
        rig.Input.SetAxis("Vertical", 1f);
        rig.Step(30);
        // Takes both the ground and the air jump, so each branch that would set an animator
        // parameter runs without one.
        rig.TapJump().Step(10).TapJump();

        Assert.True(rig.Player.Position.Z > 0.5f);
        Assert.Equal(FirstJumpFrameSpeed, rig.Capsule.Velocity.Y, 3);
        Assert.Empty(rig.Game.Log.Errors);
    }

    [Fact]
    public void An_animator_added_later_is_picked_up_on_the_next_frame()
    {
        var rig = new PlayerRig(withAnimator: false).Settle();
        // Added after a second of play, so a lookup made only at the start would miss it and Speed
        // would stay at 0.
        var animator = rig.Player.GameObject.AddComponent<Animator>(a => a.RuntimeAnimatorController = PlayerRig.PlayerAnimator());
        rig.Input.SetAxis("Vertical", 1f);
        rig.Step(30);

        Assert.True(animator.GetFloat("Speed") > 1.5f);
    }

    [Fact]
    public void Missing_parts_switch_the_controller_off_with_one_message()
    {
        var rig = new PlayerRig(setup: c => c.CameraFollowTarget = null);
        rig.Step(5);

        Assert.False(rig.Controller.Enabled);
        rig.Game.Log.ExpectError("[ThirdPersonController] Player lacks CameraFollowTarget");
        // Compares the whole list, so a message repeated in each of the five frames would fail.
        Assert.Equal(["[ThirdPersonController] Player lacks CameraFollowTarget; the controller is switched off"], rig.Game.Log.Errors);
    }

    [Fact]
    public void Without_a_main_camera_it_steers_along_the_world_axes_and_says_so_once()
    {
        var rig = new PlayerRig(tagCamera: false).Settle();
        rig.Input.SetAxis("Vertical", 1f);
        rig.Step(30);

        Assert.True(rig.Player.Position.Z > 0.5f);
        // About 90 frames have run by now; a warning given per frame would push the count far
        // above 1.
        Assert.Equal(1, rig.Game.Log.Count("No object tagged \"MainCamera\""));
    }

    // ---------------------------------------------------------------- sounds

    private static readonly AudioClip StepA = new("StepA", 0.3f);
    private static readonly AudioClip StepB = new("StepB", 0.3f);
    private static readonly AudioClip Land = new("Land", 0.4f);

    /// <summary>
    /// Both SoundManager factors are 1, so the volume of a recorded sound is the one the controller
    /// asked for. Without the service the clips are still assigned, but there is nothing to play
    /// them.
    /// </summary>
    private static PlayerRig SoundRig(bool withService = true) => new(
        extra: (b, _) =>
        {
            if (withService)
            {
                b.CreateObject("SoundManager").AddComponent<SoundManager>(m =>
                {
                    m.sfxVolume = 1f;
                    m.sfxBoost = 1f;
                });
            }
        },
        setup: c =>
        {
            c.FootstepAudioClips = [StepA, StepB];
            c.LandingAudioClip = Land;
        });

    /// <summary>
    /// Starts in Idle, so nothing sounds until a test enters Run. Both events share one time, and
    /// the footstep stands first in the list, which fixes the order of the two sounds.
    /// </summary>
    private static AnimatorController SoundAnimator(float eventAt) => PlayerRig.PlayerAnimator(
        new AnimatorStateDefinition { name = "Idle" },
        new AnimatorStateDefinition
        {
            name = "Run",
            length = 1f,
            events = [new() { functionName = "OnFootstep", time = eventAt }, new() { functionName = "OnLand", time = eventAt }],
        });

    /// <summary>
    /// Leaves out looping playbacks, so that only one-shot effects are counted.
    /// </summary>
    private static List<AudioPlayback> Effects(PlayerRig rig) => rig.Engine.Audio.Played.Where(p => !p.Loop).ToList();

    [Fact]
    public void Clip_events_of_the_main_clip_play_a_footstep_and_the_landing_sound_at_the_player()
    {
        var rig = SoundRig().Settle();
        rig.Animator!.RuntimeAnimatorController = SoundAnimator(0.25f);
        rig.Animator.Play("Run");
        // Passes the event at 0.25 s once; the clip lasts 1 s, so it cannot come round again.
        rig.Step(rig.Game.FramesFor(0.3));

        var played = Effects(rig);
        Assert.Equal(2, played.Count);
        Assert.Contains(played[0].Clip, new[] { "StepA", "StepB" });
        Assert.Equal("Land", played[1].Clip);
        Assert.All(played, p => Assert.Equal(0.5f, p.Volume, 4));
        Assert.All(played, p => Assert.True(Vector3.Distance(rig.Player.Position, p.Position) < 0.01f));
    }

    [Fact]
    public void Clip_events_of_a_clip_fading_in_at_low_weight_play_nothing()
    {
        var rig = SoundRig().Settle();
        rig.Animator!.RuntimeAnimatorController = SoundAnimator(0.05f);
        // The event at 0.05 s comes when the long fade has barely begun and Run still weighs
        // little beside Idle.
        rig.Animator.CrossFade("Run", 1f);
        rig.Step(rig.Game.FramesFor(0.2));

        Assert.Empty(Effects(rig));
    }

    [Fact]
    public void Without_the_sound_service_the_clip_events_play_nothing_and_fail_nothing()
    {
        var rig = SoundRig(withService: false).Settle();
        rig.Animator!.RuntimeAnimatorController = SoundAnimator(0.25f);
        rig.Animator.Play("Run");
        rig.Step(rig.Game.FramesFor(2.0));

        // Looks at everything played, looping or not, well after the events at 0.25 s have come
        // up.
        Assert.Empty(rig.Engine.Audio.Played);
        Assert.Empty(rig.Game.Log.Errors);
    }

    [Fact]
    public void Footsteps_pick_their_clip_at_random_among_all_of_them()
    {
        var rig = SoundRig().Settle();
        // Run is the only state, so it plays without a call to Play. At 0.25 s a round, 10 s hold
        // about 40 footsteps, give or take one at the ends.
        rig.Animator!.RuntimeAnimatorController = PlayerRig.PlayerAnimator(new AnimatorStateDefinition
        {
            name = "Run",
            length = 0.25f,
            events = [new() { functionName = "OnFootstep", time = 0.1f }],
        });
        rig.Step(rig.Game.FramesFor(10));

        var clips = Effects(rig).Select(p => p.Clip).ToList();
        Assert.InRange(clips.Count, 39, 41);
        // With even picks, forty draws would miss one of the two clips with a chance of about 2 ×
        // 0.5^40, so this does not fail by bad luck.
        Assert.Equal(["StepA", "StepB"], clips.Distinct().Order());
    }
}
