/*
 * Checks the values, loops, callbacks and lifetime of tweens against a game that advances 0.05 s
 * per frame. Most tests load a scene with one object, start a tween, and then either check values
 * at set times through the game's timeline or run on and look at the result. Linear easing is set
 * where expected values should follow directly from elapsed time. The Starter behaviour covers
 * tweens that are created while a frame is running.
 */
using System.Numerics;
using ObstacleCourse.Engine.UI;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Tweens;

public class TweenTests
{
    /// <summary>
    /// Values are compared to three decimals, because adding up 0.05 s frames in floating point is
    /// not exact.
    /// </summary>
    private const int Digits = 3;

    private readonly TestGame _game = new(frameTime: 0.05f);

    private TweenManager Tweens => _game.Engine.Tweens;

    /// <summary>
    /// The object is created in the scene callback and passed out through a captured variable, so
    /// LoadScene must run that callback before it returns.
    /// </summary>
    private SceneObject LoadWithObject(string name = "Target")
    {
        SceneObject? obj = null;
        _game.LoadScene(s => obj = s.CreateObject(name));
        return obj!;
    }

    private Image LoadWithImage(float fill)
    {
        var obj = LoadWithObject("Bar");
        return obj.AddComponent<Image>(i => i.FillAmount = fill);
    }

