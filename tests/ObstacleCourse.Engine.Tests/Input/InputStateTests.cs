/*
 * Checks what game code reads from the input while buttons and axes are fed from outside. Rig
 * builds a game with the Touch map and a Reader that records the axis, held and down values once
 * per frame; a test then feeds the input, steps frames and compares the list. Values fed between
 * steps show in the next frame, while values fed during a frame wait for the one after. Further
 * tests cover bad values and unknown names, the cursor's starting state, and the delivery of input
 * actions to components through InputValue.
 */
using System.Numerics;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Input;

public class InputStateTests
{
    /// <summary>A map with the touch controls' usual names; the engine answers to whatever names its map gives.</summary>
    private static readonly InputMap Touch = new(["Horizontal", "Vertical", "Mouse X", "Mouse Y"], ["Jump", "Sprint"], ["Move", "Look", "Jump", "Sprint"]);

    /// <summary>
    /// The map has to be in use before names are fed or read, since a name outside it is an error.
    /// </summary>
    private static TestGame Game()
    {
        var game = new TestGame();
        game.Engine.Input.UseMap(Touch);
        return game;
    }

    /// <summary>Records what the game would read in each frame's every-frame call.</summary>
    private sealed class Reader : Behaviour
    {
        /// <summary>
        /// One entry per Update, so the index is the number of frames since the list was last
        /// cleared.
        /// </summary>
        public readonly List<(float Horizontal, bool Held, bool Down)> Frames = [];

        protected internal override void Update()
        {
            var input = Engine.Input;
            Frames.Add((input.GetAxis("Horizontal"), input.GetButton("Jump"), input.GetButtonDown("Jump")));
        }
    }

    /// <summary>Feeds the axis in the middle of a frame, as an on-screen control would.</summary>
    [ExecutionOrder(-10)]
    private sealed class MidFrameFeeder : Behaviour
    {
        /// <summary>
        /// The order of -10 puts this before Reader in the same frame. Feeding the frame count
        /// makes the recorded value tell which frame it came from.
        /// </summary>
        protected internal override void Update() => Engine.Input.SetAxis("Horizontal", Time.FrameCount);
    }

    /// <summary>
    /// Returns a loaded game whose reader has an empty list, so that Frames[0] is the first frame
    /// the test steps.
    /// </summary>
    private static (TestGame Game, Reader Reader) Rig()
    {
        var game = Game();
        Reader? reader = null;
        game.LoadScene(b => reader = b.CreateObject("Reader").AddComponent<Reader>());
        // Drops whatever was recorded while the scene loaded.
        reader!.Frames.Clear();
        return (game, reader);
    }

    [Fact]
    public void Button_goes_down_in_one_frame_only_however_long_it_is_held()
    {
        var (game, reader) = Rig();
        game.Engine.Input.PressButton("Jump");
        game.Step(4);
        game.Engine.Input.ReleaseButton("Jump");
        game.Step(2);

        // Six frames: four with the button held, then two after the release. Down is true in the
        // first only, Held in the first four.
        Assert.Equal([true, false, false, false, false, false], reader.Frames.Select(f => f.Down));
        Assert.Equal([true, true, true, true, false, false], reader.Frames.Select(f => f.Held));
    }

    [Fact]
    public void A_press_and_release_between_two_frames_still_goes_down_once()
    {
        var (game, reader) = Rig();
        game.Engine.Input.PressButton("Jump");
        game.Engine.Input.ReleaseButton("Jump");
        game.Step(2);

        // In the first frame Down is true while Held is already false: the press is remembered
        // until a frame has seen it, or a quick tap between frames would be lost.
        Assert.Equal([(0f, false, true), (0f, false, false)], reader.Frames);
    }

    [Fact]
    public void A_tap_is_held_for_exactly_one_frame()
    {
        var (game, reader) = Rig();
        game.Engine.Input.TapButton("Jump");
        game.Step(3);

        // Unlike a press followed by a release, a tap does read as held in its one frame, and it
        // lets go without a further call.
        Assert.Equal([(0f, true, true), (0f, false, false), (0f, false, false)], reader.Frames);
    }

    [Fact]
    public void Pressing_again_while_held_does_not_go_down_again()
    {
        var (game, reader) = Rig();
        game.Engine.Input.PressButton("Jump");
        game.Step();
        // The button was not released, so this press is no new edge and Down stays false in the
        // second frame.
        game.Engine.Input.PressButton("Jump");
        game.Step();

        Assert.Equal([true, false], reader.Frames.Select(f => f.Down));
    }

