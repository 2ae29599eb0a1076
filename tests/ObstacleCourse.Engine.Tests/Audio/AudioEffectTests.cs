/*
 * Checks sounds started through `Engine.Audio.PlayEffect`: the object made for the sound, the
 * source on it, and the moment both are gone. `PlaySound` starts an effect whose lifetime is the
 * clip length divided by the pitch, and `Effects` lists the ones still in the engine by their
 * shared name. The tests then step the shared `TestGame` and count frames against that lifetime.
 * The allocation test builds its own engine instead, so that no log reader is attached.
 */
using System.Numerics;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Audio;

public class AudioEffectTests
{
    /// <summary>
    /// At 0.1 s a frame this clip lasts three frames at pitch 1, two at pitch 1.5 and six at pitch
    /// 0.5; the step counts below rest on that.
    /// </summary>
    private static readonly AudioClip Clip = new("Step", 0.3f);

    private readonly TestGame _game = new(frameTime: 0.1f);

    private GameEngine Engine => _game.Engine;

    /// <summary>A sound's effect as the game plays one: removed when the clip has played out at its pitch.</summary>
    private void PlaySound(Vector3 position, float pitch = 1f) =>
        Engine.Audio.PlayEffect("TempSFX", Clip, position, 0.5f, pitch, Clip.Length / pitch);

    /// <summary>
    /// Builds a new list on each call, so an earlier result keeps its objects after they have left
    /// the engine.
    /// </summary>
    private List<SceneObject> Effects() => [.. Engine.AllObjects().Where(o => o.Name == "TempSFX")];

