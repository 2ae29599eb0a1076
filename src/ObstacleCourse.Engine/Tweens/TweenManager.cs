using System.Numerics;
using ObstacleCourse.Engine.UI;

namespace ObstacleCourse.Engine;

/// <summary>
/// The engine's tweens, advanced once per frame after routines and named delayed calls. Tweens run in the
/// order they were made; a tween made during the pass waits for the next frame. A steady frame allocates nothing.
/// </summary>
public sealed class TweenManager
{
    private readonly List<Tween> _tweens = [];
    private readonly List<Timer> _dueDelays = [];

    internal TweenManager(GameEngine engine)
    {
        Engine = engine;
    }

    /// <summary>Tweens that still move.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens)
            {
                if (t.IsActive)
                {
                    n++;
                }
            }

            return n;
        }
    }

    internal GameEngine Engine { get; }

    /// <summary>Tweens any float reached through a getter and a setter.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Add(Tween.Float(this, getter, setter, endValue, duration));

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (game time unless <c>SetUpdate(true)</c>).</summary>
    public Tween DelayedCall(float delay, Action callback) => Add(Tween.Delay(this, delay, callback));

    internal Tween Fill(Image image, float endValue, float duration) => Add(Tween.Fill(this, image, endValue, duration));

    internal Tween Rotate(Transform transform, Vector3 endEuler, float duration, RotationMode mode) =>
        Add(Tween.Rotation(this, transform, endEuler, duration, mode));

    internal Tween Jump(Transform transform, Vector3 endPosition, float jumpPower, int jumpCount, float duration) =>
        Add(Tween.Jump(this, transform, endPosition, jumpPower, jumpCount, duration));

    internal void Call(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Engine.ReportException(null, "tween callback", e);
        }
    }

    internal void Call(Action<float> setter, float value)
    {
        try
        {
            setter(value);
        }
        catch (Exception e)
        {
            Engine.ReportException(null, "tween setter", e);
        }
    }

    private void TakeDueDelays(TimerClock clock)
    {
        Engine.Timers.TakeDue(TimerLane.Tween, clock, _dueDelays);
        foreach (var timer in _dueDelays)
        {
            ((Tween)timer.Target).MarkDelayDue();
        }

        _dueDelays.Clear();
    }

    private Tween Add(Tween tween)
    {
        _tweens.Add(tween);
        return tween;
    }

    internal void Update()
    {
        TakeDueDelays(TimerClock.Scaled);
        TakeDueDelays(TimerClock.Unscaled);
        var time = Engine.Time;
        int frame = time.FrameCount;
        int count = _tweens.Count;
        bool anyEnded = false;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && t.CreatedFrame != frame)
            {
                t.Advance(t.IsUnscaled ? time.UnscaledDeltaTime : time.DeltaTime);
            }

            anyEnded |= !t.IsActive;
        }

        if (anyEnded)
        {
            _tweens.RemoveAll(static t => !t.IsActive);
        }
    }
}
