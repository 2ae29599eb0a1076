/*
 * Exercises SoundManager in a game of six scenes: which music plays as scenes change, how one-shot
 * effects are created and removed, and what happens to a second copy of the service. The
 * constructor only registers the scenes; a test normally loads scene 0 first, which creates the
 * service, and then moves on. Music runs on a looping source on the service's own object, while an
 * effect gets a separate TempSFX object in the active scene. The engine's list of playbacks tells
 * the tests how often something started. The service is held in a static instance that carries
 * over between scenes.
 */
using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Game.Audio;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Game.Tests.Audio;

public sealed class SoundManagerTests
{
    private static readonly AudioClip MenuTheme = new("MenuTheme", 30f);
    private static readonly AudioClip LevelTheme = new("LevelTheme", 40f);
    private static readonly AudioClip Death = new("Death", 1.5f);
    private static readonly AudioClip Coin = new("Coin", 0.5f);
    private static readonly AudioClip Click = new("Click", 0.2f);

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test has its own game and
    /// playback list; the static clips are shared.
    /// </summary>
    private readonly TestGame _game = new(frameTime: 0.05f);

    public SoundManagerTests()
    {
        // Build indices 0 to 5; the service sits in scene 0. Tracks: 0 none, 1 menu, 2 and 3 the same level theme,
        // 4 an empty entry; 5 lies beyond the list.
        _game.AddScene("Splash", s => AddService(s))
            .AddScene("MainMenu", _ => { })
            .AddScene("Level1", _ => { })
            .AddScene("Level2", _ => { })
            .AddScene("Level3", _ => { })
            .AddScene("Level4", _ => { });
    }

    private static SoundManager Service => SoundManager.Instance!;

    /// <summary>
    /// Looks up the source on the service's own object. Effects play from sources on objects of
    /// their own and are not found here.
    /// </summary>
    private AudioSource Music => Service.GetComponent<AudioSource>()!;

    /// <summary>
    /// Looping is what tells music from effects in the playback list. Each entry is a start, so a
    /// count of one means that the track was never restarted.
    /// </summary>
    private List<AudioPlayback> MusicStarts => _game.Engine.Audio.Played.Where(p => p.Loop).ToList();

    /// <summary>
    /// The optional callback runs after the defaults, so a caller can replace the track list, as
    /// the test of the second copy does.
    /// </summary>
    private static SoundManager AddService(SceneBuilder s, Action<SoundManager>? init = null) =>
        s.CreateObject("SoundManager").AddComponent<SoundManager>(m =>
        {
            m.sceneMusic = [null, MenuTheme, LevelTheme, LevelTheme, null];
            m.Set("deathSound", Death).Set("fallDeathSound", Death).Set("coinPickupSound", Coin).Set("buttonClickSound", Click)
                .Set("ropeHitSound", Coin).Set("purchaseSound", Coin).Set("whistleSound", Click).Set("glassBreakSound", Death);
            init?.Invoke(m);
        });

    [Fact]
    public void The_service_survives_scene_loads_and_plays_each_scenes_track()
    {
        _game.Load(0);
        var first = Service;
        // Entry 0 of the track list is empty, so the service exists but has nothing to play yet.
        Assert.Null(first.GetCurrentMusicClip());
        Assert.False(Music.IsPlaying);

        _game.Load(1);
        Assert.Same(first, Service);
        Assert.True(first.Exists());
        Assert.Same(MenuTheme, first.GetCurrentMusicClip());
        Assert.True(Music.IsPlaying);

        _game.Load(2);
        Assert.Same(LevelTheme, first.GetCurrentMusicClip());
        // Exactly two starts, in scene order: neither the silent first scene nor the loads
        // themselves caused another.
        Assert.Equal(["MenuTheme", "LevelTheme"], MusicStarts.Select(p => p.Clip));
    }

