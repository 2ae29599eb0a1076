using System.Collections;

namespace ObstacleCourse.Engine;

/// <summary>
/// A component with an enabled flag and the frame's life-cycle calls. Enable, first-frame and every-frame
/// calls run only while the behaviour is enabled and its object is active in the hierarchy.
/// </summary>
public abstract partial class Behaviour : Component
{
    private const LifeState RunsMarks = LifeState.InFrame | LifeState.Started | LifeState.DestroyRequested;

    private bool _enabled = true;

    internal BehaviourTypeInfo? Info;

    /// <summary>OnEnable has run and OnDisable has not since: the behaviour takes part in the frame.</summary>
    internal bool InFrame => Life.Has(LifeState.InFrame);

    /// <summary>
    /// In the frame, started and not asked to be destroyed: the every-frame passes call it (while its object is
    /// alive). Read from the one word of its life, so a pass tests one field per behaviour.
    /// </summary>
    internal bool Runs => (Life & RunsMarks) == (LifeState.InFrame | LifeState.Started);

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (IsAlive)
            {
                Engine.LifeCycle.OnBehaviourEnabledChanged(this);
            }
        }
    }

    public bool IsActiveAndEnabled => InFrame && IsAlive;

    /// <summary>Sets the flag without any call, for a copy that has not joined the frame yet.</summary>
    internal void SetEnabledSilently(bool enabled) => _enabled = enabled;

    protected GameTime Time => Engine.Time;

    protected EngineLog Log => Engine.Log;

    protected EngineRandom Random => Engine.Random;

    protected SceneManager Scenes => Engine.Scenes;

    protected internal virtual void OnEnable()
    {
    }

    /// <summary>First frame: runs once, before the behaviour's first every-frame call, while it is enabled.</summary>
    protected internal virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    /// <summary>
    /// Starts a timed routine; its first step runs now, up to its first wait. It stops when the object is
    /// deactivated or destroyed (not when this behaviour is disabled). On an inactive object it does not start.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null)
        {
            Engine.Routines.Stop(routine);
        }
    }

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Calls the named method of this behaviour after <paramref name="delay"/> seconds of game time (negative counts as 0).</summary>
    public void Invoke(string methodName, float delay) => Engine.DelayedCalls.Schedule(this, methodName, delay);

    public void CancelInvoke(string methodName) => Engine.DelayedCalls.Cancel(this, methodName);

    public void CancelInvoke() => Engine.DelayedCalls.Cancel(this, null);

    public bool IsInvoking(string methodName) => Engine.DelayedCalls.IsPending(this, methodName);

    public bool IsInvoking() => Engine.DelayedCalls.IsPending(this, null);
}
