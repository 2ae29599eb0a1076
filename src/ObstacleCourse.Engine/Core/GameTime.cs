namespace ObstacleCourse.Engine;

/// <summary>
/// The engine's clocks. Scaled time follows <see cref="TimeScale"/>; unscaled time follows the frames
/// as they are stepped. Frame k's time is the sum of the deltas of frames 1..k.
/// </summary>
public sealed class GameTime
{
    /// <summary>A frame longer than this is treated as this long, so a hitch cannot tunnel the game.</summary>
    public const float MaxFrameDelta = 1f / 3f;

    /// <summary>
    /// A timer is due when the clock is within this many seconds of its due time, so that a wait built from
    /// the same float steps as the frames (0.1 s at 1/60 s frames) does not slip a frame on rounding.
    /// Routines, named delayed calls, delayed destroys and the fixed steps all use it.
    /// </summary>
    public const double DueTolerance = 1e-6;

    private float _timeScale = 1f;

    internal GameTime(float fixedDeltaTime) => FixedDeltaTime = fixedDeltaTime;

    public float DeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    public float Time => (float)TimeAsDouble;

    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    public double TimeAsDouble { get; internal set; }

    public double UnscaledTimeAsDouble { get; internal set; }

    public float FixedDeltaTime { get; }

    public int FrameCount { get; internal set; }

    /// <summary>True while the fixed steps of a frame run (DeltaTime then reads the fixed step).</summary>
    public bool InFixedStep { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }
}
