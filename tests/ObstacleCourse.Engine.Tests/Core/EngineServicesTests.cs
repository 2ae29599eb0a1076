/*
 * Checks the services an engine offers beside its scene: random numbers, device facts, clocks, the
 * main-thread queue, shutdown, logging, value formatting and frame hooks. Tests that look at the
 * log use a TestGame, the others a bare GameEngine or, for formatting, no engine at all. Where
 * handlers or callbacks may throw, a failing one is placed among working ones to show that the
 * rest still run.
 */
using System.Numerics;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Core;

public class EngineServicesTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(12345)]
    public void The_same_seed_gives_the_same_numbers_and_engines_do_not_share_a_generator(int seed)
    {
        var a = new GameEngine(new EngineOptions { Seed = seed });
        var b = new GameEngine(new EngineOptions { Seed = seed });
        // Both engines throw away one number, but a does so and draws its twenty before b starts.
        // With a shared generator b would continue a's sequence and the lists would differ.
        a.Random.Range(0, 10);

        var fromA = Enumerable.Range(0, 20).Select(_ => a.Random.Range(0f, 1f)).ToList();
        b.Random.Range(0, 10);
        var fromB = Enumerable.Range(0, 20).Select(_ => b.Random.Range(0f, 1f)).ToList();

        Assert.Equal(fromA, fromB);
    }

    [Fact]
    public void Reseeding_repeats_the_sequence()
    {
        var engine = new GameEngine();
        engine.Random.Reseed(7);
        var first = Enumerable.Range(0, 5).Select(_ => engine.Random.Range(0, 100)).ToList();

        engine.Random.Reseed(7);

        Assert.Equal(first, Enumerable.Range(0, 5).Select(_ => engine.Random.Range(0, 100)));
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(5, 6)]
    public void An_integer_range_draws_every_value_from_min_up_to_but_not_including_max(int min, int max)
    {
        var random = new GameEngine().Random;

        // For -2 and 2 the set must be -2, -1, 0 and 1. With 500 draws from at most four values,
        // missing one by chance is practically impossible.
        var drawn = Enumerable.Range(0, 500).Select(_ => random.Range(min, max)).ToHashSet();

        Assert.Equal(Enumerable.Range(min, max - min).ToHashSet(), drawn);
    }

    [Theory]
    [InlineData(2f, 2f)]
    [InlineData(-1f, 1f)]
    [InlineData(3f, -3f)]
    public void A_float_range_stays_between_its_bounds(float a, float b)
    {
        var random = new GameEngine().Random;

        var drawn = Enumerable.Range(0, 500).Select(_ => random.Range(a, b)).ToList();

        // The bounds may be equal or given in reverse, as in 3 and -3, so they are put in order
        // before comparing.
        Assert.All(drawn, v => Assert.InRange(v, MathF.Min(a, b), MathF.Max(a, b)));
    }

    [Fact]
    public void Opening_a_url_is_recorded_and_logged_never_carried_out()
    {
        var game = new TestGame();

        game.Engine.Device.OpenUrl("market://details?id=game");

        Assert.Equal(["market://details?id=game"], game.Engine.Device.OpenedUrls);
        Assert.Contains("[Device] Open URL \"market://details?id=game\"", game.Log.Lines);
    }

    [Fact]
    public void Device_facts_are_set_by_the_host_and_tests()
    {
        var device = new GameEngine().Device;

        device.SystemMemorySize = 1024;
        device.InternetReachability = NetworkReachability.NotReachable;
        device.SleepTimeout = 30;

        Assert.Equal((1024, NetworkReachability.NotReachable, 30), (device.SystemMemorySize, device.InternetReachability, device.SleepTimeout));
    }

    [Fact]
    public void Wall_clocks_come_from_the_time_provider_the_engine_was_given()
    {
        // 23:30 UTC plus one hour is 00:30 on the next day, and 02:30 in a zone two hours ahead,
        // so both the day change and the offset are checked.
        var clock = new ManualClock(new DateTimeOffset(2024, 3, 1, 23, 30, 0, TimeSpan.Zero), ManualClock.Zone(2));
        var engine = new GameEngine(new EngineOptions { Clock = clock });

        clock.Advance(TimeSpan.FromHours(1));

        Assert.Equal(new DateTime(2024, 3, 2, 0, 30, 0), engine.Clock.GetUtcNow().UtcDateTime);
        Assert.Equal(new DateTime(2024, 3, 2, 2, 30, 0), engine.Clock.GetLocalNow().DateTime);
    }

    [Fact]
    public void Posted_work_runs_on_the_frame_thread_in_post_order_and_an_exception_is_logged()
    {
        var game = new TestGame();
        var ran = new List<string>();
        var frameThread = Environment.CurrentManagedThreadId;
        var poster = new Thread(() =>
        {
            game.Engine.MainThread.Post(() => ran.Add($"first {Environment.CurrentManagedThreadId == frameThread}"));
            game.Engine.MainThread.Post(() => throw new InvalidOperationException("callback failed"));
            game.Engine.MainThread.Post(() =>
            {
                ran.Add("second");
                game.Engine.MainThread.Post(() => ran.Add("posted while draining"));
            });
        });
        poster.Start();
        // Joining before the step makes sure the three posts are queued and in order. The list is
        // still empty then, so posting itself runs nothing.
        poster.Join();
        Assert.Empty(ran);

        game.Step();
        // The failing callback between them did not stop the second one. What the second one
        // posted is missing, because work posted during a drain waits for the next frame.
        Assert.Equal(["first True", "second"], ran);
        game.Log.ExpectException("Exception in main-thread callback");
        Assert.Contains("Exception in main-thread callback: InvalidOperationException: callback failed", game.Log.Errors);
        game.Step();
        Assert.Equal("posted while draining", ran[^1]);
    }

    [Fact]
    public void Every_shutting_down_handler_runs_even_when_one_throws_and_frames_then_stop()
    {
        var game = new TestGame();
        var ran = new List<string>();
        // The throwing handler is added first, so "saved" can only appear if the handlers after it
        // still run.
        game.Engine.ShuttingDown += () => throw new IOException("disk full");
        game.Engine.ShuttingDown += () => ran.Add("saved");

        game.Engine.Shutdown();
        // A repeated shutdown doesn't run the handlers again: "saved" is in the list once.
        game.Engine.Shutdown();

        Assert.Equal(["saved"], ran);
        game.Log.ExpectException("Exception in shutting-down handler");
        Assert.Contains("Exception in shutting-down handler: IOException: disk full", game.Log.Errors);
        Assert.Throws<InvalidOperationException>(() => game.Engine.Step(0.1f));
    }

    [Fact]
    public void Log_lines_carry_their_level_frame_and_unscaled_time()
    {
        var game = new TestGame(frameTime: 0.5f);
        game.Step(2);

        game.Engine.Log.Warning("careful");

        // Frame 2, and 2 frames of 0.5 s make 1.0 s.
        Assert.Equal(new LogEntry(LogLevel.Warning, "careful", 2, 1.0), game.Log.Entries[^1]);
        Assert.Equal(["careful"], game.Log.Warnings);
    }

    [Fact]
    public void Values_are_written_in_the_invariant_form()
    {
        // Vectors get two decimals, so 3.456 is rounded to 3.46, while Num adds no trailing zeros.
        // The decimal point must not depend on the culture of the machine.
        Assert.Equal("(1.00, -2.50, 3.46)", Fmt.Vec(new Vector3(1f, -2.5f, 3.456f)));
        Assert.Equal("(0.10, 0.20)", Fmt.Vec(new Vector2(0.1f, 0.2f)));
        Assert.Equal(("True", "False"), (Fmt.Bool(true), Fmt.Bool(false)));
        Assert.Equal("1.5", Fmt.Num(1.5f));
        Assert.Equal("Level 2.5", Fmt.F("Level {0}", 2.5));
    }

    [Fact]
    public void Frame_hooks_of_one_phase_run_by_edge_then_by_when_they_were_added()
    {
        var engine = new GameEngine();
        var ran = new List<string>();
        // Added first but meant for the end of the phase, so the edge has to outweigh the order of
        // adding.
        engine.AddFrameHook(EnginePhase.Motion, PhaseEdge.End, () => ran.Add("late"));
        engine.AddFrameHook(EnginePhase.Motion, PhaseEdge.Start, () => ran.Add("a"));
        engine.AddFrameHook(EnginePhase.Motion, PhaseEdge.Start, () => ran.Add("b"));
        // Throws after a and b but before the end edge, so "late" in the result shows that a
        // failing hook doesn't stop the phase.
        engine.AddFrameHook(EnginePhase.Motion, PhaseEdge.Start, () => throw new InvalidOperationException("hook failed"));

        engine.Step(0.1f);

        Assert.Equal(["a", "b", "late"], ran);
    }
}
