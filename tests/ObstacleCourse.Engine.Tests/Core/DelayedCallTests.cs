/*
 * Checks delayed calls by method name: when they run, how they are cancelled and what ends them.
 * Most tests schedule Ping on the shared probe, move the game on in frames of 0.1 s and count the
 * journal's Ping entries. Relay covers calls that cancel or schedule others while due calls are
 * being run.
 */
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Core;

public class DelayedCallTests
{
    private readonly TestGame _game = new(frameTime: 0.1f);
    private readonly Journal _journal;
    private readonly CallProbe _probe;

    public DelayedCallTests()
    {
        _journal = new Journal(_game.Engine);
        // An empty list of calls, unlike null, keeps life-cycle calls out of the journal, so it
        // holds only what Ping notes.
        _probe = _game.Add<CallProbe>("P", p => (p.journal, p.only) = (_journal, []));
        _game.StartTimeline();
    }

    private int Pings => _journal.Entries.Count(e => e == "P.Ping");

    [Fact]
    public void Calls_with_one_name_coexist_and_each_runs_at_its_time()
    {
        _probe.Invoke(nameof(CallProbe.Ping), 0.3f);
        _probe.Invoke(nameof(CallProbe.Ping), 0.5f);

        // The call due at 0.3 has gone by 0.4, so IsInvoking is still true there only because of
        // the one due at 0.5.
        _game.At(0.2, () => Assert.Equal(0, Pings))
            .At(0.3, () => Assert.Equal(1, Pings))
            .At(0.4, () => Assert.True(_probe.IsInvoking(nameof(CallProbe.Ping))))
            .At(0.5, () => Assert.Equal(2, Pings))
            .At(0.6, () => Assert.False(_probe.IsInvoking(nameof(CallProbe.Ping))));
    }

    [Fact]
    public void Cancelling_a_name_cancels_every_pending_call_of_it()
    {
        _probe.Invoke(nameof(CallProbe.Ping), 0.3f);
        _probe.Invoke(nameof(CallProbe.Ping), 0.5f);

        _probe.CancelInvoke(nameof(CallProbe.Ping));
        _game.RunFor(1);

        Assert.Equal(0, Pings);
        Assert.False(_probe.IsInvoking());
    }

    [Fact]
    public void A_negative_delay_counts_as_zero_and_runs_in_this_frame()
    {
        _probe.Invoke(nameof(CallProbe.Ping), -5f);

        _game.Step();

        Assert.Equal(["P.Ping"], _journal.InFrame(1));
    }

    /// <summary>
    /// Expected is 1 where the object and behaviour live on and 0 where either is destroyed.
    /// Running for 1 s goes well past the 0.3 s delay.
    /// </summary>
    [Theory]
    [InlineData("deactivate the object", 1)]
    [InlineData("disable the behaviour", 1)]
    [InlineData("destroy the object", 0)]
    [InlineData("destroy the behaviour", 0)]
    public void Delayed_calls_run_on_while_inactive_or_disabled_and_end_with_the_object(string action, int expectedPings)
    {
        _probe.Invoke(nameof(CallProbe.Ping), 0.3f);

        switch (action)
        {
            case "deactivate the object": _probe.GameObject.SetActive(false); break;
            case "disable the behaviour": _probe.Enabled = false; break;
            case "destroy the object": _game.Engine.Destroy(_probe.GameObject); break;
            default: _game.Engine.Destroy(_probe); break;
        }

        _game.RunFor(1);

        Assert.Equal(expectedPings, Pings);
    }

    [Fact]
    public void A_call_to_a_method_that_does_not_exist_is_reported_and_not_scheduled()
    {
        _probe.Invoke("Missing", 0f);

        Assert.False(_probe.IsInvoking("Missing"));
        _game.Log.ExpectError("Delayed call \"Missing\"");
        Assert.Contains("Delayed call \"Missing\" on P (CallProbe) has no such method without parameters.", _game.Log.Errors);
    }

    [Fact]
    public void A_call_cancelled_by_an_earlier_one_of_the_pass_and_asked_for_again_waits_for_the_next_frame()
    {
        // Both calls are due in frame 1. First cancels the pending Second and asks for it again
        // with no delay; the new call must not join the pass under way, so it runs in frame 2, and
        // only once.
        var calls = _game.Add<Relay>("R", r => r.journal = _journal);
        calls.Invoke(nameof(Relay.First), 0.1f);
        calls.Invoke(nameof(Relay.Second), 0.1f);

        _game.Step(3);

        Assert.Equal(["R.First"], _journal.InFrame(1));
        Assert.Equal(["R.Second"], _journal.InFrame(2));
        Assert.Empty(_journal.InFrame(3));
    }

    [Fact]
    public void A_call_asked_for_again_and_again_allocates_nothing()
    {
        var engine = new GameEngine();
        var relay = engine.CreateObject("R").AddComponent<Relay>();
        // A delay of 0.05 s is shorter than the 0.1 s frame, yet Again runs once a frame, because
        // a call asked for during the pass waits for the next one.
        relay.Invoke(nameof(Relay.Again), 0.05f);
        for (int i = 0; i < 10; i++)
        {
            engine.Step(0.1f);
        }

        // The ten steps above let first-use allocations happen before measuring. With 2 rounds of
        // 50 measured steps the total is 10 + 100 = 110 calls.
        Assert.Equal(0, Allocations.Least(2, 50, () => engine.Step(0.1f)));
        Assert.Equal(110, relay.again);
    }

    private sealed class Relay : Behaviour
    {
        public Journal? journal;
        public int again;

        public void First()
        {
            journal?.Add("R.First");
            CancelInvoke(nameof(Second));
            Invoke(nameof(Second), 0f);
        }

        public void Second() => journal?.Add("R.Second");

        public void Again()
        {
            again++;
            Invoke(nameof(Again), 0.05f);
        }
    }
}
