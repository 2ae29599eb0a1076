/*
 * Checks the routines that a behaviour runs from iterators: in which frame a wait lets them go on,
 * what stops them, how they nest and what an exception does. A CallProbe starts them and notes
 * their progress in a Journal that files entries by frame. The game advances 0.25 s per step from
 * frame 0, and a routine started outside a step runs to its first wait at once, in the current
 * frame.
 */
using System.Collections;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Core;

public class RoutineTests
{
    private readonly TestGame _game = new(frameTime: 0.25f);
    private readonly Journal _journal;
    private readonly CallProbe _probe;

    public RoutineTests()
    {
        _journal = new Journal(_game.Engine);
        _probe = _game.Add<CallProbe>("P", p => (p.journal, p.only) = (_journal, []));
    }

    /// <summary>Each wait, made in the Update of frame 1 (frames of 0.25 s): the frame in which the routine goes on.</summary>
    [Theory]
    [InlineData("next frame", 2)]
    [InlineData("0 s", 2)]
    [InlineData("0.5 s", 3)]
    [InlineData("0.5 s unscaled", 3)]
    [InlineData("until frame 4", 4)]
    [InlineData("end of frame", 1)]
    public void A_wait_made_in_an_update_resumes_in_its_frame(string wait, int expectedFrame)
    {
        // Started in frame 1, a wait of 0.5 s spans two frames and resumes in frame 3. A wait of 0
        // s still gives up the rest of the frame and resumes in frame 2, while the end of the
        // frame is still frame 1.
        object? Wait() => wait switch
        {
            "next frame" => null,
            "0 s" => new WaitSeconds(0f),
            "0.5 s" => new WaitSeconds(0.5f),
            "0.5 s unscaled" => new WaitUnscaledSeconds(0.5f),
            "until frame 4" => new WaitUntil(() => _game.Engine.Time.FrameCount >= 4),
            _ => WaitEndOfFrame.Instance,
        };
        _probe.onUpdate = p =>
        {
            p.onUpdate = null;
            p.StartRoutine(p.Ticks("resumed", Wait, 1));
        };

        _game.Step(5);

        // The first two characters cut off are the "P." of the probe's name. Since all five frames
        // are gathered, a second resumption would fail the comparison as well.
        Assert.Equal([("resumed", expectedFrame)], Enumerable.Range(1, 5).SelectMany(f => _journal.InFrame(f).Select(e => (e[2..], f))));
    }

    [Theory]
    [InlineData("disable the behaviour", true)]
    [InlineData("deactivate the object", false)]
    [InlineData("deactivate the parent", false)]
    [InlineData("destroy the object", false)]
    [InlineData("destroy the behaviour", false)]
    [InlineData("stop it", false)]
    [InlineData("stop all", false)]
    public void A_routine_stops_when_its_object_is_deactivated_or_destroyed_but_not_when_its_behaviour_is_disabled(string action, bool runsOn)
    {
        var parent = _game.Engine.CreateObject("Parent");
        _probe.Transform.SetParent(parent.Transform);
        // Given no count, Ticks goes on for as long as the routine lives, one note a frame.
        var routine = _probe.StartRoutine(_probe.Ticks("tick", () => null));
        _game.Step();

        switch (action)
        {
            case "disable the behaviour": _probe.Enabled = false; break;
            case "deactivate the object": _probe.GameObject.SetActive(false); break;
            case "deactivate the parent": parent.SetActive(false); break;
            case "destroy the object": _game.Engine.Destroy(_probe.GameObject); break;
            case "destroy the behaviour": _game.Engine.Destroy(_probe); break;
            case "stop it": _probe.StopRoutine(routine); break;
            default: _probe.StopAllRoutines(); break;
        }

        // Drops the tick of the frame before the action, leaving exactly the three frames after it
        // to count: 3 if the routine runs on, 0 if not.
        _journal.Clear();
        _game.Step(3);

        Assert.Equal(runsOn ? 3 : 0, _journal.Entries.Count);
        // IsFinished also holds for a routine that was stopped before its end, not just for one
        // that ran out.
        Assert.Equal(!runsOn, routine.IsFinished);
    }