    [Fact]
    public void An_axis_fed_during_a_frame_is_read_from_the_next_frame_on()
    {
        var game = Game();
        Reader? reader = null;
        game.LoadScene(b =>
        {
            var o = b.CreateObject("Rig");
            o.AddComponent<MidFrameFeeder>();
            reader = o.AddComponent<Reader>();
        });
        reader!.Frames.Clear();
        // The number of the first frame stepped below. If it is 2, the feeder writes 2, 3, 4 and
        // the reader sees 1, 2, 3; the 1 was fed during the frame before.
        int firstFrame = game.Engine.Time.FrameCount + 1;
        game.Step(3);

        // The feeder runs before the reader in each frame, yet the reader sees the previous frame's value.
        Assert.Equal([firstFrame - 1f, firstFrame, firstFrame + 1f], reader.Frames.Select(f => f.Horizontal));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void An_axis_value_that_is_not_a_number_is_refused_and_the_last_value_kept(float bad)
    {
        var (game, reader) = Rig();
        // A good value goes in first, so that keeping the last value can be told from resetting to
        // 0.
        game.Engine.Input.SetAxis("Horizontal", 0.5f);
        Assert.False(game.Engine.Input.SetAxis("Horizontal", bad));
        game.Step();

        Assert.Equal(0.5f, reader.Frames[0].Horizontal);
        game.Log.ExpectError("Axis \"Horizontal\" ignored a value");
        Assert.Contains(game.Log.Errors, l => l.Contains("Axis \"Horizontal\" ignored a value", StringComparison.Ordinal));
    }

    [Fact]
    public void Unknown_names_read_as_nothing_and_are_logged_once()
    {
        var game = Game();
        var input = game.Engine.Input;

        // Reading an unknown name gives 0 or false and does not throw, while feeding one returns
        // false. Mouse Z is read twice but may be logged only once, or a read in each frame would
        // flood the log.
        Assert.Equal(0f, input.GetAxis("Mouse Z"));
        Assert.Equal(0f, input.GetAxis("Mouse Z"));
        Assert.False(input.GetButtonDown("Fire"));
        Assert.False(input.SetAxis("Throttle", 1f));
        Assert.False(input.PressButton("Fire"));

        game.Log.ExpectError("[Input]");
        Assert.Equal(1, game.Log.Count("unknown axis \"Mouse Z\""));
        Assert.Equal(1, game.Log.Count("unknown button \"Fire\""));
        Assert.Contains(game.Log.Errors, l => l.Contains("Unknown axis \"Throttle\"; known axes: Horizontal, Vertical, Mouse X, Mouse Y", StringComparison.Ordinal));
    }

    [Fact]
    public void Release_all_lets_go_of_axes_and_buttons()
    {
        var (game, reader) = Rig();
        game.Engine.Input.SetAxis("Horizontal", -1f);
        game.Engine.Input.PressButton("Jump");
        game.Step();
        game.Engine.Input.ReleaseAll();
        game.Step();

        // The first frame sees the fed values. After ReleaseAll the axis is back at 0 and the
        // button is up, with no new press.
        Assert.Equal([(-1f, true, true), (0f, false, false)], reader.Frames);
    }

    [Fact]
    public void The_cursor_starts_free_and_visible()
    {
        // Uses a bare engine, so that nothing in the test rig can have set the cursor.
        var input = new GameEngine().Input;

        Assert.Equal(CursorLockMode.None, input.CursorLockState);
        Assert.True(input.CursorVisible);
    }

    /// <summary>
    /// Handles an action through a method named "On" plus the action's name, which takes an
    /// InputValue. It has handlers for Move and Jump but none for Look.
    /// </summary>
    private sealed class ActionHandler : Behaviour
    {
        public Vector2 Move;
        public bool Jump;

        public void OnMove(InputValue value) => Move = value.Get<Vector2>();

        public void OnJump(InputValue value) => Jump = value.isPressed;
    }

    [Fact]
    public void Input_actions_reach_the_components_that_handle_them()
    {
        var game = Game();
        ActionHandler? handler = null;
        game.LoadScene(b => handler = b.CreateObject("Player").AddComponent<ActionHandler>());
        var player = handler!.GameObject;

        InputActions.Send(player, "Move", new Vector2(0.25f, -1f));
        InputActions.Send(player, "Jump", true);
        // Look is in the map but has no handler here; Crouch is not in the map at all, and its
        // error is the one looked for below.
        InputActions.Send(player, "Look", Vector2.One);
        InputActions.Send(player, "Crouch", true);

        Assert.Equal(new Vector2(0.25f, -1f), handler.Move);
        Assert.True(handler.Jump);
        game.Log.ExpectError("Unknown input action \"Crouch\"");
        Assert.Contains(game.Log.Errors, l => l.Contains("Unknown input action \"Crouch\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// A vector counts as pressed when either part is off zero, yet reads as a float by its X
    /// alone. So (0, 0.2) is pressed although its float value is 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(0f, 0.2f, true)]
    [InlineData(-1f, 0f, true)]
    public void A_stick_value_is_pressed_when_off_centre(float x, float y, bool pressed)
    {
        var value = new InputValue(new Vector2(x, y));

        Assert.Equal(pressed, value.isPressed);
        Assert.Equal(pressed, value.Get<bool>());
        Assert.Equal(x, value.Get<float>());
    }

    [Fact]
    public void A_button_value_reads_as_pressed_and_refuses_other_types()
    {
        var value = new InputValue(true);

        Assert.True(value.isPressed);
        // A bool is not converted to a number; asking for the wrong type throws instead of giving
        // 0 or 1.
        Assert.Throws<InvalidOperationException>(() => value.Get<int>());
    }
}
