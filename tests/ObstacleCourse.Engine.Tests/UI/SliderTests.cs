/*
 * Checks how a Slider limits and rounds its value and when it raises OnValueChanged. Tests load
 * one slider through LoadSlider, usually attach a listener that collects the floats it receives,
 * then change the value or the range and compare. Assigning Value notifies on a real change,
 * SetValueWithoutNotify stays silent, and Drag also requires the slider to be interactable.
 */
using ObstacleCourse.Engine.UI;
using ObstacleCourse.TestSupport;
using Recorder = ObstacleCourse.Engine.Tests.UI.ButtonTests.Recorder;

namespace ObstacleCourse.Engine.Tests.UI;

public class SliderTests
{
    private readonly TestGame _game = new();

    /// <summary>
    /// The range is set in the initialiser, before a test can attach a listener, so these changes
    /// do not show up in what the test collects.
    /// </summary>
    private Slider LoadSlider(float min, float max, bool whole)
    {
        Slider? slider = null;
        _game.LoadScene(s => slider = s.CreateObject("Volume").AddComponent<Slider>(x =>
        {
            x.MinValue = min;
            x.MaxValue = max;
            x.WholeNumbers = whole;
        }));
        return slider!;
    }

    /// <summary>
    /// Input beyond the range goes to the nearer end, so 12 becomes 10. The row with 2.5 giving 2
    /// matches rounding halves to even. NaN gives 0 in the range -1 to 1, which is neither end, so
    /// it is not clamped like a large number.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 0.3f, 0.3f)]
    [InlineData(0f, 1f, false, 1.7f, 1f)]
    [InlineData(0f, 1f, false, -2f, 0f)]
    [InlineData(0f, 10f, true, 3.4f, 3f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(0f, 10f, true, 2.5f, 2f)]
    [InlineData(0f, 10f, true, 12f, 10f)]
    [InlineData(-1f, 1f, false, float.NaN, 0f)]
    public void The_value_stays_within_the_range_and_whole_when_asked(float min, float max, bool whole, float input, float expected)
    {
        var slider = LoadSlider(min, max, whole);
        slider.Value = input;
        Assert.Equal(expected, slider.Value);
    }

    /// <summary>
    /// What counts is the stored value, not the assigned one: 5 is clamped to 1 and reported, then
    /// 9 is clamped to 1 as well, which is no change.
    /// </summary>
    [Fact]
    public void A_change_notifies_once_and_a_repeat_of_the_same_value_does_not()
    {
        var slider = LoadSlider(0f, 1f, false);
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        slider.Value = 0.4f;
        slider.Value = 0.4f;
        slider.Value = 5f;
        slider.Value = 9f;

        Assert.Equal([0.4f, 1f], seen);
    }

    [Fact]
    public void Setting_without_notify_changes_the_value_silently()
    {
        var slider = LoadSlider(0f, 1f, false);
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        slider.SetValueWithoutNotify(0.7f);

        Assert.Equal(0.7f, slider.Value);
        Assert.Empty(seen);
    }

    /// <summary>
    /// The value 8 no longer fits once the maximum is 5, so setting MaxValue moves it and notifies.
    /// The listener is attached after the first assignment and therefore sees only this change.
    /// </summary>
    [Fact]
    public void Lowering_the_maximum_pulls_the_value_in_and_notifies()
    {
        var slider = LoadSlider(0f, 10f, false);
        slider.Value = 8f;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        slider.MaxValue = 5f;

        Assert.Equal(5f, slider.Value);
        Assert.Equal([5f], seen);
    }

    /// <summary>
    /// WithEventValue passes on the 0.25 that the event carries, while WithInt ignores it and
    /// passes its stored 2. As with a button, scene-bound calls run before code listeners.
    /// </summary>
    [Fact]
    public void A_scene_bound_handler_receives_the_new_value()
    {
        var slider = LoadSlider(0f, 1f, false);
        var r = _game.Engine.CreateObject("Handlers").AddComponent<Recorder>();
        slider.OnValueChanged.PersistentCalls.Add(PersistentCall.WithEventValue(r, nameof(Recorder.Slid)));
        slider.OnValueChanged.PersistentCalls.Add(PersistentCall.WithInt(r, nameof(Recorder.Number), 2));
        slider.OnValueChanged.AddListener(v => r.Calls.Add($"code {Fmt.Num(v)}"));

        slider.Value = 0.25f;

        Assert.Equal(["Slid 0.25", "Number 2", "code 0.25"], r.Calls);
    }

    /// <summary>
    /// The refusal leaves the value at 0 and has no lasting effect: the same drag succeeds once
    /// Interactable is true again.
    /// </summary>
    [Fact]
    public void A_drag_on_a_slider_that_cannot_be_used_is_refused()
    {
        var slider = LoadSlider(0f, 1f, false);
        slider.Interactable = false;

        Assert.False(slider.Drag(0.5f));
        Assert.Equal(0f, slider.Value);
        Assert.True(_game.Log.Contains("[UI] Drag on \"Volume\" refused: it is not interactable"));

        slider.Interactable = true;
        Assert.True(slider.Drag(0.5f));
        Assert.Equal(0.5f, slider.Value);
    }
}
