/*
 * Plays the shipped main menu headlessly and checks its settings, reward, music and skin panels
 * through object paths, clicks and stepped time. Launch brings up scene 0, which holds the sound
 * service, and then the menu as scene 1, so tests can reach SoundManager.Instance afterwards.
 * Stored preferences have to be written before the first load, since the tests check what the game
 * picks up from them at its start. The Slider and Label helpers read what a panel shows.
 */
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;
using ObstacleCourse.Game.Audio;

namespace ObstacleCourse.Host.Tests;

/// <summary>The shipped main menu's settings and reward panels, reached from the splash as on a phone, the sound service with it.</summary>
public sealed class MenuSettingsContentTests : BundledGameTests
{
    private PreferenceStore Prefs => _game.Engine.Prefs;

    /// <summary>
    /// Tells the splash (0) from the menu (1), so a test can step frames until the game itself
    /// changes scene.
    /// </summary>
    private int ActiveBuildIndex => _game.Engine.Scenes.ActiveScene.BuildIndex;

    [Fact]
    public void The_stored_volumes_are_what_the_menu_plays_at_from_its_launch_with_the_settings_never_opened()
    {
        // Written before Launch, and the two values differ, so a mix-up of music and effects
        // volume would show.
        Prefs.SetFloat("MusicVolume", 0.25f);
        Prefs.SetFloat("SFXVolume", 0.6f);

        Launch();

        var music = SoundManager.Instance!.GetComponent<AudioSource>()!;
        Assert.Equal(("menu-theme", true), (music.Clip?.Name, music.IsPlaying));
        Assert.Equal(0.25f, music.Volume);
        Assert.Equal(0.6f, SoundManager.Instance.sfxVolume);
        Assert.False(_game.Find("Canvas/SettingsPanel").ActiveSelf);

        // Opening the panel comes last: the volumes above are already proven without it, and the
        // sliders must now agree with them.
        _game.Click("Canvas/MainMenuPanel/SettingsButton");
        Assert.Equal(0.25f, Slider("Canvas/SettingsPanel/Volume/MusicSlider").Value);
        Assert.Equal(0.6f, Slider("Canvas/SettingsPanel/Volume/SfxSlider").Value);
    }

    /// <summary>
    /// Each row stores one volume as 0, which must come through as silence and not be taken for a
    /// missing value.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.6f)]
    [InlineData(0.25f, 0f)]
    public void The_stored_volumes_are_what_the_first_track_starts_at_and_the_splash_plays_at_to_the_menu(float musicVolume, float sfxVolume)
    {
        Prefs.SetFloat("MusicVolume", musicVolume);
        Prefs.SetFloat("SFXVolume", sfxVolume);
        Prefs.SetInt("ConsentAd", 1);

        _game.Load(0);

        var music = SoundManager.Instance!.GetComponent<AudioSource>()!;
        // Looks at what was played, not at the current state: exactly one start of the theme,
        // whose volume at that moment must already be the stored one. A correction made a frame
        // later would fail here.
        var first = Assert.Single(_game.Engine.Audio.Played, p => p.Clip == "menu-theme");
        Assert.Equal(musicVolume, first.Volume);
        Assert.Equal(sfxVolume, SoundManager.Instance.sfxVolume);
        // Every frame of the splash, up to the menu's first frame.
        for (int frame = 0; frame < _game.FramesFor(6) && ActiveBuildIndex != 1; frame++)
        {
            _game.Step();
            Assert.Equal(("menu-theme", true, musicVolume), (music.Clip?.Name, music.IsPlaying, music.Volume));
        }

        Assert.Equal(1, ActiveBuildIndex);
        _game.Step();
        Assert.Equal(musicVolume, music.Volume);
    }

