namespace ObstacleCourse.Engine;

/// <summary>Where a timeline player stands.</summary>
public enum TimelineState
{
    Stopped,
    Playing,
    Paused,
}

/// <summary>
/// Plays a timeline of a set length on the game clock: from the start of its scene (play on awake) or when
/// asked. A timeline does not wrap: at its end it stops by itself. <see cref="Stopped"/> is raised whenever a
/// playing or paused timeline stops, at its end or by <see cref="Stop"/>, synchronously inside that call.
/// While the player is disabled or its object inactive the timeline holds where it is.
/// </summary>
public sealed class TimelinePlayer : Behaviour
{

    [SerializeField]
    [Range(0, FieldLimits.Hour)]
    private float _duration;

    [SerializeField]
    private bool _playOnAwake = true;

    private double _time;

    /// <summary>Raised when the timeline stops, with the player that stopped.</summary>
    public event Action<TimelinePlayer>? Stopped;

    /// <summary>Length of the timeline in seconds of game time (negative or not a number counts as 0).</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = value;
    }

    /// <summary>Starts playing when the player is created with its scene.</summary>
    public bool PlayOnAwake
    {
        get => _playOnAwake;
        set => _playOnAwake = value;
    }

    public TimelineState State { get; private set; }

    public bool IsPlaying => State == TimelineState.Playing;

    /// <summary>Seconds played since the start; 0 while stopped.</summary>
    public double PlaybackTime => _time;

    private double Length => _duration > 0f ? _duration : 0.0;

    /// <summary>Plays from the start when stopped, resumes when paused; a playing timeline goes on.</summary>
    public void Play()
    {
        if (State == TimelineState.Stopped)
        {
            _time = 0;
        }

        State = TimelineState.Playing;
    }

    /// <summary>Holds a playing timeline where it is until <see cref="Play"/>.</summary>
    public void Pause()
    {
        if (State == TimelineState.Playing)
        {
            State = TimelineState.Paused;
        }
    }

    /// <summary>Stops a playing or paused timeline and raises <see cref="Stopped"/> before returning; a stopped one stays so, silently.</summary>
    public void Stop()
    {
        if (State == TimelineState.Stopped)
        {
            return;
        }

        State = TimelineState.Stopped;
        _time = 0;
        RaiseStopped();
    }

    protected internal override void Awake()
    {
        if (_playOnAwake)
        {
            Play();
        }
    }

    internal void Advance(float delta)
    {
        if (State != TimelineState.Playing)
        {
            return;
        }

        _time += delta;
        if (_time + GameTime.DueTolerance >= Length)
        {
            Stop();
        }
    }

    // Every handler runs: one that fails is reported and the others still hear of the stop.
    private void RaiseStopped() => Engine.InvokeEach(Stopped, h => h(this), "Stopped handler", this);
}
