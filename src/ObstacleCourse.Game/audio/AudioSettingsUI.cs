using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;

namespace ObstacleCourse.Game.Audio;

/// <summary>
/// Binds the effects and music sliders to the sound service's volumes and keeps the player's choice in the
/// preference store. Its first frame hands the saved volumes to the service again (<see cref="LaunchVolumes"/> did
/// so at launch); nothing is written until the player moves a slider.
/// </summary>
public sealed class AudioSettingsUI : Behaviour
{
    private const string SfxKey = "SFXVolume";
    private const string MusicKey = "MusicVolume";

    // Set by the scene data, which writes editor fields directly.
#pragma warning disable CS0649
    [SerializeField]
    [RequiredReference]
    private Slider? sfxSlider;

    [SerializeField]
    [RequiredReference]
    private Slider? musicSlider;
#pragma warning restore CS0649

    private bool attached;

    protected override void Start()
    {
        var sound = SoundManager.Instance;
        if (!sound.Exists())
        {
            return;
        }

        var (sfx, music) = SavedVolumes(Engine.Prefs, sound);
        sfxSlider!.SetValueWithoutNotify(sfx);
        musicSlider!.SetValueWithoutNotify(music);

        // The stored values themselves, even where a slider's range clamps what it shows.
        sound.sfxVolume = sfx;
        sound.musicVolume = music;

        sfxSlider.OnValueChanged.AddListener(OnSfxChanged);
        musicSlider.OnValueChanged.AddListener(OnMusicChanged);
        attached = true;
    }

    protected override void OnDestroy()
    {
        if (!attached)
        {
            return;
        }

        sfxSlider?.OnValueChanged.RemoveListener(OnSfxChanged);
        musicSlider?.OnValueChanged.RemoveListener(OnMusicChanged);
    }

    private void OnSfxChanged(float value)
    {
        var sound = SoundManager.Instance;
        if (!sound.Exists())
        {
            return;
        }

        sound.sfxVolume = value;
        Store(SfxKey, value);
    }

    private void OnMusicChanged(float value)
    {
        var sound = SoundManager.Instance;
        if (!sound.Exists())
        {
            return;
        }

        sound.musicVolume = value;
        Store(MusicKey, value);
    }

    /// <summary>The player's saved effects and music volumes; the service's own values where none is saved.</summary>
    internal static (float Sfx, float Music) SavedVolumes(PreferenceStore prefs, SoundManager sound) =>
        (prefs.GetFloat(SfxKey, sound.sfxVolume), prefs.GetFloat(MusicKey, sound.musicVolume));

    private void Store(string key, float value)
    {
        Engine.Prefs.SetFloat(key, value);
        Engine.Prefs.Save();
    }
}
