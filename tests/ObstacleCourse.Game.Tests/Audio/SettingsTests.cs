/*
 * Tests the settings scene's volume sliders and music changer together with the sound service they
 * control, and the launch component that applies saved volumes earlier. Settings builds a small
 * game whose third scene holds them, with optional stored preferences. Sliders are moved with Drag
 * and the changer through its public methods. The results are then read from three places that
 * must agree: the service, the preferences and the labels. The service is reached through a static
 * instance, so it always belongs to the game built last.
 */
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;
using ObstacleCourse.Game.Audio;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Game.Tests.Audio;

public sealed class SettingsTests
{
    private static readonly AudioClip A = new("A", 60f);
    private static readonly AudioClip C = new("C", 60f);

    /// <summary>
    /// Build index 0 and 1 are empty, 2 is the settings scene: the sound service (effects 1.0, music 0.4) with the
    /// track list given, two sliders over 0..1, and the music changer with its two labels.
    /// </summary>
    private static TestGame Settings(AudioClip?[] tracks, string?[]? names = null, Action<PreferenceStore>? stored = null, bool inBuildList = true)
    {
        var game = new TestGame(frameTime: 0.02f);
        // Preferences are filled in before any scene loads, since the components read them as they
        // wake.
        stored?.Invoke(game.Engine.Prefs);
        void Populate(SceneBuilder s)
        {
            s.CreateObject("SoundManager").AddComponent<SoundManager>(m =>
            {
                m.sceneMusic = tracks;
                m.sfxVolume = 1f;
                m.musicVolume = 0.4f;
            });
            // The sliders and labels are created before the components that refer to them, so the
            // references exist when they are set.
            var sfx = s.CreateObject("SfxSlider").AddComponent<Slider>();
            var music = s.CreateObject("MusicSlider").AddComponent<Slider>();
            s.CreateObject("Volume").AddComponent<AudioSettingsUI>(a => a.Set("sfxSlider", sfx).Set("musicSlider", music));
            var number = s.CreateObject("TrackNumber").AddComponent<RichTextLabel>();
            var name = s.CreateObject("TrackName").AddComponent<RichTextLabel>();
            s.CreateObject("Music").AddComponent<MusicChangerButton>(m =>
                m.Set("trackNumberText", number).Set("musicNameText", name).Set("musicNames", names));
        }

        // A scene loaded outside the build list has no place in it, and the changer then starts at
        // index -1 instead of 2.
        if (!inBuildList)
        {
            return game.LoadScene(Populate, "Settings");
        }

        // The build index is the order of registration: the two empty scenes push Settings to
        // index 2, on which the expected track indices rest.
        game.AddScene("Splash", _ => { }).AddScene("MainMenu", _ => { }).AddScene("Settings", Populate);
        return game.Load(2);
    }

    private static Slider Slider(TestGame game, string name) => game.Find(name).GetComponent<Slider>()!;

    private static string Label(TestGame game, string name) => game.Find(name).GetComponent<RichTextLabel>()!.Text;

    [Fact]
    public void On_a_first_run_the_sliders_show_the_services_volumes_and_nothing_is_written_until_one_is_moved()
    {
        var game = Settings([A]);

        Assert.Equal(1f, Slider(game, "SfxSlider").Value);
        Assert.Equal(0.4f, Slider(game, "MusicSlider").Value);
        // Checks the keys as well as the values: showing a default must not store it, or a later
        // change of the service's default would not reach this player.
        Assert.False(game.Engine.Prefs.HasKey("SFXVolume"));
        Assert.False(game.Engine.Prefs.HasKey("MusicVolume"));
        Assert.False(game.Engine.Prefs.Dirty);

        Assert.True(Slider(game, "MusicSlider").Drag(0.25f));

        Assert.Equal(0.25f, SoundManager.Instance!.musicVolume);
        Assert.Equal(0.25f, game.Engine.Prefs.GetFloat("MusicVolume"));
        // A clean store right after the drag means that the new volume was saved at once. The
        // untouched effects slider still has no key.
        Assert.False(game.Engine.Prefs.Dirty);
        Assert.False(game.Engine.Prefs.HasKey("SFXVolume"));
    }

