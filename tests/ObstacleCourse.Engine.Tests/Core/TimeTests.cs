/*
 * Feeds frame times to the engine and checks what comes of them: scaled and unscaled deltas, the
 * number of fixed steps, and when waits end. The first test steps a bare GameEngine with odd frame
 * times; the others use a TestGame with a constant frame time. FrameCounter records the fixed
 * updates, while a CallProbe writes its calls and finished waits to a Journal that is read
 * afterwards.
 */
using System.Collections;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Core;

public class TimeTests
{
    /// <summary>
    /// The order of cap and scale shows at a frame of 1 s and scale 2: capped to 1/3 and then
    /// doubled it gives 2/3, while scaling first would end at 1/3. A negative or NaN frame time
    /// counts as 0, yet the frame itself is still counted.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1f, 0.1f)]
    [InlineData(0.1f, 0.5f, 0.05f)]
    [InlineData(1.0f, 1f, 1f / 3f)]
    [InlineData(1.0f, 2f, 2f / 3f)]
    [InlineData(0.1f, 0f, 0f)]
    [InlineData(-1f, 1f, 0f)]
    [InlineData(float.NaN, 1f, 0f)]
    public void The_frame_delta_is_capped_before_scaling_and_the_unscaled_delta_is_the_frame_time(float frame, float scale, float expectedDelta)
    {
        var engine = new GameEngine();
        engine.Time.TimeScale = scale;

        engine.Step(frame);

        Assert.Equal(expectedDelta, engine.Time.DeltaTime, 6);
        // The cap does not touch the unscaled delta: a frame of 1 s reads as 1 here while the
        // scaled delta is 1/3.
        Assert.Equal(float.IsFinite(frame) && frame > 0 ? frame : 0f, engine.Time.UnscaledDeltaTime, 6);
        Assert.Equal(expectedDelta, engine.Time.Time, 6);
        Assert.Equal(1, engine.Time.FrameCount);
    }

    /// <summary>
    /// Steps are the scaled time divided by 0.02: 4 frames of 0.05 s at scale 0.5 make 0.1 s and 5
    /// steps. A single frame of 1 s is capped to 1/3 s first, which holds 16 whole steps (0.32 s).
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1f, 10, 10)]
    [InlineData(1f / 60f, 1f, 60, 50)]
    [InlineData(0.05f, 1f, 4, 10)]
    [InlineData(0.05f, 0.5f, 4, 5)]
    [InlineData(1f, 1f, 1, 16)]
    [InlineData(0.05f, 0f, 10, 0)]
    public void Fixed_steps_of_0_02_s_cover_the_scaled_time(float frame, float scale, int frames, int expectedSteps)
    {
        var game = new TestGame(frameTime: frame);
        game.Engine.Time.TimeScale = scale;
        var counter = game.Add<FrameCounter>("C");

        game.Step(frames);

        Assert.Equal(expectedSteps, counter.fixedUpdates);
        // The counter keeps its initial 0 if no fixed update ran; otherwise it has seen 0.02, not
        // the delta of the frame.
        Assert.Equal(expectedSteps == 0 ? 0f : 0.02f, counter.fixedDelta);
    }

    [Fact]
    public void At_time_scale_zero_frames_run_with_delta_zero_game_waits_stand_still_and_unscaled_waits_run()
    {
        var game = new TestGame(frameTime: 0.1f);
        var journal = new Journal(game.Engine);
        var probe = game.Add<CallProbe>("P", p => (p.journal, p.only) = (journal, ["Update", "LateUpdate"]));
        var deltas = new List<float>();
        probe.onUpdate = p => deltas.Add(p.Engine.Time.DeltaTime);
        var counter = game.Add<FrameCounter>("C");
        // One frame at normal scale comes first, so game time stands at 0.1 s and the first
        // recorded delta is not zero; that is why the check below skips it.
        game.Step();
        game.Engine.Time.TimeScale = 0f;
        probe.StartRoutine(probe.Ticks("scaled", () => new WaitSeconds(0.5f), 1));
        probe.StartRoutine(probe.Ticks("unscaled", () => new WaitUnscaledSeconds(0.5f), 1));
        probe.Invoke(nameof(CallProbe.Ping), 0.5f);
        int fixedBefore = counter.fixedUpdates;
        game.StartTimeline();
        // Clearing drops the entries of that first frame, so the counts cover just the 20 frames
        // of the 2 s run.
        journal.Clear();

        game.RunFor(2);

        Assert.Equal(20, journal.Entries.Count(e => e == "P.Update"));
        Assert.Equal(20, journal.Entries.Count(e => e == "P.LateUpdate"));
        Assert.All(deltas.Skip(1), d => Assert.Equal(0f, d));
        // The filter removes both P.Update and P.LateUpdate, as both end in "Update". What remains
        // must be the unscaled wait alone.
        Assert.Equal(["P.unscaled"], journal.Entries.Where(e => !e.EndsWith("Update", StringComparison.Ordinal)));
        Assert.Equal(fixedBefore, counter.fixedUpdates);
        Assert.Equal(0.1f, game.Engine.Time.Time, 5);
        // The first frame's 0.1 s plus the 2 s at scale zero; unscaled time went on while game
        // time stood.
        Assert.Equal(2.1f, game.Engine.Time.UnscaledTime, 5);

        game.Engine.Time.TimeScale = 1f;
        // None of the 0.5 s had run off while time stood still, so the two scaled waits need the
        // full 0.5 s from here.
        game.RunFor(0.5);
        Assert.Contains("P.scaled", journal.Entries);
        Assert.Contains("P.Ping", journal.Entries);
    }

    [Fact]
    public void The_time_scale_persists_across_scene_loads()
    {
        var game = new TestGame();
        game.AddScene("A", _ => { }).AddScene("B", _ => { });
        game.Load("A");
        // Set after A has loaded, so only the load of B could change it.
        game.Engine.Time.TimeScale = 0.25f;

        game.Load("B");

        Assert.Equal(0.25f, game.Engine.Time.TimeScale);
    }

    [Fact]
    public void A_timer_built_from_the_same_float_steps_as_the_frames_does_not_slip_a_frame()
    {
        // 5 frames of 0.02 s do not add up to exactly 0.1 s in floats; the due tolerance keeps the wait on frame 5.
        var game = new TestGame(frameTime: 0.02f);
        var journal = new Journal(game.Engine);
        // With an empty list in only, no life cycle calls are noted, and the journal can be
        // compared with just the two waits.
        var probe = game.Add<CallProbe>("P", p => (p.journal, p.only) = (journal, []));
        probe.StartRoutine(Wait());
        probe.Invoke(nameof(CallProbe.Ping), 0.1f);

        game.Step(5);

        // Both fall due in the same frame, and the routine's wait comes before the delayed call.
        Assert.Equal(["P.waited", "P.Ping"], journal.InFrame(5));

        IEnumerator Wait()
        {
            yield return new WaitSeconds(0.1f);
            probe.Note("waited");
        }
    }

    public sealed class FrameCounter : Behaviour
    {
        public int updates;
        public int lateUpdates;
        public int fixedUpdates;
        public float fixedDelta;

        protected internal override void FixedUpdate()
        {
            fixedUpdates++;
            // Read inside a fixed update, DeltaTime is the fixed step; the last value seen is
            // kept.
            fixedDelta = Engine.Time.DeltaTime;
        }

        protected internal override void Update() => updates++;

        protected internal override void LateUpdate() => lateUpdates++;
    }
}
