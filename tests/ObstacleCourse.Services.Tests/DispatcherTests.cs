/*
 * Checks when and where the services deliver results: on the unscaled clock, on the main thread,
 * and in reported order within a frame. A result handed to the Dispatcher waits for the game to
 * run a frame, so a test triggers the work and then advances the game with Game.At, Game.Step or
 * rig.Run before it reads what arrived. The last test checks that services belong to one engine.
 */
using ObstacleCourse.Services.Mediation;

namespace ObstacleCourse.Services.Tests;

public class DispatcherTests
{
    /// <summary>
    /// A time scale of 0 stops game time, yet the load still lands on its latency: with 0.5,
    /// nothing has arrived one frame earlier, at 0.4, and the event is there at 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.3)]
    [InlineData(0.5)]
    [InlineData(2.0)]
    public void Latency_runs_on_the_unscaled_clock_while_the_game_is_paused(double latency)
    {
        var rig = new ServiceRig(ServiceRig.Profile(p => p.Mediation.Ads =
            [new AdOutcomeRule { Then = new AdOutcome { LatencySeconds = latency } }])).StartAds();
        var interstitials = rig.Services.Mediation.Interstitials;
        interstitials.Loaded += (unit, _) => rig.Note("loaded " + unit);
        rig.Engine.Time.TimeScale = 0;
        double gameTime = rig.Engine.Time.TimeAsDouble;
        rig.Game.StartTimeline();

        interstitials.Load("inter");
        rig.Game.At(latency - ServiceRig.Frame, () => Assert.Empty(rig.Received));
        rig.Game.At(latency, () => Assert.Equal([$"{latency:0.0} loaded inter"], rig.Received));

        Assert.True(interstitials.IsReady("inter"));
        Assert.Equal(gameTime, rig.Engine.Time.TimeAsDouble);
    }

    [Fact]
    public void A_result_reported_on_another_thread_arrives_on_the_main_thread_at_the_next_drain_point()
    {
        var rig = new ServiceRig();
        int mainThread = Environment.CurrentManagedThreadId;
        rig.Game.LoadScene(scene => scene.CreateObject("Probe").AddComponent<UpdateProbe>(p => p.Updated = () => rig.Note("update")));
        rig.Received.Clear();
        rig.Game.StartTimeline();
        int deliveredOn = -1;

        var worker = new Thread(() => rig.Services.Dispatcher.Report(() =>
        {
            deliveredOn = Environment.CurrentManagedThreadId;
            rig.Note("result");
        }));
        worker.Start();
        worker.Join();

        // The worker has been joined, so its report is already made; an empty list here shows that
        // reporting alone delivers nothing. The step then delivers it ahead of the probe's Update
        // in the same frame.
        Assert.Empty(rig.Received);
        rig.Game.Step();
        Assert.Equal(mainThread, deliveredOn);
        Assert.Equal(["0.1 result", "0.1 update"], rig.Received);
    }

    /// <summary>
    /// Frames are 0.1 s apart, so the 0.35 s load, though requested first, waits for the frame at
    /// 0.4. The two 0.3 s loads share a frame and keep their request order, b before a.
    /// </summary>
    [Fact]
    public void Results_due_in_the_same_frame_arrive_in_the_order_they_were_reported()
    {
        var rig = new ServiceRig(ServiceRig.Profile(p => p.Mediation.Ads =
        [
            new AdOutcomeRule { Unit = "slow", Then = new AdOutcome { LatencySeconds = 0.35 } },
            new AdOutcomeRule { Then = new AdOutcome { LatencySeconds = 0.3 } },
        ])).StartAds();
        var ads = rig.Services.Mediation;
        ads.Interstitials.Loaded += (unit, _) => rig.Note("inter " + unit);
        ads.RewardedAds.Loaded += (unit, _) => rig.Note("rewarded " + unit);
        rig.Game.StartTimeline();

        ads.RewardedAds.Load("slow");
        ads.Interstitials.Load("b");
        ads.Interstitials.Load("a");
        rig.Run(1);

        Assert.Equal(["0.3 inter b", "0.3 inter a", "0.4 rewarded slow"], rig.Received);
    }

    [Fact]
    public void Each_engine_has_its_own_services()
    {
        var first = new ServiceRig();
        var second = new ServiceRig();

        Assert.Same(first.Services, PlatformServices.For(first.Engine));
        Assert.Same(second.Services, PlatformServices.For(second.Engine));
        Assert.Null(PlatformServices.For(new GameEngine()));
        Assert.Throws<InvalidOperationException>(() => PlatformServices.Attach(first.Engine));
    }

    private sealed class UpdateProbe : Behaviour
    {
        public Action? Updated { get; set; }

        protected override void Update() => Updated?.Invoke();
    }
}
