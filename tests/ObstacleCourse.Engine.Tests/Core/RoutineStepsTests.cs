/*
 * Checks RoutineSteps, a routine put together from Do and Wait steps that can be started again and
 * again, where an iterator is spent after one run. The steps write notes through a CallProbe into
 * a Journal, which files them by frame, so a test can tell both the order and the frame of what
 * ran. Frames last 0.25 s and the count stands at 0 until the first step, so a wait of 0.5 s begun
 * in frame 0 is over in frame 2.
 */
using System.Collections;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Core;

public class RoutineStepsTests
{
    private readonly TestGame _game = new(frameTime: 0.25f);
    private readonly Journal _journal;
    private readonly CallProbe _probe;

    public RoutineStepsTests()
    {
        _journal = new Journal(_game.Engine);
        // With an empty list in only, the probe's own callbacks stay out of the journal and the
        // tests can compare whole entry lists.
        _probe = _game.Add<CallProbe>("P", p => (p.journal, p.only) = (_journal, []));
    }

    // The frame of the last "begin".
    private int _began;

    /// <summary>
    /// The WaitUntil reads _began when it is asked, not when it is made, so it counts from the run
    /// in progress. Any text not listed, such as "end of frame", falls to the last case.
    /// </summary>
    private object? MakeWait(string wait) => wait switch
    {
        "next frame" => null,
        "0.5 s" => new WaitSeconds(0.5f),
        "0.5 s unscaled" => new WaitUnscaledSeconds(0.5f),
        "until 3 frames on" => new WaitUntil(() => _game.Engine.Time.FrameCount >= _began + 3),
        _ => WaitEndOfFrame.Instance,
    };

    private void Begin()
    {
        _began = _game.Engine.Time.FrameCount;
        _probe.Note("begin");
    }

    private RoutineSteps Steps(object? wait) => new RoutineSteps().Do(Begin).Wait(wait).Do(() => _probe.Note("end"));

    /// <summary>
    /// The iterator twin of Steps: both must keep the same notes and the same single wait, or the
    /// comparison of the two means nothing.
    /// </summary>
    private IEnumerator Iterator(object? wait)
    {
        Begin();
        yield return wait;
        _probe.Note("end");
    }

    /// <summary>
    /// Frame 0 is included, hence the one extra in the range.
    /// </summary>
    private List<(int Frame, string Entry)> Record(int frames) =>
        [.. Enumerable.Range(0, frames + 1).SelectMany(f => _journal.InFrame(f).Select(e => (f, e)))];

