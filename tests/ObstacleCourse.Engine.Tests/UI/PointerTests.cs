/*
 * Drives the engine's pointer over a scene object and checks which handlers hear down, drag and
 * up, in what order and at which positions. Three Listeners on the object write to one shared
 * list, so a single sequence shows the order across components. Down, Move and Up act at once,
 * while Drag starts a gesture that plays out over later frames, so its tests advance the game with
 * Step.
 */
using System.Numerics;
using ObstacleCourse.Engine.UI;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.UI;

public class PointerTests
{
    /// <summary>
    /// With frames of 0.1 s, a drag of 0.2 s takes two moving frames after the one that presses.
    /// </summary>
    private readonly TestGame _game = new(frameTime: 0.1f);

    /// <summary>
    /// Both returned listeners hold the same list, so first.Heard also contains what the second one
    /// heard.
    /// </summary>
    private (SceneObject Area, Listener First, Listener Second) LoadArea()
    {
        Listener? first = null;
        Listener? second = null;
        var heard = new List<string>();
        _game.LoadScene(s =>
        {
            var area = s.CreateObject("TouchArea", s.CreateObject("Canvas"));
            first = area.AddComponent<Listener>(l => (l.Label, l.Heard) = ("first", heard));
            // If this disabled listener were called, an entry starting with "off" would break the
            // exact comparisons.
            area.AddComponent<Listener>(l => (l.Label, l.Heard) = ("off", heard)).Enabled = false;
            second = area.AddComponent<Listener>(l => (l.Label, l.Heard) = ("second", heard));
        });
        return (_game.Find("TouchArea"), first!, second!);
    }

    /// <summary>
    /// The delta is measured from the previous position, not from the press: going from (130, 50)
    /// to (120, 60) gives (-10, 10). Up takes no position and reports the last one.
    /// </summary>
    [Fact]
    public void Down_move_and_up_reach_the_enabled_handlers_of_the_pressed_object_in_component_order()
    {
        var (area, first, _) = LoadArea();
        var pointer = _game.Engine.Pointer;

        Assert.True(pointer.Down(area, new Vector2(100, 50)));
        pointer.Move(new Vector2(130, 50));
        pointer.Move(new Vector2(120, 60));
        pointer.Up();

        Assert.Equal(
            ["first down (100, 50)", "second down (100, 50)",
             "first drag (130, 50) by (30, 0)", "second drag (130, 50) by (30, 0)",
             "first drag (120, 60) by (-10, 10)", "second drag (120, 60) by (-10, 10)",
             "first up (120, 60)", "second up (120, 60)"],
            first.Heard);
        Assert.Null(pointer.Pressed);
    }

    /// <summary>
    /// Nothing is heard until the next Step. The first frame presses at x = 0, the second has used
    /// 0.1 of 0.2 s and stands at 20, and the third reaches 40 and sends the last drag and the
    /// release together.
    /// </summary>
    [Fact]
    public void A_drag_goes_down_in_the_next_frame_moves_by_the_share_of_its_time_and_releases_at_its_end()
    {
        var (area, first, _) = LoadArea();

        Assert.True(_game.Engine.Pointer.Drag(area, new Vector2(0, 0), new Vector2(40, 0), 0.2f));
        Assert.Empty(first.Heard);

        _game.Step();
        Assert.Equal(["first down (0, 0)", "second down (0, 0)"], first.Heard);
        _game.Step();
        Assert.Equal("first drag (20, 0) by (20, 0)", first.Heard[2]);
        _game.Step();
        // Entries 0 to 3 are the two presses and the first pair of drags, so the slice holds the
        // last frame alone.
        Assert.Equal(["first drag (40, 0) by (20, 0)", "second drag (40, 0) by (20, 0)", "first up (40, 0)", "second up (40, 0)"], first.Heard[4..]);
        Assert.False(_game.Engine.Pointer.IsGesturing);
    }

    /// <summary>
    /// Over 3600 s, about 216,000 frames at 1/60 s, rounding errors in the summed time can add up.
    /// The release may still come at most one frame after the full time.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 50f)]
    [InlineData(1f / 144f)]
    public void The_longest_drag_a_script_may_name_releases_in_the_frame_that_reaches_its_time(float frameTime)
    {
        var (area, first, _) = LoadArea();
        first.Heard.Clear();
        _game.FrameTime = frameTime;
        const float seconds = 3600f;
        Assert.True(_game.Engine.Pointer.Drag(area, Vector2.Zero, new Vector2(40, 0), seconds));
        // This step delivers the press, and the drag's time counts from that frame, so the start
        // is read after it.
        _game.Step();

        // The frame times that have gone by, summed as the engine's clock sums them.
        double start = _game.Engine.Time.UnscaledTimeAsDouble;
        // The spare second ends the loop if the release does not come, so the assertion below
        // fails instead of the test hanging.
        while (_game.Engine.Pointer.IsGesturing && _game.Engine.Time.UnscaledTimeAsDouble - start < seconds + 1)
        {
            _game.Step();
        }

        double took = _game.Engine.Time.UnscaledTimeAsDouble - start;
        Assert.False(_game.Engine.Pointer.IsGesturing, $"still dragging after {took} s");
        Assert.InRange(took, seconds, seconds + frameTime);
        Assert.Equal("first up (40, 0)", first.Heard[^2]);
    }

    /// <summary>
    /// Drag is checked when it is called, not when its first frame comes, so it returns false at
    /// once.
    /// </summary>
    [Fact]
    public void A_press_on_a_hidden_object_is_refused_and_reaches_nobody()
    {
        var (area, first, _) = LoadArea();
        area.SetActive(false);

        Assert.False(_game.Engine.Pointer.Down(area, Vector2.Zero));
        Assert.False(_game.Engine.Pointer.Drag(area, Vector2.Zero, Vector2.One, 1f));

        Assert.Empty(first.Heard);
        Assert.Contains(_game.Log.Entries, e => e.Message == "[UI] Pointer down on \"Canvas/TouchArea\" refused: it is not active in the hierarchy");
    }

    private sealed class Listener : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
    {
        public string Label = string.Empty;

        public List<string> Heard = [];

        public void OnPointerDown(PointerEventData eventData) => Heard.Add($"{Label} down {P(eventData.Position)}");

        public void OnDrag(PointerEventData eventData) => Heard.Add($"{Label} drag {P(eventData.Position)} by {P(eventData.Delta)}");

        public void OnPointerUp(PointerEventData eventData) => Heard.Add($"{Label} up {P(eventData.Position)}");

        /// <summary>
        /// Invariant formatting keeps the expected strings valid whatever the culture of the
        /// machine.
        /// </summary>
        private static string P(Vector2 v) => FormattableString.Invariant($"({v.X}, {v.Y})");
    }
}