    [Fact]
    public void An_effect_is_a_new_root_of_the_active_scene_with_a_source_playing_its_clip_until_it_has_played_out()
    {
        // Remembers where the log stood, so that the last assertion looks only at entries written
        // during the effect's life.
        var log = _game.Log.Entries.Count;
        PlaySound(new Vector3(1f, 2f, 3f), pitch: 1.5f);

        var played = Engine.Audio.Played[^1];
        // The record exists as soon as the call returns, before any frame has run.
        Assert.Equal(("Step", 0.5f, 1.5f, new Vector3(1f, 2f, 3f), "TempSFX", false), (played.Clip, played.Volume, played.Pitch, played.Position, played.Source, played.Loop));
        _game.Step();
        var effect = _game.Find("TempSFX");
        var source = effect.GetComponent<AudioSource>()!;
        Assert.Equal([typeof(Transform), typeof(AudioSource)], effect.GetComponents<Component>().Select(c => c.GetType()));
        Assert.Equal(("Untagged", 0, true), (effect.Tag, effect.Layer, effect.ActiveInHierarchy));
        Assert.Same(Engine.Scenes.ActiveScene, effect.Scene);
        Assert.Contains(effect, Engine.Scenes.ActiveScene.GetRootObjects());
        Assert.Equal(new Vector3(1f, 2f, 3f), effect.Transform.Position);
        Assert.Equal((Clip, 0.5f, 1.5f, false, true), (source.Clip, source.Volume, source.Pitch, source.Loop, source.IsPlaying));
        // One frame of 0.1 s at pitch 1.5 moves the clip on by 0.15 s.
        Assert.Equal(0.15f, source.PlaybackTime, 4);
        Assert.Equal(1, Engine.Audio.PlayingCount);

        // The second frame reaches 0.3 / 1.5 = 0.2 s, so the source must stop and its object must
        // go in this same frame.
        _game.Step();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, Engine.Audio.PlayingCount);
        Assert.False(effect.Exists());
        // Searching inactive objects too rules out an effect that was merely switched off and
        // kept.
        Assert.Null(Engine.FindIncludingInactive("TempSFX"));
        Assert.DoesNotContain(_game.Log.Entries.Skip(log), e => e.Level >= LogLevel.Warning);
    }

    [Theory]
    [InlineData("played out")]
    [InlineData("destroyed at once")]
    [InlineData("with its scene")]
    public void A_removed_effect_stays_gone_whatever_plays_after_it(string how)
    {
        PlaySound(Vector3.One);
        var first = _game.Find("TempSFX");
        var firstSource = first.GetComponent<AudioSource>();
        // The run of 0.4 s is one frame more than the clip needs. After `Destroy`, a step gives
        // the engine a frame to carry out the removal.
        switch (how)
        {
            case "played out": _game.RunFor(0.4); break;
            case "destroyed at once": Engine.Destroy(first); _game.Step(); break;
            default: _game.LoadScene(_ => { }); break;
        }

        // The new effects stand at zero while the first stood at one, so a reused object would
        // show in the positions checked below.
        PlaySound(Vector3.Zero);
        PlaySound(Vector3.Zero);

        var effects = Effects();
        Assert.Equal(2, effects.Count);
        Assert.DoesNotContain(first, effects);
        Assert.All(effects, e => Assert.Equal(Vector3.Zero, e.Transform.Position));
        Assert.False(first.Exists());
        // The old references must still answer without throwing, and with their own state:
        // stopped, and at the first effect's position.
        Assert.False(firstSource.Exists());
        Assert.False(firstSource!.IsPlaying);
        Assert.Equal(Vector3.One, first.Transform.Position);
    }

    [Fact]
    public void Effects_that_live_at_the_same_time_are_different_objects_and_each_is_the_same_one_while_it_lives()
    {
        PlaySound(Vector3.Zero);
        _game.Step();
        // Starts one frame after the first and lasts 0.3 / 0.5 = 0.6 s. After the later run of 0.3
        // s the first is at 0.4 s and gone, while this one is halfway through.
        PlaySound(Vector3.One, pitch: 0.5f);

        var both = Effects();
        Assert.Equal(2, both.Count);
        Assert.NotSame(both[0], both[1]);
        Assert.Equal(both, Effects());
        _game.RunFor(0.3);
        Assert.Equal([false, true], both.Select(e => e.Exists()));
        Assert.Same(both[1], Assert.Single(Effects()));
    }

    [Fact]
    public void Effects_stand_among_the_roots_in_the_order_they_were_played()
    {
        Engine.CreateObject("Before");
        PlaySound(Vector3.Zero);
        var after = Engine.CreateObject("After");
        PlaySound(Vector3.One);
        Engine.CreateObject("Last");
        // Moves "After" behind "Last", which was created later, so the expected order also covers
        // a root that was moved between effects.
        after.Transform.SetAsLastSibling();

        Assert.Equal(["Before", "TempSFX", "TempSFX", "Last", "After"], Engine.Scenes.ActiveScene.GetRootObjects().Select(o => o.Name));
        // Both effects share a name; the zero position shows that the search returned the one
        // played first.
        Assert.Equal(new Vector3(0f, 0f, 0f), Engine.Find("TempSFX")!.Transform.Position);
    }

    [Fact]
    public void An_effect_is_removed_in_the_frame_its_time_is_up_and_a_load_cuts_it_short()
    {
        _game.StartTimeline();
        PlaySound(Vector3.Zero, pitch: 0.5f);
        // Half pitch gives 0.6 s, so 0.5 s is the last frame with the effect alive. `At` has run
        // the game to its time when it returns, so the next sound starts after this one is gone.
        _game.At(0.5, () => Assert.Equal(1, Engine.Audio.PlayingCount))
            .At(0.5, () => Assert.NotNull(Engine.Find("TempSFX")))
            .At(0.6, () => Assert.Null(Engine.Find("TempSFX")));
        PlaySound(Vector3.Zero);
        // One frame out of three: the effect is still playing when the load comes.
        _game.Step();
        Assert.Equal(1, Engine.Audio.PlayingCount);

        _game.LoadScene(_ => { });

        Assert.Equal(0, Engine.Audio.PlayingCount);
        Assert.Empty(Effects());
    }

    [Theory]
    [InlineData("deactivated")]
    [InlineData("its source stopped")]
    public void The_source_of_an_effect_stops_as_any_source_does(string how)
    {
        PlaySound(Vector3.Zero);
        var effect = _game.Find("TempSFX");
        var source = effect.GetComponent<AudioSource>()!;

        if (how == "deactivated")
        {
            effect.SetActive(false);
        }
        else
        {
            source.Stop();
        }

        Assert.False(source.IsPlaying);
        Assert.Equal(0, Engine.Audio.PlayingCount);
        // The lifetime given to `PlayEffect` removes the object, not the end of playback, so a
        // silent or inactive effect still goes once 0.3 s have passed.
        _game.RunFor(0.3);
        Assert.False(effect.Exists());
    }

    [Fact]
    public void An_effect_asked_for_while_a_scene_is_built_plays_once_that_scene_is_live()
    {
        // The sound is requested inside the build callback, yet the effect must belong to the
        // loaded scene and be playing afterwards.
        _game.LoadScene(_ => PlaySound(Vector3.One));

        var effect = _game.Find("TempSFX");
        Assert.True(effect.GetComponent<AudioSource>()!.IsPlaying);
        Assert.Equal(new Vector3(1f, 1f, 1f), effect.Transform.Position);
        _game.RunFor(0.4);
        Assert.False(effect.Exists());
    }

    [Fact]
    public void A_frame_that_starts_an_effect_allocates_its_object_and_a_frame_that_starts_none_allocates_nothing()
    {
        // Nothing reads the log, as on a device: a line is only made for a reader. Each clip plays out in three
        // frames, so the frames between the starts end effects too.
        var engine = new GameEngine();
        bool play = false;
        // The hook is added once and steered by the captured flag, so starting an effect creates
        // no new delegate that would be counted.
        engine.AddFrameHook(EnginePhase.Motion, PhaseEdge.End, () =>
        {
            if (play)
            {
                engine.Audio.PlayEffect("TempSFX", Clip, Vector3.Zero, 1f, 1f, Clip.Length);
            }
        });
        // One frame that starts an effect and four that do not: 0.5 s in all, longer than the 0.3
        // s clip, so periods do not overlap.
        void Period()
        {
            play = true;
            engine.Step(0.1f);
            play = false;
            for (int i = 0; i < 4; i++)
            {
                engine.Step(0.1f);
            }
        }

        // Warm-up, so that one-time costs such as growing lists fall outside the measurement.
        for (int i = 0; i < 8; i++)
        {
            Period();
        }

        long quiet = Allocations.Least(2, 50, () => engine.Step(0.1f));
        // The measured amount covers 20 periods, hence the division. The lower bound of 1 below
        // demands that an effect really gets a new object; the upper bound keeps its cost small.
        long perEffect = Allocations.Least(2, 20, Period) / 20;

        Assert.Equal(0, quiet);
        Assert.InRange(perEffect, 1, 1024);
        Assert.DoesNotContain(engine.AllObjects(), o => o.Name == "TempSFX");
    }
}