    [Theory]
    [InlineData("CurrencyEffects/CoinEffectButton", "CurrencyEffects/CoinEffect")]
    [InlineData("CurrencyEffects/DiamondEffectButton", "CurrencyEffects/DiamondEffect")]
    [InlineData("ParticleEffects/CoinParticleButton", "ParticleEffects/CoinParticle")]
    [InlineData("ParticleEffects/DiamondParticleButton", "ParticleEffects/DiamondParticle")]
    public void An_effect_ends_when_its_panel_closes_within_2_s_of_the_press_and_the_panel_reopens_without_it(string button, string effect)
    {
        Launch();
        // Looked up once and held across closing and reopening, so the checks all concern the same
        // object.
        var shown = _game.Find("Canvas/RewardPanel/" + effect);
        _game.Click("Canvas/MainMenuPanel/RewardButton");

        _game.Click("Canvas/RewardPanel/" + button);
        _game.RunFor(1);
        Assert.True(shown.ActiveInHierarchy);
        _game.Click("Canvas/RewardPanel/CloseButton");
        // ActiveSelf matters here: with the panel closed, ActiveInHierarchy would be false even if
        // the effect itself were still switched on.
        Assert.False(shown.ActiveSelf);

        // Waits well past the effect's 2 s while the panel is closed, so that a leftover timer
        // would have run out before the panel opens again.
        _game.RunFor(10);
        _game.Click("Canvas/MainMenuPanel/RewardButton");
        Assert.False(shown.ActiveInHierarchy);
        _game.RunFor(3);
        Assert.False(shown.ActiveInHierarchy);

        // The next press shows it again for its 2 s.
        _game.Click("Canvas/RewardPanel/" + button);
        Assert.True(shown.ActiveInHierarchy);
        // 1.9 s and then 0.2 s more bracket the 2 s end: still shown at 1.9, gone at 2.1.
        _game.RunFor(1.9);
        Assert.True(shown.ActiveInHierarchy);
        _game.RunFor(0.2);
        Assert.False(shown.ActiveInHierarchy);
    }

    [Fact]
    public void The_track_buttons_of_the_music_changer_play_their_tracks_and_name_them()
    {
        Launch();
        _game.Click("Canvas/MainMenuPanel/SettingsButton");
        var music = SoundManager.Instance!.GetComponent<AudioSource>()!;

        // The menu theme is already playing after Launch, so it comes last; by then another track
        // is on and its button has to make a real change.
        foreach (var (button, clip, number, name) in new[]
        {
            ("NightClimbButton", "night-climb", "Track 11/11", "Night Climb"),
            ("PlainRunButton", "plain-run", "Track 9/11", "Plain Run"),
            ("MenuThemeButton", "menu-theme", "Track 2/11", "Menu Theme"),
        })
        {
            _game.Click("Canvas/SettingsPanel/MusicChanger/Tracks/" + button);

            Assert.Equal((clip, true), (music.Clip?.Name, music.IsPlaying));
            Assert.Equal((number, name), (Label("Canvas/SettingsPanel/MusicChanger/TrackNumber"), Label("Canvas/SettingsPanel/MusicChanger/TrackName")));
        }
    }

    [Fact]
    public void The_skin_panels_coins_button_shows_the_not_enough_coins_notice_for_2_s()
    {
        Launch();
        _game.Click("Canvas/MainMenuPanel/SkinButton");
        var notice = _game.Find("Canvas/SkinPanel/NotEnoughCoins");
        // Hidden before the press, so the later check proves that the click showed it.
        Assert.False(notice.ActiveInHierarchy);

        _game.Click("Canvas/SkinPanel/CoinsButton");

        Assert.True(notice.ActiveInHierarchy);
        Assert.Equal("Not Enough Coins!", Label("Canvas/SkinPanel/NotEnoughCoins/Text"));
        _game.RunFor(1.9);
        Assert.True(notice.ActiveInHierarchy);
        _game.RunFor(0.2);
        Assert.False(notice.ActiveInHierarchy);
    }

    /// <summary>The splash (with the sound service) and then the menu, its first frames played.</summary>
    private void Launch()
    {
        Prefs.SetInt("ConsentAd", 1);
        // Loads the menu directly instead of waiting for the splash to lead there; scene 0 still
        // has to come first, because the sound service comes with it.
        _game.Load(0).Step().Load(1).Step(2);
    }


    private Slider Slider(string path) => _game.Find(path).GetComponent<Slider>()!;

    /// <summary>
    /// Reads the text afresh at each call; a path without a RichTextLabel ends the test with a null
    /// reference.
    /// </summary>
    private string Label(string path) => _game.Find(path).GetComponent<RichTextLabel>()!.Text;
}
