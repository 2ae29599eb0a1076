using System.Numerics;
using ObstacleCourse.Engine.UI;

namespace ObstacleCourse.Engine;

internal enum TweenKind
{
    Float,
    Fill,
    Rotation,
    Jump,
    Delay,
}

/// <summary>
/// A running animation of one value (or a plain delay), advanced once per frame by the engine's tweens. Start
/// values are taken when the tween is made; its clock counts from that moment, so a tween made during a frame
/// first moves in the next one. A tween on a target (picture, transform) dies with the target, without
/// completing; <see cref="SetLink"/> ties any tween to an object the same way. Settings return the tween, so
/// they chain: <c>image.FillTo(1f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo)</c>.
/// </summary>
public sealed class Tween
{
    private readonly TweenManager _manager;
    private readonly TweenKind _kind;
    private readonly float _duration;
    private readonly Action<float>? _setter;
    private readonly Image? _image;
    private readonly Transform? _transform;
    private readonly Vector3 _from;
    private readonly Vector3 _to;
    private readonly float _jumpPower;
    private readonly int _jumpCount;

    private Ease _ease = Ease.OutQuad;
    private int _loops = 1;
    private LoopType _loopType = LoopType.Restart;
    private SceneObject? _link;
    private Action? _onUpdate;
    private Action? _onComplete;
    private double _elapsed;

    // A delayed call is a timer of the engine's queue: it falls due at its start plus its loops' length.
    private Timer? _delay;
    private double _delayStart;
    private bool _delayDue;

    private Tween(TweenManager manager, TweenKind kind, float duration, Vector3 from, Vector3 to, Action<float>? setter = null, Image? image = null, Transform? transform = null, float jumpPower = 0f, int jumpCount = 1)
    {
        _manager = manager;
        _kind = kind;
        _duration = float.IsNaN(duration) || duration < 0f ? 0f : duration;
        _from = from;
        _to = to;
        _setter = setter;
        _image = image;
        _transform = transform;
        _jumpPower = jumpPower;
        _jumpCount = Math.Max(1, jumpCount);
        CreatedFrame = manager.Engine.Time.FrameCount;
    }

    /// <summary>Neither completed nor killed: the tween still moves.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>The tween ran its last loop to the end (or was killed with completion).</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Length of one loop in seconds.</summary>
    public float Duration => _duration;

    /// <summary>Loops to run; −1 runs without end.</summary>
    public int Loops => _loops;

    /// <summary>Runs on the unscaled clock: on while the game is paused (time scale 0).</summary>
    public bool IsUnscaled { get; private set; }

    internal int CreatedFrame { get; }

    public Tween SetEase(Ease ease)
    {
        _ease = ease;
        return this;
    }