    [Fact]
    public void The_same_track_in_the_next_scene_plays_on_without_restarting()
    {
        _game.Load(0).Load(2).RunFor(3);
        // Taken after three seconds of play. Scenes 2 and 3 share a clip, so a restart would drop
        // the position below this value.
        float position = Music.PlaybackTime;

        _game.Load(3);

        Assert.Single(MusicStarts, p => p.Clip == "LevelTheme");
        Assert.True(Music.PlaybackTime >= position);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void A_scene_without_a_track_of_its_own_keeps_the_previous_one(int buildIndex)
    {
        // The list has entries 0 to 4. Index 4 is empty and index 5 lies past the end; both must
        // leave the menu theme alone and not raise an error.
        _game.Load(0).Load(1).Load(buildIndex);

        Assert.Same(MenuTheme, Service.GetCurrentMusicClip());
        Assert.True(Music.IsPlaying);
        Assert.Single(MusicStarts);
    }

    [Fact]
    public void A_second_copy_removes_its_own_object_at_once_and_the_first_plays_on()
    {
        _game.Load(0).Load(1).RunFor(1);
        var first = Service;
        SoundManager? second = null;

        // The copy is given another track on purpose: if it took over even for a moment,
        // LevelTheme would appear among the starts.
        _game.LoadScene(s => second = AddService(s, m => m.sceneMusic = [LevelTheme]), "Again");

        Assert.Same(first, SoundManager.Instance);
        Assert.False(second!.Exists());
        // No source is found on the rejected copy, so it cannot hold or play music of its own.
        Assert.Null(second!.GetComponent<AudioSource>());
        Assert.Null(_game.Engine.FindIncludingInactive("Again/SoundManager"));
        Assert.Single(_game.Engine.FindObjectsOfType<SoundManager>());
        Assert.Same(MenuTheme, first.GetCurrentMusicClip());
        Assert.Single(MusicStarts);
    }

    [Fact]
    public void Scene_zero_loaded_again_does_not_interrupt_the_music()
    {
        // Scene 0 contains the service, so this load creates a second copy, which has to give way,
        // and its empty track entry must not stop the menu theme.
        _game.Load(0).Load(1).Load(0);

        Assert.Same(MenuTheme, Service.GetCurrentMusicClip());
        Assert.True(Music.IsPlaying);
        Assert.Single(MusicStarts);
        Assert.Single(_game.Engine.FindObjectsOfType<SoundManager>());
    }

    /// <summary>
    /// The limit applies to the product, not to each factor: 0.5 × 1.5 × 1 gives 0.75, so a boost
    /// above 1 counts in full. 1 × 3 × 1 = 3 is cut to 1, and 1 × 1 × -1 is raised to 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1.5f, 1f, 0.75f)]
    [InlineData(1f, 3f, 1f, 1f)]
    [InlineData(3f, 5f, 1f, 1f)]
    [InlineData(0.5f, 2f, 0.4f, 0.4f)]
    [InlineData(1f, 1f, -1f, 0f)]
    public void An_effect_plays_at_the_clamped_product_of_its_volumes(float sfxVolume, float sfxBoost, float clipVolume, float expected)
    {
        _game.Load(0);
        Service.sfxVolume = sfxVolume;
        Service.sfxBoost = sfxBoost;

        Service.PlaySFX(Coin, new Vector3(1f, 2f, 3f), clipVolume);

        var effect = _game.Find("TempSFX").GetComponent<AudioSource>()!;
        Assert.Equal(expected, effect.Volume, 4);
        Assert.Equal(new Vector3(1f, 2f, 3f), effect.Transform.Position);
        Assert.False(effect.Loop);
        // The last playback is the effect just started; its volume must match the one on the
        // source.
        var played = _game.Engine.Audio.Played[^1];
        Assert.Equal("Coin", played.Clip);
        Assert.Equal(expected, played.Volume, 4);
    }

    [Fact]
    public void The_volume_of_an_effect_is_fixed_when_it_starts()
    {
        _game.Load(0);
        Service.sfxVolume = 0.2f;
        Service.sfxBoost = 1f;
        Service.PlayCoinPickupSound();
        // Changed after the start, so the effect must keep 0.2 × 1 = 0.2. Music behaves
        // differently and follows its volume while it plays.
        Service.sfxVolume = 0.8f;

        Assert.Equal(0.2f, _game.Find("TempSFX").GetComponent<AudioSource>()!.Volume, 4);
    }

    // Removal counts game time: a slowed or paused game keeps the object for longer than the sound lasts.
    [Theory]
    [InlineData(1f, 2.0)]
    [InlineData(0.5f, 4.0)]
    public void Each_effect_object_is_removed_when_its_clip_has_played_out_at_its_pitch(float timeScale, double removedAt)
    {
        _game.Load(0);
        _game.Engine.Time.TimeScale = timeScale;
        // Equal bounds take the chance out of the pitch, so the lifetimes can be calculated. A
        // clip of 2.1 seconds at pitch 1.05 lasts 2 seconds, one of 1.05 lasts 1 second. At time
        // scale 0.5 these become 4 and 2 seconds on the timeline.
        Service.pitchMin = 1.05f;
        Service.pitchMax = 1.05f;

        Service.PlaySFX(new AudioClip("Long", 2.1f), Vector3.Zero, 1f);
        Service.PlaySFX(new AudioClip("Short", 1.05f), Vector3.Zero, 1f);
        // Both effects have the same name, so they are collected from all objects and not by Find.
        // The long one was started first and is expected at position 0.
        var effects = _game.Engine.AllObjects().Where(o => o.Name == "TempSFX").ToList();
        Assert.Equal(2, effects.Count);
        Assert.All(effects, e => Assert.Equal(1.05f, e.GetComponent<AudioSource>()!.Pitch));

        // The checks come in pairs one frame of 0.05 seconds apart: still there just before the
        // end, gone at the end. The short effect ends at half of removedAt.
        _game.StartTimeline()
            .At((removedAt / 2) - 0.05, () => Assert.All(effects, e => Assert.True(e.Exists())))
            .At(removedAt / 2, () => Assert.Equal([true, false], effects.Select(e => e.Exists())))
            .At(removedAt - 0.05, () => Assert.True(effects[0].Exists()))
            .At(removedAt, () => Assert.Null(_game.Engine.FindIncludingInactive("TempSFX")));
    }

    [Fact]
    public void Effect_pitches_are_drawn_between_both_bounds()
    {
        _game.Load(0);
        Service.pitchMin = 0.9f;
        Service.pitchMax = 1.1f;

        // The bounds are 0.2 apart, so the marks 0.95 and 1.05 cut off the outer quarters. With
        // 200 even draws it is practically impossible to miss either, while a constant pitch would
        // fail. Scene 0 has no music, so the list holds effects alone.
        for (int i = 0; i < 200; i++)
        {
            Service.PlayButtonClickSound();
        }

        var pitches = _game.Engine.Audio.Played.Select(p => p.Pitch).ToList();
        Assert.All(pitches, p => Assert.InRange(p, 0.9f, 1.1f));
        Assert.Contains(pitches, p => p < 0.95f);
        Assert.Contains(pitches, p => p > 1.05f);
    }

    [Fact]
    public void An_effect_belongs_to_the_scene_it_started_in_and_a_load_cuts_it_short()
    {
        _game.Load(0).Load(1);
        Service.PlayDeathSound();
        var effect = _game.Find("TempSFX");
        var source = effect.GetComponent<AudioSource>()!;
        // The service outlives its scene but its effects must not: if the object were placed with
        // the service, the next load would not remove it.
        Assert.Same(_game.Engine.Scenes.ActiveScene, effect.Scene);

        // Half a second into a clip of 1.5 seconds, so it is the load that ends the sound and not
        // its own length.
        _game.RunFor(0.5).Load(2);

        Assert.False(effect.Exists());
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_played_out_effect_kept_with_its_source_stays_gone_once_the_next_effect_plays()
    {
        _game.Load(0);
        Service.PlayCoinPickupSound(new Vector3(1f, 0f, 0f));
        var first = _game.Find("TempSFX");
        var firstSource = first.GetComponent<AudioSource>()!;
        // The clip lasts half a second, so after one second the effect has been removed. The
        // references to it are kept on purpose.
        _game.RunFor(1);

        Service.PlayButtonClickSound();

        var next = _game.Find("TempSFX");
        // Guards against the old object being handed out again: a holder of the first effect must
        // not find it alive with the sound of the next. The old source still names Coin, the new
        // one Click.
        Assert.NotSame(first, next);
        Assert.False(first.Exists());
        Assert.False(firstSource.Exists());
        Assert.False(firstSource.IsPlaying);
        Assert.Same(Click, next.GetComponent<AudioSource>()!.Clip);
        Assert.Same(Coin, firstSource.Clip);
    }

    [Fact]
    public void An_effect_without_a_clip_makes_no_object_and_no_line()
    {
        _game.Load(0);
        // Remembers the number of log entries, so that even a harmless line about the missing clip
        // would be noticed.
        int lines = _game.Log.Entries.Count;

        Service.PlaySFX(null, Vector3.Zero, 1f);

        Assert.Null(_game.Engine.FindIncludingInactive("TempSFX"));
        Assert.Equal(lines, _game.Log.Entries.Count);
    }

    [Fact]
    public void Unassigned_clips_make_every_named_effect_silent()
    {
        SoundManager? bare = null;
        // Built without AddService, so no clip is assigned. Every named effect has to put up with
        // null without an exception, an object or a playback.
        _game.LoadScene(s => bare = s.CreateObject("Bare").AddComponent<SoundManager>());

        foreach (var play in NamedEffects)
        {
            play.Play(bare!);
        }

        Assert.Empty(_game.Engine.Audio.Played);
        Assert.Null(_game.Engine.FindIncludingInactive("TempSFX"));
    }

    /// <summary>
    /// One row for each call: how to play the effect, the clip it should use and where. Overloads
    /// without a position are expected at the origin. The clip names belong to the service built in
    /// Each_named_effect_plays_its_own_clip_at_its_place, not to the shared clips above.
    /// </summary>
    public static readonly (Action<SoundManager> Play, string Clip, Vector3 Position)[] NamedEffects =
    [
        (m => m.PlayDeathSound(), "Death", Vector3.Zero),
        (m => m.PlayFallDeathSound(), "Fall", Vector3.Zero),
        (m => m.PlayCoinPickupSound(new Vector3(4f, 0f, 1f)), "Coin", new Vector3(4f, 0f, 1f)),
        (m => m.PlayCoinPickupSound(), "Coin", Vector3.Zero),
        (m => m.PlayButtonClickSound(), "Click", Vector3.Zero),
        (m => m.PlayRopeHitSound(new Vector3(-2f, 1f, 0f)), "Rope", new Vector3(-2f, 1f, 0f)),
        (m => m.PlayGlassBreakSound(), "Glass", Vector3.Zero),
        (m => m.PlayWhistleSound(), "Whistle", Vector3.Zero),
        (m => m.PlayWhistleSound(new Vector3(0f, 5f, 0f)), "Whistle", new Vector3(0f, 5f, 0f)),
        (m => m.PlayPurchaseSound(), "Purchase", Vector3.Zero),
    ];

    /// <summary>
    /// Hands out indices because xUnit can serialize a number but not a delegate. The range follows
    /// the table, so a new row is tested without a change here.
    /// </summary>
    public static TheoryData<int> NamedEffectIndices => [.. Enumerable.Range(0, NamedEffects.Length)];

    [Theory]
    [MemberData(nameof(NamedEffectIndices))]
    public void Each_named_effect_plays_its_own_clip_at_its_place(int index)
    {
        SoundManager? service = null;
        // Every field gets a clip with a name of its own. AddService reuses Coin, Click and Death
        // for several fields, so a mix-up between them would not show there.
        _game.LoadScene(s => service = s.CreateObject("Sounds").AddComponent<SoundManager>(m => m
            .Set("deathSound", new AudioClip("Death", 1f)).Set("fallDeathSound", new AudioClip("Fall", 1f))
            .Set("coinPickupSound", new AudioClip("Coin", 1f)).Set("buttonClickSound", new AudioClip("Click", 1f))
            .Set("ropeHitSound", new AudioClip("Rope", 1f)).Set("purchaseSound", new AudioClip("Purchase", 1f))
            .Set("whistleSound", new AudioClip("Whistle", 1f)).Set("glassBreakSound", new AudioClip("Glass", 1f))));
        var (play, clip, position) = NamedEffects[index];

        play(service!);

        var played = Assert.Single(_game.Engine.Audio.Played);
        Assert.Equal((clip, position, 1f), (played.Clip, played.Position, played.Volume));
    }

    [Fact]
    public void A_change_of_the_music_volume_is_heard_by_the_next_frame()
    {
        _game.Load(0).Load(1);
        Service.musicVolume = 0.3f;
        // The service passes its music volume on to the source as frames run, so the new value is
        // read after one step.
        _game.Step();
        Assert.Equal(0.3f, Music.Volume);
    }

    [Fact]
    public void Music_that_stops_by_itself_starts_again_from_its_beginning_the_next_frame()
    {
        _game.Load(0).Load(1).RunFor(2);
        // Stops the source directly, without telling the service. The service must take this for
        // an interruption and start the track again, which is the second start counted below.
        Music.Stop();
        _game.Step();

        Assert.True(Music.IsPlaying);
        Assert.Equal(2, MusicStarts.Count);
    }

    [Fact]
    public void A_stop_holds_the_music_until_a_track_is_started_again()
    {
        _game.Load(0).Load(1);
        // Asked of the service itself, so the stop is meant to last; the automatic restart of the
        // previous test must not undo it during the two seconds that follow.
        Service.StopBackgroundMusic();
        _game.RunFor(2);
        Assert.False(Music.IsPlaying);

        Service.PlayBackgroundMusic(LevelTheme);
        Assert.True(Music.IsPlaying);
        Assert.Same(LevelTheme, Service.GetCurrentMusicClip());

        Service.StopBackgroundMusic();
        // Scene 3 has the same LevelTheme that was just stopped. The rule that an equal track
        // plays on must therefore not keep it silent after a stop.
        _game.Load(3);
        Assert.True(Music.IsPlaying);
    }

    [Fact]
    public void Switching_to_the_track_that_plays_does_not_restart_it()
    {
        _game.Load(0).Load(1);
        Service.PlayBackgroundMusic(MenuTheme);
        // A null clip is ignored like the track already playing; it is not a way to stop the
        // music.
        Service.PlayBackgroundMusic(null);

        Assert.Single(MusicStarts);
        Assert.Same(MenuTheme, Service.GetCurrentMusicClip());
    }

    [Fact]
    public void While_the_listener_is_paused_the_music_is_held_not_restarted()
    {
        _game.Load(0).Load(1).RunFor(1);
        _game.Engine.Audio.ListenerPaused = true;
        // Sixty seconds is twice the length of the menu theme. A paused source must not be
        // mistaken for one that stopped by itself, or the restart would add starts and lose the
        // position of about one second.
        _game.RunFor(60);

        Assert.Single(MusicStarts);
        Assert.Equal(1f, Music.PlaybackTime, 1);
    }

    [Fact]
    public void The_next_launch_starts_without_the_service()
    {
        _game.Load(0);
        Assert.NotNull(SoundManager.Instance);
        // Creating an engine stands for a new launch and clears the static instance; otherwise a
        // service of the previous game would be taken for the current one.
        _ = new GameEngine();
        Assert.Null(SoundManager.Instance);
    }
}
