/*
 * Checks how an `AudioSource` plays, stops, reports its position and leaves a record of what it
 * started. `LoadSource` loads a scene with a single speaker object and hands back its source; most
 * tests then start it and walk a timeline in frames of 0.05 s, asserting just before and at the
 * moment something should change. Starts are read back from `Engine.Audio.Played`, and sources
 * still sounding from `PlayingCount` or `IsPlaying`.
 */
using System.Numerics;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Audio;

public class AudioSourceTests
{
    private readonly TestGame _game = new(frameTime: 0.05f);

    /// <summary>
    /// The settings are applied inside the `AddComponent` callback, with `init` last so that it can
    /// override them. `PlayOnAwake` has to be set there, because the source looks at it when it is
    /// enabled, before this method returns.
    /// </summary>
    private AudioSource LoadSource(AudioClip? clip, bool playOnAwake = false, Action<AudioSource>? init = null)
    {
        AudioSource? source = null;
        _game.LoadScene(s =>
        {
            var obj = s.CreateObject("Speaker");
            obj.Transform.Position = new Vector3(1f, 2f, 3f);
            source = obj.AddComponent<AudioSource>(a =>
            {
                a.Clip = clip;
                a.PlayOnAwake = playOnAwake;
                init?.Invoke(a);
            });
        });
        return source!;
    }

    /// <summary>
    /// The third case, 2.1 / 1.05, is exactly 2 only on paper: rounding in float must not make the
    /// clip last a frame longer.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, 2.0)]
    [InlineData(2f, 2f, 1.0)]
    [InlineData(2.1f, 1.05f, 2.0)]
    [InlineData(1f, 0.5f, 2.0)]
    public void A_clip_ends_after_its_length_divided_by_the_pitch(float length, float pitch, double end)
    {
        var source = LoadSource(new AudioClip("Whistle", length), init: a => a.Pitch = pitch);
        source.Play();
        // Asserting one frame before the end as well as at it pins the stop to a single frame.
        _game.StartTimeline()
            .At(end - 0.05, () => Assert.True(source.IsPlaying))
            .At(end, () => Assert.False(source.IsPlaying));
        Assert.Equal(0, _game.Engine.Audio.PlayingCount);
    }

    [Fact]
    public void A_looping_clip_plays_on_and_wraps_its_position()
    {
        var source = LoadSource(new AudioClip("Theme", 1f), init: a => a.Loop = true);
        source.Play();
        // After 2.5 s a clip of 1 s has run twice and stands 0.5 s into its third pass.
        _game.StartTimeline().At(2.5, () =>
        {
            Assert.True(source.IsPlaying);
            Assert.Equal(0.5f, source.PlaybackTime, 3);
        });
    }

    [Fact]
    public void The_listener_pause_holds_every_source_where_it_is()
    {
        var source = LoadSource(new AudioClip("Coin", 1f));
        source.Play();
        // Half the clip is played before the pause and half is left after it, so resuming at 3.0
        // puts the end at 3.5. A held source still counts as playing.
        _game.StartTimeline()
            .At(0.5, () => _game.Engine.Audio.ListenerPaused = true)
            .At(3.0, () =>
            {
                Assert.True(source.IsPlaying);
                Assert.Equal(0.5f, source.PlaybackTime, 3);
                _game.Engine.Audio.ListenerPaused = false;
            })
            .At(3.45, () => Assert.True(source.IsPlaying))
            .At(3.5, () => Assert.False(source.IsPlaying));
    }

    [Fact]
    public void A_paused_game_still_plays_its_sounds_out()
    {
        var source = LoadSource(new AudioClip("Death", 1f));
        // With game time stopped, the clip must still end after 1 s, so playback cannot be driven
        // by scaled time.
        _game.Engine.Time.TimeScale = 0f;
        source.Play();
        _game.StartTimeline().At(1.0, () => Assert.False(source.IsPlaying));
    }

    [Fact]
    public void Every_start_is_logged_with_clip_volume_pitch_and_place()
    {
        var source = LoadSource(new AudioClip("Coin", 1f), init: a =>
        {
            a.Volume = 0.75f;
            a.Pitch = 1.05f;
        });
        // No frame is stepped after this call: the record and the log line are both written by
        // `Play` itself.
        source.Play();

        var played = Assert.Single(_game.Engine.Audio.Played);
        Assert.Equal("Coin", played.Clip);
        Assert.Equal(0.75f, played.Volume);
        Assert.Equal(1.05f, played.Pitch);
        Assert.Equal(new Vector3(1f, 2f, 3f), played.Position);
        Assert.Equal("Speaker", played.Source);
        Assert.False(played.Loop);
        Assert.True(_game.Log.Contains("[Audio] Play \"Coin\" on \"Speaker\" volume 0.75 pitch 1.05 at (1.00, 2.00, 3.00)"));
    }