    /// <summary>Runs <paramref name="loops"/> loops (−1: without end; 0 or other negatives count as 1).</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        _loops = loops == -1 || loops >= 1 ? loops : 1;
        _loopType = loopType;
        ScheduleDelay();
        return this;
    }

    /// <summary>True: the tween runs on the unscaled clock; false (the default): on game time, standing still at time scale 0.</summary>
    public Tween SetUpdate(bool unscaledTime)
    {
        if (_delay is not null && unscaledTime != IsUnscaled)
        {
            // What ran on the old clock counts towards the delay on the new one.
            var timers = _manager.Engine.Timers;
            _delayStart = timers.Now(ClockOf(unscaledTime)) - (timers.Now(ClockOf(IsUnscaled)) - _delayStart);
        }

        IsUnscaled = unscaledTime;
        ScheduleDelay();
        return this;
    }

    /// <summary>The tween is killed, without completing, when <paramref name="obj"/> is destroyed.</summary>
    public Tween SetLink(SceneObject obj)
    {
        _link = obj;
        if (!obj.IsAlive)
        {
            Kill();
        }

        return this;
    }

    /// <summary>Called after every frame in which the tween moved.</summary>
    public Tween OnUpdate(Action callback)
    {
        _onUpdate = callback;
        return this;
    }

    /// <summary>Called once, when the last loop ends (or on <see cref="Kill"/> with completion).</summary>
    public Tween OnComplete(Action callback)
    {
        _onComplete = callback;
        return this;
    }

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to where it would end (for an endless
    /// tween: the end of its current loop's direction, as the first loop ends) and calls its completion.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete && TargetsAlive())
        {
            _manager.Engine.MakeCurrent();
            ApplyEnd();
            Finish();
            return;
        }

        Deactivate();
    }

    internal static Tween Float(TweenManager m, Func<float> getter, Action<float> setter, float to, float duration) =>
        new(m, TweenKind.Float, duration, new Vector3(getter(), 0f, 0f), new Vector3(to, 0f, 0f), setter: setter);

    internal static Tween Fill(TweenManager m, Image image, float to, float duration) =>
        new(m, TweenKind.Fill, duration, new Vector3(image.FillAmount, 0f, 0f), new Vector3(to, 0f, 0f), image: image);

    internal static Tween Rotation(TweenManager m, Transform transform, Vector3 toEuler, float duration, RotationMode mode)
    {
        var from = transform.EulerAngles;
        var to = mode == RotationMode.Beyond360 ? toEuler : from + ShortestTurn(toEuler - from);
        return new(m, TweenKind.Rotation, duration, from, to, transform: transform);
    }

    internal static Tween Jump(TweenManager m, Transform transform, Vector3 to, float jumpPower, int jumpCount, float duration) =>
        new(m, TweenKind.Jump, duration, transform.Position, to, transform: transform, jumpPower: jumpPower, jumpCount: jumpCount);

    internal static Tween Delay(TweenManager m, float delay, Action callback)
    {
        var tween = new Tween(m, TweenKind.Delay, delay, Vector3.Zero, Vector3.Zero).OnComplete(callback);
        if (tween._duration > 0f)
        {
            tween._delay = new Timer(tween);
            tween._delayStart = m.Engine.Timers.Now(TimerClock.Scaled);
            tween.ScheduleDelay();
        }

        return tween;
    }

    /// <summary>The tweens' pass found this delayed call due; it completes when it next moves.</summary>
    internal void MarkDelayDue() => _delayDue = true;

    private static TimerClock ClockOf(bool unscaled) => unscaled ? TimerClock.Unscaled : TimerClock.Scaled;

    private void ScheduleDelay()
    {
        if (_delay is null || !IsActive)
        {
            return;
        }

        var timers = _manager.Engine.Timers;
        _delayDue = false;
        if (_loops == -1)
        {
            timers.Cancel(_delay);
            return;
        }

        timers.ScheduleAt(_delay, TimerLane.Tween, ClockOf(IsUnscaled), _delayStart + ((double)_duration * _loops));
    }

    private void Deactivate()
    {
        IsActive = false;
        _manager.Engine.Timers.Cancel(_delay);
    }

    /// <summary>One frame: dies with its target, else moves by the frame's time on its clock. Allocates nothing.</summary>
    internal void Advance(double delta)
    {
        if (!TargetsAlive())
        {
            Deactivate();
            return;
        }

        if (delta <= 0.0)
        {
            return;
        }

        _elapsed += delta;
        bool last;
        if (_duration <= 0f)
        {
            last = true;
        }
        else if (_delay is not null)
        {
            last = _delayDue;
        }
        else
        {
            int loop = (int)Math.Min(int.MaxValue, Math.Floor((_elapsed + GameTime.DueTolerance) / _duration));
            last = _loops != -1 && loop >= _loops;
            if (!last)
            {
                Apply(loop, Math.Clamp((_elapsed - (loop * (double)_duration)) / _duration, 0.0, 1.0));
            }
        }

        if (last)
        {
            ApplyEnd();
        }

        if (_onUpdate is not null)
        {
            _manager.Call(_onUpdate);
        }

        if (last && IsActive)
        {
            Finish();
        }
    }

    private void Finish()
    {
        Deactivate();
        IsComplete = true;
        if (_onComplete is not null)
        {
            _manager.Call(_onComplete);
        }
    }

    private bool TargetsAlive() =>
        (_link is null || _link.IsAlive) && (_image is null || _image.IsAlive) && (_transform is null || _transform.IsAlive);

    /// <summary>The value at the end of the last loop (an endless tween: at the end of its first).</summary>
    private void ApplyEnd()
    {
        int loops = _loops == -1 ? 1 : _loops;
        Apply(loops - 1, 1.0);
    }

    private void Apply(int loop, double t)
    {
        bool backwards = _loopType == LoopType.Yoyo && (loop & 1) == 1;
        double p = Easing.Apply(_ease, backwards ? 1.0 - t : t);
        if (_loopType == LoopType.Incremental)
        {
            p += loop;
        }

        var value = _from + ((_to - _from) * (float)p);
        switch (_kind)
        {
            case TweenKind.Float:
                _manager.Call(_setter!, value.X);
                break;
            case TweenKind.Fill:
                _image!.FillAmount = value.X;
                break;
            case TweenKind.Rotation:
                _transform!.Rotation = EngineMath.FromEuler(value);
                break;
            case TweenKind.Jump:
                _transform!.Position = value + new Vector3(0f, _jumpPower * Arc(p), 0f);
                break;
        }
    }

    /// <summary>Height of the jumps at progress p, 0 at the start and end of each of the jumps and 1 at their tops.</summary>
    private float Arc(double p)
    {
        double phase = p * _jumpCount;
        phase -= Math.Floor(phase);
        return (float)(4.0 * phase * (1.0 - phase));
    }

    private static Vector3 ShortestTurn(Vector3 delta) => new(Wrap180(delta.X), Wrap180(delta.Y), Wrap180(delta.Z));

    private static float Wrap180(float degrees)
    {
        float r = EngineMath.WrapDegrees(degrees);
        return r > 180f ? r - 360f : r;
    }
}
