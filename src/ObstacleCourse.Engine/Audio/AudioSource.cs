namespace ObstacleCourse.Engine;

/// <summary>
/// Plays clips on its object. <see cref="Play"/> starts the clip from its beginning; playback advances by the
/// frame time times the pitch and, unless looping, ends when it reaches the clip's length. One-shots play beside
/// the clip without touching it. Disabling the source or its object stops it; a source that plays on creation
/// starts its clip each time it is enabled.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private const float MinVolume = 0f;
    private const float MaxVolume = 1f;
    private const float MinPitch = -3f;
    private const float MaxPitch = 3f;

    [SerializeField]
    private AudioClip? _clip;

    [SerializeField]
    [Range(MinVolume, MaxVolume)]
    private float _volume = 1f;

    [SerializeField]
    [Range(MinPitch, MaxPitch)]
    private float _pitch = 1f;

    [SerializeField]
    private bool _loop;

    [SerializeField]
    private bool _playOnAwake = true;

    [SerializeField]
    private bool _mute;

    private readonly List<double> _oneShotsLeft = [];
    private bool _playing;
    private double _time;
    private int _startFrame = -1;

    /// <summary>The clip that <see cref="Play"/> starts. Changing it stops the source.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (value == _clip)
            {
                return;
            }

            StopClip();
            _clip = value;
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = ClampVolume(value);
    }

    /// <summary>Speed (and height) factor, −3 to 3; playback time runs at its size.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = ClampPitch(value);
    }

    internal static float ClampVolume(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, MinVolume, MaxVolume);

    internal static float ClampPitch(float pitch) => float.IsNaN(pitch) ? 1f : Math.Clamp(pitch, MinPitch, MaxPitch);

    public bool Loop
    {
        get => _loop;
        set => _loop = value;
    }

    /// <summary>Start the clip whenever the source is enabled (on creation, and after being disabled).</summary>
    public bool PlayOnAwake
    {
        get => _playOnAwake;
        set => _playOnAwake = value;
    }

    /// <summary>Plays on silently.</summary>
    public bool Mute
    {
        get => _mute;
        set => _mute = value;
    }

    /// <summary>The clip or a one-shot is playing (also while the listener is paused).</summary>
    public bool IsPlaying => _playing || _oneShotsLeft.Count > 0;

    /// <summary>Playback position in the clip, in seconds.</summary>
    public float PlaybackTime
    {
        get => (float)_time;
        set => _time = float.IsNaN(value) ? 0.0 : Math.Clamp(value, 0.0, _clip?.Length ?? 0.0);
    }

    /// <summary>Starts the clip from its beginning; nothing without a clip, and a warning on a source that is not enabled and active.</summary>
    public void Play()
    {
        if (!CanPlay() || _clip is null)
        {
            return;
        }

        _time = 0.0;
        _playing = true;
        _startFrame = Engine.Time.FrameCount;
        Engine.Audio.Started(this, _clip, _volume, oneShot: false);
    }

    public void Stop()
    {
        StopClip();
        _oneShotsLeft.Clear();
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !CanPlay())
        {
            return;
        }

        float volume = float.IsNaN(volumeScale) ? 0f : Math.Clamp(_volume * volumeScale, MinVolume, MaxVolume);
        _oneShotsLeft.Add(clip.Length);
        _startFrame = Engine.Time.FrameCount;
        Engine.Audio.Started(this, clip, volume, oneShot: true);
    }

    /// <summary>Carries on an effect's playback as the source of the object shown for it (see <see cref="AudioSystem.PlayEffect"/>).</summary>
    internal void CarryOn(AudioClip clip, float volume, float pitch, bool playing, double time, int startFrame)
    {
        (_clip, _volume, _pitch) = (clip, volume, pitch);
        (_playing, _time, _startFrame) = (playing, time, startFrame);
    }

    protected internal override void OnEnable()
    {
        if (_playOnAwake && _clip is not null)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();

    /// <summary>One frame of playback. A sound started this frame has not played yet.</summary>
    internal void Advance(double delta, int frame)
    {
        if (!IsAlive)
        {
            StopClip();
            _oneShotsLeft.Clear();
            return;
        }

        if (frame == _startFrame)
        {
            return;
        }

        double step = delta * Math.Abs(_pitch);
        if (_playing)
        {
            AdvanceClip(step);
        }

        for (int i = _oneShotsLeft.Count - 1; i >= 0; i--)
        {
            _oneShotsLeft[i] -= step;
            if (_oneShotsLeft[i] <= GameTime.DueTolerance)
            {
                _oneShotsLeft.RemoveAt(i);
            }
        }
    }

    private void AdvanceClip(double step)
    {
        double length = _clip?.Length ?? 0.0;
        _time += step;
        if (_time + GameTime.DueTolerance < length)
        {
            return;
        }

        if (_loop && length > 0.0)
        {
            _time %= length;
            if (_time + GameTime.DueTolerance >= length)
            {
                _time = 0.0;
            }

            return;
        }

        _playing = false;
        _time = 0.0;
    }

    private void StopClip()
    {
        _playing = false;
        _time = 0.0;
    }

    private bool CanPlay()
    {
        if (IsActiveAndEnabled)
        {
            return true;
        }

        if (IsAlive)
        {
            Engine.Log.Warning($"[Audio] Cannot play on \"{GameObject.Path}\": the source is not enabled and active");
        }

        return false;
    }
}