    /// <summary>Started in the Update of frame 1 (frames of 0.25 s), twice over: once as an iterator, once kept.</summary>
    [Theory]
    [InlineData("next frame")]
    [InlineData("0.5 s")]
    [InlineData("0.5 s unscaled")]
    [InlineData("until 3 frames on")]
    [InlineData("end of frame")]
    public void A_start_runs_its_steps_in_the_frames_an_iterator_with_the_same_yields_runs_them(string wait)
    {
        _probe.onUpdate = p =>
        {
            // Cleared first so that the Update of the following frames does not start the routine
            // again.
            p.onUpdate = null;
            p.StartRoutine(Iterator(MakeWait(wait)));
        };
        _game.Step(6);
        var asIterator = Record(6);

        var routine = Steps(MakeWait(wait));
        _journal.Clear();
        // The next Update runs one frame on from here. After six steps that is frame 7, which the
        // comparison below maps back to frame 1 (7 - 7 + 1).
        int started = _game.Engine.Time.FrameCount + 1;
        _probe.onUpdate = p =>
        {
            p.onUpdate = null;
            _probe.StartRoutine(routine);
        };
        _game.Step(6);

        Assert.Equal(asIterator, Record(started + 6).Select(e => (e.Frame - started + 1, e.Entry)));
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void A_start_while_it_runs_begins_again_and_the_first_run_never_ends()
    {
        var routine = Steps(new WaitSeconds(0.5f));

        _probe.StartRoutine(routine);
        _game.Step();
        // Started again in frame 1, the wait of 0.5 s is over in frame 3. An end in frame 2 would
        // come from the first run.
        _probe.StartRoutine(routine);
        _game.Step(4);

        Assert.Equal(["P.begin", "P.begin", "P.end"], _journal.Entries);
        Assert.Equal(["P.end"], _journal.InFrame(3));
    }

    [Fact]
    public void A_start_from_one_of_its_own_steps_ends_that_run_and_the_new_one_runs_its_first_steps_at_once()
    {
        // Declared ahead of its value because one of its own steps refers to it; it is set by the
        // time that step runs.
        RoutineSteps? routine = null;
        int runs = 0;
        routine = new RoutineSteps()
            .Do(() => _probe.Note("begin"))
            .Wait(null)
            .Do(() =>
            {
                _probe.Note("middle");
                // Restarting on the first pass alone lets the second run reach its end. Frame 1
                // gives middle, begin and "after the start": the new run goes to its wait inside
                // StartRoutine, then the old step finishes, but the old run's "end" is dropped.
                // Frame 2 gives middle and end.
                if (++runs == 1)
                {
                    _probe.StartRoutine(routine!);
                    _probe.Note("after the start");
                }
            })
            .Do(() => _probe.Note("end"));

        _probe.StartRoutine(routine);
        _game.Step(3);

        Assert.Equal(["P.begin", "P.middle", "P.begin", "P.after the start", "P.middle", "P.end"], _journal.Entries);
        Assert.Equal(["P.middle", "P.end"], _journal.InFrame(2));
    }

    [Theory]
    [InlineData("deactivate the object", false)]
    [InlineData("destroy the behaviour", false)]
    [InlineData("stop it", false)]
    [InlineData("disable the behaviour", true)]
    public void A_run_stops_as_any_routine_does_and_the_next_start_begins_afresh(string action, bool runsOn)
    {
        var routine = Steps(new WaitSeconds(0.5f));
        _probe.StartRoutine(routine);

        switch (action)
        {
            case "deactivate the object": _probe.GameObject.SetActive(false); break;
            case "destroy the behaviour": _game.Engine.Destroy(_probe); break;
            case "stop it": _probe.StopRoutine(routine); break;
            default: _probe.Enabled = false; break;
        }

        // Four frames outlast the wait of two, so a missing end means that the run was stopped and
        // not merely late.
        _game.Step(4);

        Assert.Equal(runsOn, _journal.Entries.Contains("P.end"));
        Assert.False(routine.IsRunning);
        if (action == "deactivate the object")
        {
            // Switching the object back on does not revive the old run; it takes a new start,
            // which begins from the first step and accounts for the second begin.
            _probe.GameObject.SetActive(true);
            _game.Step(4);
            Assert.DoesNotContain("P.end", _journal.Entries);
            _probe.StartRoutine(routine);
            _game.Step(3);
            Assert.Equal(["P.begin", "P.begin", "P.end"], _journal.Entries);
        }
    }

    [Fact]
    public void A_start_on_an_inactive_object_is_refused_as_a_routine_is()
    {
        var routine = Steps(null);
        _probe.GameObject.SetActive(false);

        _probe.StartRoutine(routine);

        _game.Log.ExpectError("Routine on P (CallProbe) could not start: its object is inactive or destroyed.");
        Assert.False(routine.IsRunning);
        Assert.Empty(_journal.Entries);
    }

    [Fact]
    public void An_iterator_is_refused_as_a_wait_since_a_second_run_would_find_it_spent()
    {
        // The refusal comes from Wait itself, while the routine is being built, so no start is
        // needed to see it.
        var error = Assert.Throws<ArgumentException>(() => new RoutineSteps().Wait(_probe.Ticks("tick", () => null, 1)));

        Assert.StartsWith("An iterator cannot be a wait of a reusable routine", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Steps_run_out_do_not_read_as_running_once_the_record_of_their_run_carries_other_steps()
    {
        var first = Steps(null);
        _probe.StartRoutine(first);
        _game.Step(2);
        var second = Steps(new WaitSeconds(0.5f));

        _probe.StartRoutine(second);

        Assert.True(second.IsRunning);
        Assert.False(first.IsRunning);
        // Stopping the finished routine must not touch the run of the second, whose end still has
        // to come two frames after its start.
        _probe.StopRoutine(first);
        _game.Step(3);
        Assert.Equal(["P.begin", "P.end", "P.begin", "P.end"], _journal.Entries);
    }

    [Fact]
    public void Starting_it_again_and_again_allocates_nothing()
    {
        var engine = new GameEngine();
        var owner = engine.CreateObject("Owner").AddComponent<Counter>();
        int ends = 0;
        var routine = new RoutineSteps().Do(() => owner.count++).Wait(new WaitSeconds(0.2f)).Do(() => ends++);
        // Restarts the routine as soon as a frame finds it ended, so the measured frames keep
        // going through start, wait and end.
        engine.AddFrameHook(EnginePhase.Motion, PhaseEdge.End, () =>
        {
            if (!routine.IsRunning)
            {
                owner.StartRoutine(routine);
            }
        });
        // Ten frames run ahead of the measurement so that what is set up once is not counted.
        for (int i = 0; i < 10; i++)
        {
            engine.Step(0.1f);
        }

        Assert.Equal(0, Allocations.Least(2, 50, () => engine.Step(0.1f)));
        // Shows that the routine really went round while measured: a run takes two frames of 0.1
        // s, so 50 to 55 ends stand for 100 to 110 frames.
        Assert.InRange(ends, 50, 55);
    }

    private sealed class Counter : Behaviour
    {
        public int count;
    }
}
