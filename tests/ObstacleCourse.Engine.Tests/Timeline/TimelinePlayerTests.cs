/*
 * Checks when a timeline runs, holds, stops and tells its listeners. LoadPlayer builds a scene
 * with one player, whose first Stopped handler writes to the shared stop list. The tests then step
 * the game by whole frames and compare playback time, state and that list. Loading already plays
 * one frame, so frame counts and playback times start from there.
 */
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Timeline;

public class TimelinePlayerTests
{
    // Quarter-second frames keep the clock exact in binary, so the timeline reads plainly.
    private readonly TestGame _game = new(frameTime: 0.25f);
    /// <summary>
    /// An entry reads name@frame, so comparing the list checks the number of stops as well as the
    /// frame of each.
    /// </summary>
    private readonly List<string> _stops = [];

    /// <summary>
    /// The player is made inside the scene callback and handed out through a captured variable,
    /// which relies on LoadScene running the callback before it returns. Handlers that a test adds
    /// later come after the recording one.
    /// </summary>
    private TimelinePlayer LoadPlayer(float duration, bool playOnAwake = true)
    {
        TimelinePlayer? player = null;
        _game.LoadScene(s => player = s.CreateObject("Intro").AddComponent<TimelinePlayer>(p =>
        {
            p.Duration = duration;
            p.PlayOnAwake = playOnAwake;
            p.Stopped += stopped => _stops.Add($"{stopped.Name}@{_game.Engine.Time.FrameCount}");
        }));
        return player!;
    }

    [Fact]
    public void A_timeline_that_plays_on_awake_stops_by_itself_at_its_end_once()
    {
        // The load frame is the first frame of play: 0.25 s in after it.
        var player = LoadPlayer(1f);
        Assert.True(player.IsPlaying);
        Assert.Equal(0.25, player.PlaybackTime, 6);

        _game.Step(2);
        Assert.True(player.IsPlaying);
        Assert.Equal(0.75, player.PlaybackTime, 6);
        Assert.Empty(_stops);

        // The fourth quarter second reaches the length of 1 s in frame 4, and stopping sets the
        // playback time back to 0.
        _game.Step();
        Assert.Equal(TimelineState.Stopped, player.State);
        Assert.Equal(0, player.PlaybackTime);
        Assert.Equal(["Intro@4"], _stops);

        // Two more seconds show that the end is not reported again.
        _game.Step(8);
        Assert.Equal(["Intro@4"], _stops);
    }

    /// <summary>
    /// Zero, negative and NaN lengths all end in the load frame, which is why the entry says frame
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void A_timeline_without_length_stops_in_its_first_frame(float duration)
    {
        var player = LoadPlayer(duration);
        Assert.Equal(TimelineState.Stopped, player.State);
        Assert.Equal(["Intro@1"], _stops);
    }

    [Fact]
    public void Stop_raises_the_stopped_event_before_it_returns_and_only_for_a_running_timeline()
    {
        var player = LoadPlayer(10f);
        player.Stop();
        Assert.Equal(["Intro@1"], _stops);
        Assert.Equal(TimelineState.Stopped, player.State);

        // The timeline has already stopped, so neither this call nor the 60 frames after it may
        // add an entry.
        player.Stop();
        _game.Step(60);
        Assert.Equal(["Intro@1"], _stops);

        // A paused timeline still counts as running, so stopping it raises the event. The frame is
        // 61: one for the load and 60 stepped.
        player.Play();
        player.Pause();
        player.Stop();
        Assert.Equal(["Intro@1", "Intro@61"], _stops);
    }

    [Fact]
    public void A_stopped_handler_that_throws_is_logged_and_the_later_handlers_still_hear_of_the_stop()
    {
        // Three handlers run in order: the recorder from LoadPlayer, the one that throws, and the
        // one that adds "again". The last entry proves that the exception did not cut the chain
        // short.
        var player = LoadPlayer(10f);
        player.Stopped += _ => throw new InvalidOperationException("no cut-scene");
        player.Stopped += stopped => _stops.Add($"{stopped.Name} again");

        player.Stop();

        Assert.Equal(["Intro@1", "Intro again"], _stops);
        _game.Log.ExpectException("Stopped handler: InvalidOperationException: no cut-scene");
        Assert.Contains("Exception in Intro (TimelinePlayer).Stopped handler: InvalidOperationException: no cut-scene", _game.Log.Errors);
    }