    /// <summary>
    /// Each row holds loop type, loop count (-1 is endless), sample times and expected values. On
    /// an inner loop boundary the next loop has already begun, so Restart reads 0 at 1 s, yet it
    /// holds 1 after its last loop. Two Yoyo loops end back at 0. Incremental carries on from the
    /// previous end: 1.5 s is one whole loop plus half, giving 1.5.
    /// </summary>
    public static TheoryData<LoopType, int, double[], float[]> LoopCases => new()
    {
        // Linear 0 -> 1 over 1 s.
        { LoopType.Restart, 2, [0.5, 1.0, 1.25, 2.0, 3.0], [0.5f, 0f, 0.25f, 1f, 1f] },
        { LoopType.Yoyo, -1, [0.5, 1.0, 1.5, 2.0, 2.5], [0.5f, 1f, 0.5f, 0f, 0.5f] },
        { LoopType.Yoyo, 2, [0.5, 1.5, 2.0, 3.0], [0.5f, 0.5f, 0f, 0f] },
        { LoopType.Incremental, 2, [0.5, 1.5, 2.0, 3.0], [0.5f, 1.5f, 2f, 2f] },
        { LoopType.Incremental, -1, [2.5, 4.0], [2.5f, 4f] },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void A_float_tween_follows_its_loops_on_the_timeline(LoopType loopType, int loops, double[] times, float[] expected)
    {
        LoadWithObject();
        float value = 0f;
        int completions = 0;
        Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(loops, loopType).OnComplete(() => completions++);
        _game.StartTimeline();

        for (int i = 0; i < times.Length; i++)
        {
            // A for loop shares one variable between its iterations, so the lambda captures a copy
            // and keeps its own index.
            int k = i;
            _game.At(times[k], () => Assert.Equal(expected[k], value, Digits));
        }

        // Completion is reported once for the whole tween, not per loop, and an endless tween
        // never reports it.
        Assert.Equal(loops == -1 ? 0 : 1, completions);
    }

    /// <summary>
    /// One swing there and back takes 2 s, so 60 s is thirty whole swings and the fill is back at
    /// 0.
    /// </summary>
    [Fact]
    public void A_fill_yoyo_swings_between_its_start_and_full_for_ever()
    {
        var image = LoadWithImage(0f);
        var tween = image.FillTo(1f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        _game.StartTimeline()
            .At(0.5, () => Assert.Equal(0.5f, image.FillAmount, Digits))
            .At(1.0, () => Assert.Equal(1f, image.FillAmount, Digits))
            .At(1.5, () => Assert.Equal(0.5f, image.FillAmount, Digits))
            .At(2.0, () => Assert.Equal(0f, image.FillAmount, Digits))
            .At(60.0, () => Assert.Equal(0f, image.FillAmount, Digits));
        Assert.True(tween.IsActive);
    }

    /// <summary>
    /// Halfway through, the fill is already 0.75 instead of the linear 0.5, which fits a quadratic
    /// ease-out: 1 - (1 - 0.5)² = 0.75.
    /// </summary>
    [Fact]
    public void Without_an_ease_a_tween_slows_towards_its_end()
    {
        var image = LoadWithImage(0f);
        image.FillTo(1f, 1f);
        _game.StartTimeline()
            .At(0.5, () => Assert.Equal(0.75f, image.FillAmount, Digits))
            .At(1.0, () => Assert.Equal(1f, image.FillAmount, Digits));
    }

    /// <summary>
    /// A plain kill leaves the fill at the 0.5 it had reached. Killing with completion jumps to the
    /// end value, runs OnComplete and marks the tween complete. Both leave it inactive.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 0)]
    [InlineData(true, 1f, 1)]
    public void Kill_stops_a_tween_and_completes_it_only_when_asked(bool complete, float expectedFill, int expectedCompletions)
    {
        var image = LoadWithImage(0f);
        int completions = 0;
        var tween = image.FillTo(1f, 1f).SetEase(Ease.Linear).OnComplete(() => completions++);
        _game.StartTimeline().At(0.5, () => tween.Kill(complete));
        _game.RunFor(2);

        Assert.Equal(expectedFill, image.FillAmount, Digits);
        Assert.Equal(expectedCompletions, completions);
        Assert.False(tween.IsActive);
        Assert.Equal(complete, tween.IsComplete);
    }

    [Theory]
    [InlineData(false, 0f, false)]
    [InlineData(true, 0.5f, true)]
    public void At_time_scale_zero_only_unscaled_tweens_move(bool unscaled, float expectedFill, bool expectedCall)
    {
        var image = LoadWithImage(0f);
        bool called = false;
        image.FillTo(1f, 1f).SetEase(Ease.Linear).SetUpdate(unscaled);
        Tweens.DelayedCall(0.1f, () => called = true).SetUpdate(unscaled);
        // Scaled time stands still from here on, so the 0.5 s below is real time: enough for half
        // the fill and for the 0.1 s call, if they are unscaled.
        _game.Engine.Time.TimeScale = 0f;
        _game.StartTimeline().At(0.5, () =>
        {
            Assert.Equal(expectedFill, image.FillAmount, Digits);
            Assert.Equal(expectedCall, called);
        });
    }

    [Fact]
    public void A_delayed_call_fires_once_after_its_delay()
    {
        LoadWithObject();
        var calls = new List<double>();
        Tweens.DelayedCall(0.4f, () => calls.Add(_game.Elapsed));
        // The run goes well past 0.4 s, so Assert.Single would also catch a second call.
        _game.StartTimeline().RunFor(2);
        Assert.Equal(0.4, Assert.Single(calls), Digits);
    }

    [Fact]
    public void A_tween_dies_with_its_target_without_completing()
    {
        var image = LoadWithImage(0f);
        bool completed = false;
        var tween = image.FillTo(1f, 1f).SetEase(Ease.Linear).OnComplete(() => completed = true);
        // Destroying the target halfway has to remove the tween from the manager too, without
        // running OnComplete.
        _game.StartTimeline().At(0.5, () => _game.Engine.Destroy(image.GameObject));
        _game.RunFor(1);

        Assert.False(tween.IsActive);
        Assert.False(tween.IsComplete);
        Assert.False(completed);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// Loading the next scene takes the linked object away, and its call with it. The unlinked call
    /// belongs to no object, so it outlives the load and fires after its 1 s.
    /// </summary>
    [Fact]
    public void A_linked_delayed_call_dies_with_its_object_and_a_scene_load_ends_it()
    {
        var obj = LoadWithObject();
        bool called = false;
        var unlinked = false;
        Tweens.DelayedCall(1f, () => called = true).SetLink(obj);
        Tweens.DelayedCall(1f, () => unlinked = true);
        _game.LoadScene(_ => { }, "Next");
        _game.RunFor(2);

        Assert.False(called);
        Assert.True(unlinked);
    }

    /// <summary>
    /// Starter begins a fill, a delayed call and an Invoke of 1 s each at the same moment in Start.
    /// All three must land in the same frame; a tween that counted from another moment could end a
    /// frame off.
    /// </summary>
    [Fact]
    public void A_tween_made_during_a_frame_starts_counting_from_that_moment()
    {
        Starter? starter = null;
        _game.LoadScene(s => starter = s.CreateObject("Starter").AddComponent<Starter>());
        _game.RunFor(3);

        Assert.NotNull(starter);
        Assert.Equal(starter.InvokedAtFrame, starter.TweenCalledAtFrame);
        Assert.Equal(1f, starter.Bar!.FillAmount);
        Assert.Equal(starter.InvokedAtFrame, starter.FullAtFrame);
    }

    /// <summary>
    /// At 360 degrees in 2 s the turn makes 180 degrees per second. The sample at 2.5 s lies 0.5 s
    /// into the second loop and reads 90 again.
    /// </summary>
    [Fact]
    public void A_turn_beyond_360_spins_a_full_circle_each_loop()
    {
        var obj = LoadWithObject("Rope");
        obj.Transform.RotateTo(new Vector3(0f, 0f, 360f), 2f, RotationMode.Beyond360).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
        _game.StartTimeline()
            .At(0.5, () => Assert.Equal(90f, obj.Transform.EulerAngles.Z, 1))
            .At(1.0, () => Assert.Equal(180f, obj.Transform.EulerAngles.Z, 1))
            .At(1.5, () => Assert.Equal(270f, obj.Transform.EulerAngles.Z, 1))
            .At(2.5, () => Assert.Equal(90f, obj.Transform.EulerAngles.Z, 1));
    }

    /// <summary>
    /// From 0 to 270 the short way is 90 degrees backwards, so the halfway point is -45, read as
    /// 315, and not 135.
    /// </summary>
    [Fact]
    public void A_shortest_turn_goes_the_short_way_round()
    {
        var obj = LoadWithObject();
        obj.Transform.RotateTo(new Vector3(0f, 270f, 0f), 1f).SetEase(Ease.Linear);
        _game.StartTimeline()
            .At(0.5, () => Assert.Equal(315f, obj.Transform.EulerAngles.Y, 1))
            .At(1.0, () => Assert.Equal(270f, obj.Transform.EulerAngles.Y, 1));
    }

    /// <summary>
    /// X runs linearly to 4, while Y follows a parabola of height 2 for each jump. A quarter
    /// through a single jump, Y is 4 × 2 × 0.25 × 0.75 = 1.5. With two jumps each arc lasts 0.5 s,
    /// so 0.25 s is a peak and 0.5 s a landing.
    /// </summary>
    [Theory]
    [InlineData(1, 0.25, 1f, 1.5f)]
    [InlineData(1, 0.5, 2f, 2f)]
    [InlineData(2, 0.25, 1f, 2f)]
    [InlineData(2, 0.5, 2f, 0f)]
    [InlineData(1, 1.0, 4f, 0f)]
    public void A_jump_moves_along_arcs_of_its_power(int jumps, double at, float expectedX, float expectedY)
    {
        var obj = LoadWithObject("Jumper");
        obj.Transform.JumpTo(new Vector3(4f, 0f, 0f), 2f, jumps, 1f).SetEase(Ease.Linear);
        _game.StartTimeline().At(at, () =>
        {
            Assert.Equal(expectedX, obj.Transform.Position.X, Digits);
            Assert.Equal(expectedY, obj.Transform.Position.Y, Digits);
        });
    }

    [Fact]
    public void A_jump_reports_every_moving_frame_and_its_landing_once()
    {
        var obj = LoadWithObject("Jumper");
        // Start and landing share height 1, so the final position also shows that the arc has left
        // nothing behind in Y.
        obj.Transform.Position = new Vector3(0f, 1f, 0f);
        int updates = 0;
        int landings = 0;
        obj.Transform.JumpTo(new Vector3(0f, 1f, 2f), 5f, 1, 0.5f).OnUpdate(() => updates++).OnComplete(() => landings++);
        _game.RunFor(2);

        Assert.Equal(_game.FramesFor(0.5), updates);
        Assert.Equal(1, landings);
        Assert.Equal(new Vector3(0f, 1f, 2f), obj.Transform.Position);
    }

    [Fact]
    public void A_tween_killed_from_its_own_update_stops_there()
    {
        var obj = LoadWithObject("Jumper");
        // Declared before the tween exists so that the update callback can refer to it. The
        // callback first runs when frames advance, after the assignment.
        Tween? jump = null;
        int updates = 0;
        bool landed = false;
        jump = obj.Transform.JumpTo(new Vector3(0f, 0f, 2f), 5f, 1, 1f)
            .OnUpdate(() =>
            {
                if (++updates == 3)
                {
                    jump!.Kill();
                }
            })
            .OnComplete(() => landed = true);
        // The run lasts twice the jump, which gives a tween that was not really killed time to
        // update again and land.
        _game.RunFor(2);

        Assert.Equal(3, updates);
        Assert.False(landed);
        Assert.True(obj.Transform.Position.Z is > 0f and < 2f);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_tween_goes_on()
    {
        LoadWithObject();
        float value = 0f;
        // OnUpdate throws while the tween is running, so the value can reach 1 only if the
        // failures don't stop it.
        var tween = Tweens.To(() => value, v => value = v, 1f, 1f).OnUpdate(() => throw new InvalidOperationException("boom"));
        _game.RunFor(1.5);

        Assert.True(tween.IsComplete);
        Assert.Equal(1f, value);
        _game.Log.ExpectException("Exception in tween callback");
        Assert.Contains(_game.Log.Errors, e => e.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        var obj = LoadWithObject();
        var image = obj.AddComponent<Image>();
        float value = 0f;
        int updates = 0;
        // Each round adds four endless tweens of different kinds, which makes the 80 active ones
        // checked below. None can finish and drop out of the measurement.
        for (int i = 0; i < 20; i++)
        {
            image.FillTo(1f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnUpdate(() => updates++);
            obj.Transform.RotateTo(new Vector3(0f, 0f, 360f), 2f, RotationMode.Beyond360).SetLoops(-1);
            obj.Transform.JumpTo(Vector3.One, 1f, 2, 1f).SetLoops(-1, LoopType.Yoyo);
            Tweens.To(() => value, v => value = v, 1f, 1f).SetLoops(-1, LoopType.Incremental);
        }

        // Steps the game before measuring, so that one-time costs of the first frames are not
        // counted.
        _game.Step(10);
        Assert.Equal(0, Allocations.Least(2, () => _game.Step(50)));
        Assert.Equal(80, Tweens.ActiveCount);
    }

    /// <summary>
    /// Starts its timers from Start, inside a running frame, and records the frame in which each
    /// one ends.
    /// </summary>
    private sealed class Starter : Behaviour
    {
        public Image? Bar { get; private set; }

        public int InvokedAtFrame { get; private set; }

        public int TweenCalledAtFrame { get; private set; }

        public int FullAtFrame { get; private set; }

        protected internal override void Start()
        {
            Bar = GameObject.AddComponent<Image>(i => i.FillAmount = 0f);
            Bar.FillTo(1f, 1f).OnComplete(() => FullAtFrame = Time.FrameCount);
            Engine.Tweens.DelayedCall(1f, () => TweenCalledAtFrame = Time.FrameCount);
            Invoke(nameof(Done), 1f);
        }

        /// <summary>
        /// Reached by name through Invoke, so it has no direct caller.
        /// </summary>
        private void Done() => InvokedAtFrame = Time.FrameCount;
    }
}
