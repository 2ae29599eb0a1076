/*
 * Checks when timed work falls due, both through the engine and on a TimerQueue directly. Start
 * begins one piece of work of a named kind and returns a function that tells whether it has fired,
 * so one test body serves routines, calls, destroys, tweens and posts alike. The queue test moves
 * a GameTime by hand to check order and cancelling, and the last test follows one DelayedPost as
 * it reschedules itself.
 */
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Core;

public class TimerQueueTests
{
    /// <summary>Each kind of timed work the engine has, all on one queue.</summary>
    public static TheoryData<string> Kinds => new() { "routine wait", "delayed call", "delayed destroy", "tween delay", "delayed post", "kept delayed post" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_of_timed_work_falls_due_in_the_frame_its_time_is_reached(string kind)
    {
        var game = new TestGame(frameTime: 0.1f);
        var fired = Start(game, kind, seconds: 0.3f);

        // The check at 0.2 s rules out firing a frame early, the one at 0.3 s a frame late.
        game.StartTimeline()
            .At(0.2, () => Assert.False(fired()))
            .At(0.3, () => Assert.True(fired()));
    }

    /// <summary>A time that is not a number: waits and calls never come, a destroy and a tween take it as no delay.</summary>
    [Theory]
    [InlineData("routine wait", false)]
    [InlineData("delayed call", false)]
    [InlineData("delayed destroy", true)]
    [InlineData("tween delay", true)]
    [InlineData("delayed post", false)]
    [InlineData("kept delayed post", false)]
    public void A_delay_of_no_number_holds_up_nothing_else(string kind, bool firesAtOnce)
    {
        var game = new TestGame(frameTime: 0.1f);
        // The NaN work is started first. NaN is neither smaller nor greater than any number, so an
        // order by due time cannot place it, and the work started after it must still come
        // through.
        var never = Start(game, kind, seconds: float.NaN, name: "Never");
        var soon = Start(game, kind, seconds: 0.2f, name: "Soon");

        game.RunFor(1);

        Assert.True(soon());
        Assert.Equal(firesAtOnce, never());
    }

    [Fact]
    public void Due_timers_come_out_by_due_time_then_in_the_order_they_were_scheduled()
    {
        var time = new GameTime(0.02f);
        var queue = new TimerQueue(time);
        // c and b share the due time 0.3 and c is scheduled first, so it must come out first;
        // sorting by name would give the reverse.
        foreach (var (name, delay) in new[] { ("c", 0.3), ("a", 0.1), ("b", 0.3), ("late", 0.5) })
        {
            queue.Schedule(new Timer(name), TimerLane.DelayedCall, TimerClock.Scaled, delay);
        }

        // Due at 0.2, this timer would come out between a and c if cancelling had left it in the
        // queue.
        var cancelled = new Timer("cancelled");
        queue.Schedule(cancelled, TimerLane.DelayedCall, TimerClock.Scaled, 0.2);
        queue.Cancel(cancelled);
        // Nothing steps this clock; setting it to 0.4 makes everything but "late" due at once.
        time.TimeAsDouble = 0.4;
        var due = new List<Timer>();
        queue.TakeDue(TimerLane.DelayedCall, TimerClock.Scaled, due);

        Assert.Equal(["a", "c", "b"], due.Select(t => (string)t.Target));
        // Taking the due timers also removes them, so only "late", due at 0.5, is left.
        Assert.Equal(1, queue.Count(TimerLane.DelayedCall));
    }

    [Fact]
    public void A_kept_delayed_post_runs_once_a_schedule_moves_when_scheduled_again_and_allocates_nothing_once_made()
    {
        var game = new TestGame(frameTime: 0.1f);
        // Room for all four runs is reserved up front, so adding to the list does not allocate
        // during the measurement.
        var runs = new List<double>(4);
        // The callback uses post to schedule itself again, so the variable has to exist before the
        // post is created.
        DelayedPost post = null!;
        post = game.Engine.MainThread.CreateDelayedPost(() =>
        {
            runs.Add(System.Math.Round(game.Elapsed, 3));
            // Runs one to three each ask for another 0.5 s later; the fourth does not, which ends
            // the chain.
            if (runs.Count < 4)
            {
                post.Schedule(0.5);
            }
        });
        post.Schedule(0.3);
        game.RunFor(0.1);
        // At 0.1 s the due time moves from 0.3 to 0.5. Had the first schedule stayed as well,
        // there would be a run at 0.3.
        post.Schedule(0.4);
        game.RunFor(0.4);

        // From the first run on, the queue's own lists have their size: two windows with a run and its new
        // schedule in each (1.0 s and 1.5 s), then the last run.
        Assert.Equal(0, Allocations.Least(2, 7, () => game.Engine.Step(0.1f)));
        // The measurement itself made 14 steps, from 0.5 s to 1.9 s, which covers the runs at 1.0
        // and 1.5.
        Assert.Equal([0.5, 1.0, 1.5], runs);
        // This goes on to 3.0 s: the last run comes at 2.0, and another at 2.5 would show if the
        // post had been scheduled once more.
        game.RunFor(1.1);
        Assert.Equal([0.5, 1.0, 1.5, 2.0], runs);
        Assert.False(post.IsPending);
    }

    /// <summary>Starts one piece of timed work of the kind; the returned check tells whether it has fired.</summary>
    private static Func<bool> Start(TestGame game, string kind, float seconds, string name = "P")
    {
        // Only the tween and the posts set this flag; the other kinds are read from the probe's
        // journal or from whether its object still exists.
        bool fired = false;
        var probe = game.Add<CallProbe>(name, p => p.journal = new Journal(game.Engine));
        switch (kind)
        {
            case "routine wait":
                probe.StartRoutine(probe.Ticks("tick", () => new WaitSeconds(seconds), 1));
                return () => probe.journal!.Entries.Contains($"{name}.tick");
            case "delayed call":
                probe.Invoke(nameof(CallProbe.Ping), seconds);
                return () => probe.journal!.Entries.Contains($"{name}.Ping");
            case "delayed destroy":
                // The probe's own object is what gets destroyed, so its absence is the sign that
                // the timer fired.
                game.Engine.Destroy(probe.GameObject, seconds);
                return () => !probe.GameObject.Exists();
            case "tween delay":
                game.Engine.Tweens.DelayedCall(seconds, () => fired = true);
                return () => fired;
            case "kept delayed post":
                game.Engine.MainThread.CreateDelayedPost(() => fired = true).Schedule(seconds);
                return () => fired;
            // This branch takes "delayed post", and would also take any kind without a case of its
            // own.
            default:
                game.Engine.MainThread.PostAfter(seconds, () => fired = true);
                return () => fired;
        }
    }
}