    [Fact]
    public void Stored_volumes_reach_the_service_on_the_first_frame_even_beyond_a_sliders_range()
    {
        var game = Settings([A], stored: p =>
        {
            p.SetFloat("SFXVolume", 0.3f);
            // Above the slider's range of 0 to 1 on purpose. The slider shows 1, but the service
            // must keep 1.5, so the slider's limit may not be written back to it.
            p.SetFloat("MusicVolume", 1.5f);
        });

        Assert.Equal(0.3f, SoundManager.Instance!.sfxVolume);
        Assert.Equal(1.5f, SoundManager.Instance.musicVolume);
        Assert.Equal(1f, Slider(game, "MusicSlider").Value);
    }

    /// <summary>
    /// The first row stores a music volume of 0, which has to count as a saved value and not as a
    /// missing one. The second stores nothing and expects the scene's 0.4 and 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.3f, 0f, 0.3f)]
    [InlineData(null, null, 0.4f, 1f)]
    public void Launch_volumes_start_the_first_track_at_the_saved_music_volume_before_any_settings_wake(float? storedMusic, float? storedSfx, float music, float sfx)
    {
        var game = new TestGame();
        if (storedMusic is { } m && storedSfx is { } e)
        {
            game.Engine.Prefs.SetFloat("MusicVolume", m);
            game.Engine.Prefs.SetFloat("SFXVolume", e);
            // Saved here so that the store starts out clean; otherwise the last check could not
            // tell whether the launch component had written anything.
            game.Engine.Prefs.Save();
        }

        game.AddScene("Splash", s =>
        {
            var service = s.CreateObject("SoundManager");
            service.AddComponent<SoundManager>(m =>
            {
                m.sceneMusic = [A];
                m.sfxVolume = 1f;
                m.musicVolume = 0.4f;
            });
            service.AddComponent<LaunchVolumes>();
        }).Load(0);

        // Looks at the very first playback, so a track that began at 0.4 and was corrected a frame
        // later would fail.
        Assert.Equal(("A", music), (game.Engine.Audio.Played[0].Clip, game.Engine.Audio.Played[0].Volume));
        Assert.Equal((sfx, music), (SoundManager.Instance!.sfxVolume, SoundManager.Instance.musicVolume));
        Assert.Equal(storedMusic is not null, game.Engine.Prefs.HasKey("MusicVolume"));
        Assert.False(game.Engine.Prefs.Dirty);
    }

    [Fact]
    public void A_destroyed_volume_settings_component_no_longer_hears_its_sliders()
    {
        var game = Settings([A]);
        game.Engine.Destroy(game.Find("Volume"));
        // Lets a frame pass so that the destruction has taken effect before the slider moves.
        game.Step();

        // The slider is an object of its own and still accepts the drag. The volume and the key
        // stay as they were because the destroyed component no longer listens.
        Assert.True(Slider(game, "SfxSlider").Drag(0.5f));

        Assert.Equal(1f, SoundManager.Instance!.sfxVolume);
        Assert.False(game.Engine.Prefs.HasKey("SFXVolume"));
    }

    [Theory]
    [InlineData(3, 2, "Track 3/3")]
    [InlineData(1, 0, "Track 1/1")]
    public void The_music_changer_starts_at_the_scenes_build_index_or_at_0_past_the_lists_end(int tracks, int index, string number)
    {
        // The scene has build index 2. Three tracks include that index, so it is used; a single
        // track does not, so the changer starts at 0. The label counts from 1, hence "Track 3/3"
        // for index 2.
        var game = Settings([.. Enumerable.Repeat(A, tracks)]);

        Assert.Equal(index, game.Engine.FindObjectOfType<MusicChangerButton>()!.GetCurrentTrackIndex());
        Assert.Equal(number, Label(game, "TrackNumber"));
    }

