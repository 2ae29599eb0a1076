using System.Numerics;
using ObstacleCourse.Engine;

namespace ObstacleCourse.Game.Audio;

/// <summary>
/// The game's one sound service: a looping background track per scene build index, and one-shot effects on
/// short-lived "TempSFX" objects of their own (made by the engine's audio) so that any number of them can overlap. It survives scene loads;
/// a later copy of it removes itself. It keeps nothing between runs and reads no preference (<see cref="LaunchVolumes"/> and the volume settings hand it the saved volumes).
/// </summary>
public sealed class SoundManager : Behaviour
{
    private static readonly EngineSlot<SoundManager?> Live = new(static _ => null);

    /// <summary>The one live service, set only by the service itself when it is created.</summary>
    public static SoundManager? Instance { get => Live.Current; private set => Live.Current = value; }

    // Audio clips, set by the scene data (which writes editor fields directly, hence no assignment here).
#pragma warning disable CS0649
    [SerializeField]
    private AudioClip? deathSound;

    [SerializeField]
    private AudioClip? fallDeathSound;

    [SerializeField]
    private AudioClip? coinPickupSound;

    [SerializeField]
    private AudioClip? buttonClickSound;

    [SerializeField]
    private AudioClip? ropeHitSound;

    [SerializeField]
    private AudioClip? purchaseSound;

    [SerializeField]
    private AudioClip? whistleSound;

    [SerializeField]
    private AudioClip? glassBreakSound;
#pragma warning restore CS0649

    /// <summary>Background music per scene: entry N plays in the scene with build index N; an entry may be empty.</summary>
    public AudioClip?[] sceneMusic = [];

    // Volume controls. The scenes set these within the editor's ranges (effects 0 to 1, music 0 to 0.5,
    // boost 1 to 3); the fall-backs below lie outside them on purpose and are only used when a scene sets nothing.
    [Range(0, FieldLimits.Volume)]
    public float sfxVolume = 3f;
    [Range(0, FieldLimits.Volume)]
    public float musicVolume = 1f;

    // Boost and pitch variation of the effects.
    [Range(0, FieldLimits.Volume)]
    public float sfxBoost = 5f;
    [Range(0.1, 3)]
    public float pitchMin = 0.95f;
    [Range(0.1, 3)]
    public float pitchMax = 1.05f;

    private AudioSource? musicSource;

    // A stop asked for by StopBackgroundMusic holds until a track is started again (a track change, or a
    // scene load that brings a track, the stopped one included). Without it the every-frame restart would undo the stop one frame
    // later and play the same clip again from its beginning, so a stop could never silence the music.
    private bool musicStopped;

    public void PlaySFX(AudioClip? clip, Vector3 position, float clipVolume)
    {
        if (clip is null)
        {
            return;
        }

        // A "TempSFX" object of its own, with a source playing the clip, removed when the clip has played out at that
        // pitch; a scene load before then cuts it short.
        float pitch = Random.Range(pitchMin, pitchMax);
        Engine.Audio.PlayEffect("TempSFX", clip, position, Math.Clamp(sfxVolume * clipVolume * sfxBoost, 0f, 1f), pitch, clip.Length / pitch);
    }

    public void PlayDeathSound() => PlaySFX(deathSound, Vector3.Zero, 1f);

    public void PlayFallDeathSound() => PlaySFX(fallDeathSound, Vector3.Zero, 1f);

    public void PlayCoinPickupSound(Vector3 position) => PlaySFX(coinPickupSound, position, 1f);

    public void PlayCoinPickupSound() => PlaySFX(coinPickupSound, Vector3.Zero, 1f);

    public void PlayButtonClickSound() => PlaySFX(buttonClickSound, Vector3.Zero, 1f);

    public void PlayRopeHitSound(Vector3 position) => PlaySFX(ropeHitSound, position, 1f);

    public void PlayGlassBreakSound() => PlaySFX(glassBreakSound, Vector3.Zero, 1f);

    public void PlayWhistleSound() => PlaySFX(whistleSound, Vector3.Zero, 1f);

    public void PlayWhistleSound(Vector3 position) => PlaySFX(whistleSound, position, 1f);

    public void PlayPurchaseSound() => PlaySFX(purchaseSound, Vector3.Zero, 1f);

    /// <summary>Switches the music to <paramref name="clip"/>; nothing when it is none or already playing.</summary>
    public void PlayBackgroundMusic(AudioClip? clip)
    {
        if (clip is null || !musicSource.Exists() || (musicSource.Clip == clip && musicSource.IsPlaying))
        {
            return;
        }

        StartMusic(clip);
    }

    /// <summary>Stops the music if it is playing; it stays silent until a track change or a scene load with a track.</summary>
    public void StopBackgroundMusic()
    {
        if (musicSource.Exists() && musicSource.IsPlaying)
        {
            musicSource.Stop();
            musicStopped = true;
        }
    }

    public AudioClip? GetCurrentMusicClip() => musicSource.Exists() ? musicSource.Clip : null;

    protected override void Awake()
    {
        if (Instance.Exists() && Instance != this)
        {
            Engine.Destroy(GameObject);
            return;
        }

        Instance = this;
        Engine.SurviveSceneLoads(GameObject);
        musicSource = GameObject.AddComponent<AudioSource>(static s =>
        {
            s.PlayOnAwake = false;
            s.Loop = true;
        });
        Scenes.SceneLoaded += OnSceneLoaded;
        PlaySceneMusic(Scenes.ActiveScene.BuildIndex);
    }

    protected override void Update()
    {
        if (!musicSource.Exists())
        {
            return;
        }

        if (!musicSource.IsPlaying && !musicStopped)
        {
            musicSource.Play();
        }

        musicSource.Volume = musicVolume;
    }

    protected override void OnDestroy() => Scenes.SceneLoaded -= OnSceneLoaded;

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => PlaySceneMusic(scene.BuildIndex);

    private void PlaySceneMusic(int sceneIndex)
    {
        if (sceneMusic is null || sceneIndex < 0 || sceneIndex >= sceneMusic.Length || sceneMusic[sceneIndex] is not { } clip)
        {
            return;
        }

        if (!musicSource.Exists() || (musicSource.Clip == clip && musicSource.IsPlaying))
        {
            return;
        }

        musicSource.Loop = true;
        StartMusic(clip);
    }

    private void StartMusic(AudioClip clip)
    {
        musicStopped = false;
        musicSource!.Clip = clip;
        musicSource.Volume = musicVolume;
        musicSource.Play();
    }
}