    [Fact]
    public void A_routine_is_not_resumed_when_its_object_is_switched_back_on()
    {
        _probe.StartRoutine(_probe.Ticks("tick", () => null));
        // Off and on again with no frame between: the routine is ended by the deactivation itself,
        // not by a check in the next frame.
        _probe.GameObject.SetActive(false);
        _probe.GameObject.SetActive(true);

        _game.Step(3);

        Assert.Empty(_journal.Entries);
    }

    [Fact]
    public void A_routine_on_an_inactive_object_does_not_start_and_says_so()
    {
        _probe.GameObject.SetActive(false);

        // A refused start still returns a routine, one that already reads as finished, so a caller
        // can hold or query it without a null check.
        var routine = _probe.StartRoutine(_probe.Ticks("tick", () => null));
        _game.Step(2);

        Assert.True(routine.IsFinished);
        Assert.Empty(_journal.Entries);
        // The expectation may follow the error it excuses; without it the logged error would count
        // against the test.
        _game.Log.ExpectError("could not start: its object is inactive or destroyed.");
        Assert.Contains("Routine on P (CallProbe) could not start: its object is inactive or destroyed.", _game.Log.Errors);
    }

    [Fact]
    public void Nested_routines_run_inline_and_a_routine_waiting_for_another_resumes_right_after_its_last_step()
    {
        IEnumerator Inner(string name)
        {
            _probe.Note($"{name} begins");
            yield return null;
            _probe.Note($"{name} ends");
        }

        IEnumerator Outer()
        {
            // Yielding the bare iterator runs it as part of Outer, whereas the line with "awaited"
            // starts a routine of its own and waits for that. In both cases Outer goes on in the
            // same frame as the last inner step.
            yield return Inner("nested");
            _probe.Note("after nested");
            yield return _probe.StartRoutine(Inner("awaited"));
            _probe.Note("after awaited");
            // Instant is over before StartRoutine returns, and waiting for a finished routine
            // costs no frame: "after instant" stays in frame 2.
            yield return _probe.StartRoutine(Instant());
            _probe.Note("after instant");
        }

        IEnumerator Instant()
        {
            _probe.Note("instant");
            yield break;
        }

        _probe.StartRoutine(Outer());
        _game.Step(3);

        Assert.Equal(["P.nested begins"], _journal.InFrame(0));
        Assert.Equal(["P.nested ends", "P.after nested", "P.awaited begins"], _journal.InFrame(1));
        Assert.Equal(["P.awaited ends", "P.after awaited", "P.instant", "P.after instant"], _journal.InFrame(2));
    }

    [Fact]
    public void Several_routines_of_one_behaviour_run_side_by_side_in_start_order()
    {
        _probe.StartRoutine(_probe.Ticks("a", () => null, 2));
        _probe.StartRoutine(_probe.Ticks("b", () => null, 2));

        // One frame more than the two ticks need, so a routine running past its count would show.
        _game.Step(3);

        Assert.Equal(["P.a", "P.b", "P.a", "P.b"], _journal.Entries);
    }

    [Fact]
    public void An_exception_in_a_routine_ends_that_routine_only()
    {
        IEnumerator Failing()
        {
            // The wait makes the exception come from a resumption inside a step rather than from
            // StartRoutine. As this routine was started first, the tick of the same frame shows
            // that the one behind it still gets its turn.
            yield return null;
            throw new InvalidOperationException("broken");
        }

        var failing = _probe.StartRoutine(Failing());
        _probe.StartRoutine(_probe.Ticks("tick", () => null, 2));
        _game.Step(3);

        Assert.True(failing.IsFinished);
        Assert.Equal(["P.tick", "P.tick"], _journal.Entries);
        // A thrown exception has to be expected as an exception; ExpectError would not cover it.
        _game.Log.ExpectException("Exception in P (CallProbe).routine");
        Assert.Contains("Exception in P (CallProbe).routine: InvalidOperationException: broken", _game.Log.Errors);
    }
}