    [Theory]
    [InlineData("", 0, "A", "Track 1/3")]
    [InlineData("next", 2, "C", "Track 3/3")]
    [InlineData("next next", 0, "A", "Track 1/3")]
    [InlineData("previous", 2, "C", "Track 3/3")]
    [InlineData("next previous", 0, "A", "Track 1/3")]
    [InlineData("track1", 1, "A", "Track 1/3")]
    [InlineData("track1 next", 2, "C", "Track 3/3")]
    [InlineData("track3", 0, "A", "Track 1/3")]
    public void The_music_changer_steps_over_the_entry_without_a_clip(string presses, int index, string playing, string number)
    {
        // Index 1 has no clip. ChangeMusic from 0 therefore lands on 2, and another step wraps
        // round to 0.
        var game = Settings([A, null, C]);
        var changer = game.Engine.FindObjectOfType<MusicChangerButton>()!;
        // The changer would start at the scene's build index 2; this puts every row at track 0.
        changer.PlayTrack(0);

        // For "track1 next", PlayTrack(1) moves the index to 1 but leaves A playing and the label
        // at "Track 1/3", since there is no clip. ChangeMusic then goes on from 1 to 2 and plays
        // C. "track3" is past the end and changes nothing.
        foreach (string press in presses.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (press)
            {
                case "next": changer.ChangeMusic(); break;
                case "previous": changer.PreviousMusic(); break;
                default: changer.PlayTrack(int.Parse(press["track".Length..], System.Globalization.CultureInfo.InvariantCulture)); break;
            }
        }

        Assert.Equal(index, changer.GetCurrentTrackIndex());
        Assert.Equal(playing, SoundManager.Instance!.GetCurrentMusicClip()!.Name);
        Assert.Equal(number, Label(game, "TrackNumber"));
    }

    [Theory]
    [InlineData(false, 2, "C")]
    [InlineData(true, 0, "A")]
    public void In_a_scene_outside_the_build_list_the_changer_wraps_from_before_the_first_track(bool next, int index, string playing)
    {
        var game = Settings([A, null, C], inBuildList: false);
        var changer = game.Engine.FindObjectOfType<MusicChangerButton>()!;
        // From -1 the next track is 0. Going back wraps to the last entry, 2, so neither direction
        // may use the index before moving it.
        Assert.Equal(-1, changer.GetCurrentTrackIndex());

        if (next)
        {
            changer.ChangeMusic();
        }
        else
        {
            changer.PreviousMusic();
        }

        Assert.Equal(index, changer.GetCurrentTrackIndex());
        Assert.Equal(playing, SoundManager.Instance!.GetCurrentMusicClip()!.Name);
    }

    [Fact]
    public void Custom_names_win_over_clip_names_and_an_empty_one_falls_back_to_the_clip()
    {
        // The names match the tracks by position: index 0 has its own name, while the empty text
        // at index 1 gives way to the clip's name, C.
        var game = Settings([A, C], names: ["Morning Run", ""]);
        var changer = game.Engine.FindObjectOfType<MusicChangerButton>()!;

        changer.PlayTrack(0);
        Assert.Equal("Morning Run", Label(game, "TrackName"));
        Assert.Equal("Morning Run", changer.GetCurrentTrackName());

        changer.ChangeMusic();
        Assert.Equal("C", Label(game, "TrackName"));
        Assert.Contains("[MusicChanger] Changed to track 2: C", game.Log.Lines);
    }

    [Fact]
    public void A_list_without_any_clip_never_changes_the_music()
    {
        var game = Settings([null, null]);
        var changer = game.Engine.FindObjectOfType<MusicChangerButton>()!;

        // With no clip to find, the search in both directions has to end instead of circling for
        // ever. The index stays 0, where it started because build index 2 is past the end of this
        // list.
        changer.ChangeMusic();
        changer.PreviousMusic();

        Assert.Equal(0, changer.GetCurrentTrackIndex());
        Assert.Null(SoundManager.Instance!.GetCurrentMusicClip());
        // The method and the label use different texts when there is no track, so one cannot stand
        // in for the other.
        Assert.Equal("Unknown", changer.GetCurrentTrackName());
        Assert.Equal("Unknown Track", Label(game, "TrackName"));
    }
}
