/*
 * Exercises CharacterInputs through whole frames: axes, buttons and input messages go in, and the
 * move, look, jump and sprint fields come out. Rig builds a scene with one Player object that
 * holds the component and a Probe, and returns both with the game. A test then feeds Engine.Input
 * or sends messages, calls Step, and reads either the probe's record of each frame or the
 * component's fields as they stand after it. Expected look values come from the 1/60 s frame,
 * since the look is eased by 10 × frame time in each one.
 */
using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Game.Player;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Game.Tests.Player;

public sealed class CharacterInputsTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Reads the input component after it has run, as the controller does in the same frame.</summary>
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// One entry per Update, in frame order. The tuple holds copies, so later frames that
        /// overwrite the fields leave it alone.
        /// </summary>
        public readonly List<(Vector2 Move, Vector2 Look, bool Jump, bool Sprint)> Frames = [];

        /// <summary>
        /// Rig adds the probe ahead of CharacterInputs, so this relies on the engine still running
        /// the inputs first. If they ran later, each entry would lag by a frame and the jump test
        /// would not see true in Frames[0].
        /// </summary>
        protected override void Update()
        {
            var i = GetComponent<CharacterInputs>()!;
            Frames.Add((i.move, i.look, i.jump, i.sprint));
        }
    }

    /// <summary>Every name the game declares it reads, with its kind.</summary>
    public static TheoryData<string, string> DeclaredNames
    {
        get
        {
            var read = PlayerInputNames.Read;
            var rows = new TheoryData<string, string>();
            // The kind strings also end up in the expected error text of the test that uses these
            // rows, so they must match the engine's wording.
            foreach (var (kind, names) in new[] { ("axis", read.Axes), ("button", read.Buttons), ("action", read.Actions) })
            {
                foreach (string name in names)
                {
                    rows.Add(kind, name);
                }
            }

            return rows;
        }
    }

    /// <summary>
    /// Sets the expected error and the map before the scene loads, so both are in force whichever
    /// step first reads a name. A null map means the game's bundled one.
    /// </summary>
    private static (TestGame Game, CharacterInputs Inputs, Probe Probe) Rig(Action<CharacterInputs>? init = null, InputMap? map = null, string? expectedError = null)
    {
        var game = new TestGame(frameTime: Frame);
        if (expectedError is not null)
        {
            game.ExpectError(expectedError);
        }

        game.Engine.Input.UseMap(map ?? BundledContent.Input);
        CharacterInputs? inputs = null;
        Probe? probe = null;
        game.LoadScene(b =>
        {
            var player = b.CreateObject("Player");
            probe = player.AddComponent<Probe>();
            inputs = player.AddComponent<CharacterInputs>(init);
        });
        // Drops anything recorded during the load, so that Frames[0] is the first frame the test
        // itself steps.
        probe!.Frames.Clear();
        return (game, inputs!, probe);
    }

    [Fact]
    public void Without_touches_everything_is_at_rest_in_every_frame()
    {
        var (game, _, probe) = Rig();
        game.Step(5);

        Assert.All(probe.Frames, f => Assert.Equal((Vector2.Zero, Vector2.Zero, false, false), f));
    }

    [Fact]
    public void Jump_is_set_only_in_the_frame_the_button_goes_down_and_sprint_while_held()
    {
        var (game, _, probe) = Rig();
        // Both buttons stay pressed through all four frames, which separates the press edge (Jump)
        // from the held state (Sprint).
        game.Engine.Input.PressButton("Jump");
        game.Engine.Input.PressButton("Sprint");
        game.Step(4);

        Assert.Equal([true, false, false, false], probe.Frames.Select(f => f.Jump));
        Assert.All(probe.Frames, f => Assert.True(f.Sprint));
    }

    [Fact]
    public void The_move_axes_are_scaled_by_the_move_sensitivity()
    {
        var (game, inputs, probe) = Rig(i => i.moveSensitivity = 2f);
        game.Engine.Input.SetAxis("Horizontal", 0f);
        game.Engine.Input.SetAxis("Vertical", 1f);
        game.Step();

        // 1 × 2 stays 2: the scaled vector is not cut back to length 1.
        Assert.Equal(new Vector2(0f, 2f), probe.Frames[0].Move);
        Assert.Equal(2f, inputs.move.Length());
    }

    [Fact]
    public void Look_takes_the_scaled_axes_and_eases_towards_zero()
    {
        var (game, inputs, _) = Rig();
        game.Engine.Input.SetAxis("Mouse X", 0.5f);
        game.Engine.Input.SetAxis("Mouse Y", -0.25f);
        game.Step();

        // The default sensitivity turns 0.5 into 1, then one frame of easing multiplies by 1 −
        // 10/60, leaving about (0.833, −0.417).
        float ease = 1f - (10f * Frame);
        Assert.Equal(new Vector2(1f, -0.5f) * ease, inputs.look);
    }

    [Fact]
    public void Zero_look_axes_keep_the_look_value_and_let_it_die_away()
    {
        var (game, inputs, _) = Rig();
        inputs.LookInput(new Vector2(1f, 0f));
        game.Step();
        Assert.Equal(1f - (10f * Frame), inputs.look.X, 5);

        // Easing alone would still leave about 0.0035 after 31 frames, (5/6)^31, so an exact zero
        // needs the cut for short vectors.
        game.Step(30);
        Assert.Equal(Vector2.Zero, inputs.look);
    }

    [Fact]
    public void A_tiny_look_axis_replaces_the_look_value()
    {
        var (game, inputs, _) = Rig();
        // Were the tiny axis taken for no input, this value would be kept and eased to about 0.83
        // on both components.
        inputs.LookInput(new Vector2(1f, 1f));
        game.Engine.Input.SetAxis("Mouse X", 0.001f);
        game.Step();

        // 0.002 after the sensitivity, eased below the dead length: exactly zero.
        Assert.Equal(Vector2.Zero, inputs.look);
    }

    /// <summary>
    /// The easing factor 1 − 10 × frame time is 0 at 0.1 s and −1.5 at 0.25 s. Without a floor at 0
    /// the second case would throw the look backwards, from 2 to −3.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    public void A_long_frame_zeroes_the_look_in_one_step(float frameTime)
    {
        var (game, inputs, _) = Rig();
        game.Engine.Input.SetAxis("Mouse X", 1f);
        game.FrameTime = frameTime;
        game.Step();

        Assert.Equal(Vector2.Zero, inputs.look);
    }

    [Fact]
    public void Input_messages_write_the_fields_until_the_next_read()
    {
        var (game, inputs, probe) = Rig();
        var player = inputs.GameObject;
        InputActions.Send(player, "Move", new Vector2(0.5f, 0.5f));
        InputActions.Send(player, "Look", new Vector2(2f, 0f));
        InputActions.Send(player, "Jump", true);
        InputActions.Send(player, "Sprint", true);

        Assert.Equal((new Vector2(0.5f, 0.5f), new Vector2(2f, 0f), true, true), (inputs.move, inputs.look, inputs.jump, inputs.sprint));

        game.Step();
        // The resting axes and buttons overwrite move, jump and sprint, while zero look axes keep
        // the sent look and only ease it, from 2 to about 1.667.
        Assert.Equal((Vector2.Zero, false, false), (probe.Frames[0].Move, probe.Frames[0].Jump, probe.Frames[0].Sprint));
        Assert.Equal(2f * (1f - (10f * Frame)), probe.Frames[0].Look.X, 5);
    }

    [Fact]
    public void The_names_the_game_declares_are_all_it_needs_to_read_every_frame_and_every_message()
    {
        var (game, inputs, probe) = Rig(map: PlayerInputNames.Read);
        foreach (string action in PlayerInputNames.Read.Actions)
        {
            InputActions.Send(inputs.GameObject, action, true);
        }

        game.Engine.Input.SetAxis(PlayerInputNames.MoveAxes.X, 1f);
        game.Engine.Input.SetAxis(PlayerInputNames.MoveAxes.Y, -1f);
        game.Step(3);

        Assert.Equal(new Vector2(1f, -1f), probe.Frames[^1].Move);
    }

    [Theory]
    [MemberData(nameof(DeclaredNames))]
    public void Every_name_the_game_declares_is_one_it_reads(string kind, string name)
    {
        var read = PlayerInputNames.Read;
        if (kind == "action")
        {
            // Messages reach the component by method name, so an action counts as read when a
            // public On method takes it: "Jump" needs OnJump(InputValue).
            Assert.NotNull(typeof(CharacterInputs).GetMethod("On" + name, [typeof(InputValue)]));
            return;
        }

        // Leaves out just this name of this kind; a button that shares its name with an axis stays
        // in the map. The error expected below then shows that the game really reads the name.
        var without = new InputMap(read.Axes.Where(n => kind != "axis" || n != name), read.Buttons.Where(n => kind != "button" || n != name), read.Actions);
        var (game, _, _) = Rig(map: without, expectedError: $"[Input] The game read an unknown {kind} \"{name}\"");

        game.Step();
    }

    [Fact]
    public void The_look_message_is_ignored_when_the_cursor_does_not_steer_the_look()
    {
        var (_, inputs, _) = Rig(i => i.cursorInputForLook = false);
        InputActions.Send(inputs.GameObject, "Look", new Vector2(2f, 0f));
        inputs.LookInput(new Vector2(0f, 3f));

        Assert.Equal(new Vector2(0f, 3f), inputs.look);
    }

    /// <summary>
    /// The second row has the focus lost and still expects Locked: cursorLocked alone decides.
    /// </summary>
    [Theory]
    [InlineData(true, true, CursorLockMode.Locked)]
    [InlineData(true, false, CursorLockMode.Locked)]
    [InlineData(false, true, CursorLockMode.None)]
    public void Focus_changes_apply_the_cursor_lock_whatever_the_focus(bool cursorLocked, bool focus, CursorLockMode expected)
    {
        var (game, _, _) = Rig(i => i.cursorLocked = cursorLocked);
        game.Engine.SetApplicationFocus(focus);

        Assert.Equal(expected, game.Engine.Input.CursorLockState);
    }

    [Fact]
    public void The_setters_write_their_fields()
    {
        // No frame is stepped after the setters, as the next read would overwrite the fields from
        // the resting input.
        var (_, inputs, _) = Rig();
        inputs.MoveInput(new Vector2(-1f, 0f));
        inputs.JumpInput(true);
        inputs.SprintInput(true);

        Assert.Equal((new Vector2(-1f, 0f), true, true), (inputs.move, inputs.jump, inputs.sprint));
    }
}