    /// <summary>
    /// The second value is the expected number of recorded starts, read after loading without any
    /// call to `Play`.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_source_that_plays_on_creation_starts_its_clip_when_enabled(bool playOnAwake, int starts)
    {
        var source = LoadSource(new AudioClip("Ambience", 5f), playOnAwake);
        Assert.Equal(playOnAwake, source.IsPlaying);
        Assert.Equal(starts, _game.Engine.Audio.Played.Count);
    }

    [Fact]
    public void Deactivating_or_destroying_the_object_stops_the_source()
    {
        // The clip is far longer than the test runs, so a stop can only come from the deactivation
        // or the destruction.
        var source = LoadSource(new AudioClip("Theme", 10f));
        source.Play();
        source.GameObject.SetActive(false);
        Assert.False(source.IsPlaying);

        // Started again so that the destruction, too, meets a source that is playing.
        source.GameObject.SetActive(true);
        source.Play();
        _game.Engine.Destroy(source.GameObject);
        _game.Step();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, _game.Engine.Audio.PlayingCount);
    }

    [Fact]
    public void A_source_that_is_not_active_does_not_play_and_says_so()
    {
        var source = LoadSource(new AudioClip("Theme", 10f));
        // Only the component is disabled; its object stays active, and that alone must be enough
        // to refuse the play with a log line instead of an exception.
        source.Enabled = false;
        source.Play();

        Assert.False(source.IsPlaying);
        Assert.True(_game.Log.Contains("[Audio] Cannot play on \"Speaker\": the source is not enabled and active"));
    }

    [Fact]
    public void A_one_shot_plays_beside_the_clip_without_replacing_it()
    {
        var clip = new AudioClip("Theme", 10f);
        var source = LoadSource(clip, init: a => a.Volume = 0.5f);
        // The recorded volume is 0.5 * 1.5 = 0.75: the scale may exceed 1, and limiting it to 1
        // first would give 0.5.
        source.PlayOneShot(new AudioClip("Click", 0.5f), 1.5f);

        Assert.True(source.IsPlaying);
        Assert.Same(clip, source.Clip);
        var played = Assert.Single(_game.Engine.Audio.Played);
        Assert.Equal(("Click", 0.75f, true), (played.Clip, played.Volume, played.OneShot));
        // The source's own 10 s clip was never started, so `IsPlaying` came from the one-shot
        // alone and ends with it at 0.5 s.
        _game.StartTimeline().At(0.5, () => Assert.False(source.IsPlaying));
    }

    /// <summary>
    /// NaN needs its own case because it fails every ordered comparison and would slip through an
    /// ordinary clamp; here it must become 0.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_stays_within_0_and_1(float input, float expected)
    {
        var source = LoadSource(null);
        source.Volume = input;
        Assert.Equal(expected, source.Volume);
    }

    [Fact]
    public void Play_without_a_clip_does_nothing()
    {
        var source = LoadSource(null);
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Empty(_game.Engine.Audio.Played);
    }

    [Fact]
    public void The_record_of_sounds_keeps_the_latest_oldest_first_and_stops_growing()
    {
        var source = LoadSource(new AudioClip("Step", 0.1f));
        var step = new AudioClip("Step", 0.04f); // over within the frame it starts in
        // Without this reader no log text has to be built, which would otherwise count as
        // allocation in the windows below.
        _game.Engine.Log.RemoveSink(_game.Log);
        // The first loop plays one capacity plus 7 sounds, and each of two measured windows plays
        // another capacity. Dividing a sound's number by this total gives it a distinct, rising
        // volume that identifies it in the record.
        int total = AudioSystem.PlayedCapacity * 3 + 7;
        for (int i = 0; i < AudioSystem.PlayedCapacity + 7; i++)
        {
            source.PlayOneShot(step, i / (float)total);
            _game.Step();
        }

        // Two windows of a whole record's worth of sounds each.
        int next = AudioSystem.PlayedCapacity + 7;
        Assert.Equal(0, Allocations.Least(2, () =>
        {
            // `next` lives outside the lambda, so the second window carries on where the first
            // stopped; the check against `total` confirms that exactly two windows ran.
            for (int end = next + AudioSystem.PlayedCapacity; next < end; next++)
            {
                source.PlayOneShot(step, next / (float)total);
                _game.Step();
            }
        }));
        Assert.Equal(total, next);
        var played = _game.Engine.Audio.Played;
        Assert.Equal(AudioSystem.PlayedCapacity, played.Count);
        // Only the last `PlayedCapacity` sounds remain, so the oldest one kept has the number
        // `total - PlayedCapacity`.
        Assert.Equal((total - AudioSystem.PlayedCapacity) / (float)total, played[0].Volume);
        Assert.Equal((total - 1) / (float)total, played[^1].Volume);
        Assert.Equal(played.OrderBy(p => p.Volume).Select(p => p.Volume), played.Select(p => p.Volume));

        // Clearing a record that has already wrapped must leave it usable: the next sound is its
        // only entry.
        _game.Engine.Audio.ClearPlayed();
        source.PlayOneShot(step);
        Assert.Equal(1f, Assert.Single(_game.Engine.Audio.Played).Volume);
    }
}
