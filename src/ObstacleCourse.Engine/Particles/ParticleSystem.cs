namespace ObstacleCourse.Engine;

/// <summary>
/// A particle effect's playback: it plays for <see cref="Duration"/> seconds of game time, once or looping.
/// With play-on-enable it starts afresh every time it is enabled, so switching its object off and on again
/// restarts it; switching it off stops and clears it.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    [SerializeField]
    [Range(0, FieldLimits.Hour)]
    private float duration = 5f;

    [SerializeField]
    private bool loop = true;

    [SerializeField]
    private bool playOnEnable = true;

    public float Duration
    {
        get => duration;
        set => duration = float.IsFinite(value) ? Math.Max(0f, value) : duration;
    }

    public bool Loop
    {
        get => loop;
        set => loop = value;
    }

    public bool PlayOnEnable
    {
        get => playOnEnable;
        set => playOnEnable = value;
    }

    public bool IsPlaying { get; private set; }

    public bool IsStopped => !IsPlaying;

    /// <summary>Seconds into the current cycle.</summary>
    public float PlaybackTime { get; private set; }

    /// <summary>How many times the effect has started playing from its beginning.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Starts the effect (and those of its children) from the beginning unless it is playing already.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var system in Systems(withChildren))
        {
            system.Begin();
        }
    }

    /// <summary>Stops emitting; the time goes back to the beginning.</summary>
    public void Stop(bool withChildren = true)
    {
        foreach (var system in Systems(withChildren))
        {
            system.Halt();
        }
    }

    protected internal override void OnEnable()
    {
        if (playOnEnable)
        {
            Begin();
        }
    }

    protected internal override void OnDisable() => Halt();

    protected internal override void Update()
    {
        if (!IsPlaying)
        {
            return;
        }

        PlaybackTime += Engine.Time.DeltaTime;
        if (PlaybackTime < duration)
        {
            return;
        }

        if (loop)
        {
            PlaybackTime = duration > 0f ? PlaybackTime % duration : 0f;
        }
        else
        {
            PlaybackTime = duration;
            IsPlaying = false;
        }
    }

    private IEnumerable<ParticleSystem> Systems(bool withChildren) =>
        withChildren ? GetComponentsInChildren<ParticleSystem>() : [this];

    private void Begin()
    {
        // An effect on a switched-off object cannot play; it starts when the object is switched on.
        if (IsPlaying || !IsActiveAndEnabled)
        {
            return;
        }

        IsPlaying = true;
        PlaybackTime = 0f;
        PlayCount++;
    }

    private void Halt()
    {
        IsPlaying = false;
        PlaybackTime = 0f;
    }
}