    [Fact]
    public void Pause_and_time_scale_zero_hold_the_timeline_and_play_resumes_it()
    {
        var player = LoadPlayer(2f);
        _game.Step(); // 0.5 s
        player.Pause();
        _game.Step(10);
        Assert.Equal(TimelineState.Paused, player.State);
        Assert.Equal(0.5, player.PlaybackTime, 6);

        // Play lifts the pause, but a time scale of 0 gives the timeline no time to advance by, so
        // it stays at 0.5 s.
        player.Play();
        _game.Engine.Time.TimeScale = 0f;
        _game.Step(10);
        Assert.Equal(0.5, player.PlaybackTime, 6);

        _game.Engine.Time.TimeScale = 1f;
        // Five frames add 1.25 s to the held 0.5 s. The next frame reaches 2 s and causes the
        // single stop.
        _game.Step(5);
        Assert.Equal(1.75, player.PlaybackTime, 6);
        _game.Step();
        Assert.Single(_stops);
    }

    [Fact]
    public void A_timeline_that_does_not_play_on_awake_waits_for_play_and_replays_from_the_start()
    {
        var player = LoadPlayer(0.5f, playOnAwake: false);
        _game.Step(4);
        Assert.Equal(TimelineState.Stopped, player.State);
        Assert.Empty(_stops);

        // Five frames have passed by now, and none of them moved the timeline. Two quarter-second
        // frames cover its 0.5 s, so it stops in frame 7.
        player.Play();
        _game.Step(2);
        Assert.Equal(["Intro@7"], _stops);

        // Playing again after a stop begins at 0 and needs the full two frames once more, hence
        // frame 9.
        player.Play();
        Assert.Equal(0, player.PlaybackTime);
        _game.Step(2);
        Assert.Equal(["Intro@7", "Intro@9"], _stops);
    }

    [Fact]
    public void An_inactive_timeline_holds_where_it_is()
    {
        // The load frame left 0.25 s on the clock. Ten inactive frames add nothing, and three
        // active ones bring it to 1 s.
        var player = LoadPlayer(1f);
        player.GameObject.SetActive(false);
        _game.Step(10);
        Assert.Equal(0.25, player.PlaybackTime, 6);
        Assert.Empty(_stops);

        player.GameObject.SetActive(true);
        _game.Step(3);
        Assert.Single(_stops);
    }

    [Fact]
    public void A_failing_stopped_handler_is_reported_and_the_others_still_run()
    {
        var player = LoadPlayer(10f);
        player.Stopped += _ => throw new InvalidOperationException("broken handler");
        // The counter belongs to a handler added after the throwing one, so it reaches 1 only if
        // the exception is contained.
        int later = 0;
        player.Stopped += _ => later++;

        player.Stop();

        Assert.Equal(1, later);
        Assert.Single(_stops);
        _game.Log.ExpectException("broken handler");
        Assert.Contains(_game.Log.Errors, e => e.Contains("broken handler", StringComparison.Ordinal));
        Assert.Equal(TimelineState.Stopped, player.State);
    }

    [Fact]
    public void Timelines_advance_in_the_motion_phase_after_the_tweens()
    {
        var player = LoadPlayer(10f);
        // The -1 start values can't be mistaken for a playback time, so a hook or LateUpdate that
        // never ran fails the test.
        double seenBefore = -1;
        double seenAfter = -1;
        _game.Engine.AddFrameHook(EnginePhase.Motion, PhaseEdge.Start, () => seenBefore = player.PlaybackTime);
        _game.Engine.AddFrameHook(EnginePhase.Motion, PhaseEdge.End, () => seenAfter = player.PlaybackTime);
        double lateUpdateSaw = -1;
        player.GameObject.AddComponent<LateReader>(r => r.Read = () => lateUpdateSaw = player.PlaybackTime);

        _game.Step();

        // The clock moves from 0.25 to 0.5 between the two edges of the Motion phase, and
        // LateUpdate in the same frame already sees the new time.
        Assert.Equal(0.25, seenBefore, 6);
        Assert.Equal(0.5, seenAfter, 6);
        Assert.Equal(0.5, lateUpdateSaw, 6);
    }

    /// <summary>
    /// Lets a test read a value from inside the LateUpdate phase through a delegate.
    /// </summary>
    private sealed class LateReader : Behaviour
    {
        public Action? Read { get; set; }

        protected internal override void LateUpdate() => Read?.Invoke();
    }
}
