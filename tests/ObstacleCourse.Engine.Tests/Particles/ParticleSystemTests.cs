/*
 * Tests when a particle effect plays, stops, loops and restarts, judged by its state, playback
 * time and play count and not by its particles. Rig loads a scene with one effect, and the tests
 * then advance the game in fixed frames. Loading already plays one frame, so an effect that starts
 * on enable stands at 0.125 s when a test gets it.
 */
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Particles;

public class ParticleSystemTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so sums of frames are exact and times can be
    /// compared for equality.
    /// </summary>
    private const float Frame = 0.125f;

    private static (TestGame Game, ParticleSystem Effect) Rig(Action<ParticleSystem>? init = null)
    {
        var game = new TestGame(frameTime: Frame);
        // Filled in by the scene callback, which has run by the time LoadScene returns.
        ParticleSystem? effect = null;
        game.LoadScene(b => effect = b.CreateObject("Dust").AddComponent<ParticleSystem>(init));
        return (game, effect!);
    }

    [Fact]
    public void It_plays_when_enabled_and_a_one_shot_stops_after_its_duration()
    {
        var (game, effect) = Rig(p =>
        {
            p.Duration = 0.5f;
            p.Loop = false;
        });

        // The frame of the load counts its first 0.125 s.
        Assert.True(effect.IsPlaying);
        // 0.125 + 2 × 0.125 = 0.375 s is still short of the duration; the next frame reaches 0.5
        // and stops it.
        game.Step(2);
        Assert.True(effect.IsPlaying);
        game.Step();
        Assert.True(effect.IsStopped);
        Assert.Equal(1, effect.PlayCount);
    }

    [Fact]
    public void A_looping_effect_keeps_playing_and_wraps_its_time()
    {
        var (game, effect) = Rig(p => p.Duration = 0.5f);
        game.Step(5); // 0.75 s since it started in the frame of the load

        Assert.True(effect.IsPlaying);
        // 0.75 s is one full round of 0.5 plus 0.25.
        Assert.Equal(0.25f, effect.PlaybackTime, 5);
    }

    [Fact]
    public void Switching_the_object_off_and_on_restarts_it()
    {
        var (game, effect) = Rig(p => p.Loop = false);
        game.Step(4);

        effect.GameObject.SetActive(false);
        Assert.True(effect.IsStopped);
        effect.GameObject.SetActive(true);

        Assert.True(effect.IsPlaying);
        // Read before another frame runs, so the restart itself must have set the time back.
        Assert.Equal(0f, effect.PlaybackTime);
        Assert.Equal(2, effect.PlayCount);
    }

    [Fact]
    public void Without_play_on_enable_it_waits_for_play_and_play_while_playing_changes_nothing()
    {
        var (game, effect) = Rig(p => p.PlayOnEnable = false);
        Assert.True(effect.IsStopped);

        effect.Play();
        game.Step(2);
        // A restart here would show as a play count of 2 and a time of 0.
        effect.Play();

        Assert.Equal((1, 0.25f), (effect.PlayCount, effect.PlaybackTime));
    }

    [Fact]
    public void Stop_halts_it_and_play_then_starts_from_the_beginning()
    {
        var (game, effect) = Rig();
        game.Step(2);
        effect.Stop();
        game.Step(2);
        // Stopping resets the time as well, and frames stepped while stopped add nothing to it.
        Assert.Equal((false, 0f), (effect.IsPlaying, effect.PlaybackTime));

        effect.Play();
        Assert.Equal((true, 2), (effect.IsPlaying, effect.PlayCount));
    }

    [Fact]
    public void Play_and_stop_reach_the_effects_of_children_and_an_inactive_one_does_not_start()
    {
        var game = new TestGame(frameTime: Frame);
        ParticleSystem? root = null, child = null, hidden = null;
        game.LoadScene(b =>
        {
            var o = b.CreateObject("Burst");
            root = o.AddComponent<ParticleSystem>(p => p.PlayOnEnable = false);
            child = b.CreateObject("Sparks", o).AddComponent<ParticleSystem>(p => p.PlayOnEnable = false);
            var off = b.CreateObject("Smoke", o);
            hidden = off.AddComponent<ParticleSystem>(p => p.PlayOnEnable = false);
            // Only the object is switched off; its effect stays enabled, so it is the inactive
            // object that keeps Play from starting it.
            off.SetActive(false);
        });

        root!.Play();
        Assert.Equal((true, true, false), (root.IsPlaying, child!.IsPlaying, hidden!.IsPlaying));

        // Without children only the root stops, so the child must still be playing.
        root.Stop(withChildren: false);
        Assert.Equal((false, true), (root.IsPlaying, child.IsPlaying));
    }

    [Fact]
    public void Playback_follows_game_time()
    {
        var (game, effect) = Rig();
        // Already 0.125 from the frame of the load, so an effect that was reset would fail too,
        // not only one that ran on.
        float before = effect.PlaybackTime;
        game.Engine.Time.TimeScale = 0f;
        game.Step(4);

        Assert.Equal(before, effect.PlaybackTime);
    }
}
