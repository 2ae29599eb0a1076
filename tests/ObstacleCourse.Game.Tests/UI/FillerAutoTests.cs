/*
 * Checks how FillerAuto moves an image's fill back and forth, sampling it at set moments of a
 * simulated timeline.
 */
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;
using ObstacleCourse.Game.UI;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Game.Tests.UI;

public class FillerAutoTests
{
    private readonly TestGame _game = new(frameTime: 0.05f);

    /// <summary>
    /// The fill is set before FillerAuto is added, so the swing has its starting value to work
    /// from, and the timeline starts after the load, so the tests' times count from there.
    /// </summary>
    private Image LoadBar(float startFill)
    {
        Image? image = null;
        _game.LoadScene(s =>
        {
            var obj = s.CreateObject("Bar");
            image = obj.AddComponent<Image>(i => i.FillAmount = startFill);
            obj.AddComponent<FillerAuto>();
        });
        _game.StartTimeline();
        return image!;
    }

    /// <summary>
    /// Each leg lasts one second whatever the starting fill. From 0.5, half a second covers half of
    /// the remaining 0.5 and gives 0.75; from 0, 4.5 s is four whole legs and half a rise, so 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5, 0.5f)]
    [InlineData(0f, 1.0, 1f)]
    [InlineData(0f, 2.0, 0f)]
    [InlineData(0f, 3.0, 1f)]
    [InlineData(0f, 4.5, 0.5f)]
    [InlineData(0.5f, 0.5, 0.75f)]
    [InlineData(0.5f, 1.0, 1f)]
    [InlineData(0.5f, 2.0, 0.5f)]
    [InlineData(0.5f, 10.0, 0.5f)]
    public void The_bar_swings_between_its_scene_fill_and_full_at_constant_speed(float startFill, double at, float expected)
    {
        var bar = LoadBar(startFill);
        _game.At(at, () => Assert.Equal(expected, bar.FillAmount, 3));
    }

    [Fact]
    public void The_swing_runs_on_game_time()
    {
        // Time stops halfway up the first rise, so the fill must still be 0.5 at 5.0.
        var bar = LoadBar(0f);
        _game.At(0.5, () => _game.Engine.Time.TimeScale = 0f)
            .At(5.0, () => Assert.Equal(0.5f, bar.FillAmount, 3));
    }

    [Fact]
    public void Disabling_the_component_does_not_stop_the_swing()
    {
        var bar = LoadBar(0f);
        bar.GetComponent<FillerAuto>()!.Enabled = false;
        _game.At(1.0, () => Assert.Equal(1f, bar.FillAmount, 3));
    }

    [Fact]
    public void Without_a_picture_it_says_so_and_does_nothing()
    {
        _game.LoadScene(s => s.CreateObject("Empty").AddComponent<FillerAuto>());
        Assert.True(_game.Log.Contains("[FillerAuto] No image on \"Empty\"; nothing to fill"));
        Assert.Equal(0, _game.Engine.Tweens.ActiveCount);
    }
}
