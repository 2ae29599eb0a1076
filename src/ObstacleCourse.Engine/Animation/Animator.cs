/*
 * Runs a small state machine over a compiled copy of the controller. Every entry point that needs
 * states or parameters first goes through EnsureCompiled, which rebuilds the copy and resets
 * playback when the controller reference has changed. Each Advance moves the playing state (and
 * the incoming one during a fade), queues the clip events passed, then ends the fade or looks for
 * a transition, and delivers the queued events last. Parameters live in an array parallel to the
 * compiled parameter list; setters write to it, and conditions and state speeds read it on the
 * next advance. Faults of use are logged once per kind and identifier until the next compile.
 */
namespace ObstacleCourse.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: named float, int, bool and trigger parameters, one
/// layer of states with cross-fades and parameter-driven transitions, and clip events delivered to the object's
/// components. It advances once per frame after the every-frame calls, routines and tweens and before the late
/// calls, by the frame's game time times <see cref="Speed"/>.
/// </summary>
public sealed class Animator : Behaviour
{
    [SerializeField]
    private AnimatorController? controller;

    [SerializeField]
    private Avatar? avatar;

    [SerializeField]
    [Range(-100, 100)]
    private float speed = 1f;

    /// <summary>
    /// Compared by reference, so edits made inside the same controller object go unnoticed until
    /// Rebind clears this field.
    /// </summary>
    private AnimatorController? _compiledFrom;
    private CompiledController? _compiled;
    /// <summary>
    /// One slot per compiled parameter, at the same index.
    /// </summary>
    private Slot[] _values = [];
    private Playback _current;
    /// <summary>
    /// Meaningful only while _inTransition is true; otherwise it holds whatever the last fade left.
    /// </summary>
    private Playback _next;
    private bool _inTransition;
    private float _transitionElapsed;
    private float _transitionDuration;
    /// <summary>
    /// Filled by CollectEvents and emptied by DispatchEvents within the same advance.
    /// </summary>
    private readonly List<AnimationEvent> _pending = [];
    private HashSet<long>? _reported;

    /// <summary>The controller played; setting another one starts it afresh (parameters at their defaults, default state).</summary>
    public AnimatorController? RuntimeAnimatorController
    {
        get => controller;
        set
        {
            // Assigning the controller that is already compiled changes nothing: playback and
            // parameters carry on.
            controller = value;
            EnsureCompiled();
        }
    }

    public Avatar? Avatar
    {
        get => avatar;
        set => avatar = value;
    }

    /// <summary>Playback speed multiplier of every state.</summary>
    public float Speed
    {
        get => speed;
        set => speed = float.IsFinite(value) ? value : 1f;
    }

    public bool HasController => EnsureCompiled() is not null;

    /// <summary>A deterministic identifier for a parameter or state name (32-bit FNV-1a over the UTF-16 code units).</summary>
    public static int StringToHash(string name)
    {
        // Each character feeds its low byte and then its high byte, so 'A' mixes in 0x41 and then
        // 0. The multiplication is meant to wrap. Unlike string.GetHashCode, the result is the
        // same in every process, so callers may keep it in a constant.
        unchecked
        {
            uint hash = 2166136261;
            foreach (char c in name)
            {
                hash = (hash ^ (c & 0xFFu)) * 16777619;
                hash = (hash ^ (uint)(c >> 8)) * 16777619;
            }

            return (int)hash;
        }
    }

    // ---------------------------------------------------------------- parameters

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value, name);

    /// <summary>
    /// Without a name, a warning can show only the number of the parameter.
    /// </summary>
    public void SetFloat(int id, float value) => SetFloat(id, value, null);

    public float GetFloat(string name) => Read(StringToHash(name), AnimatorControllerParameterType.Float, name).F;

    public float GetFloat(int id) => Read(id, AnimatorControllerParameterType.Float, null).F;

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value, name);

    public void SetInteger(int id, int value) => SetInteger(id, value, null);

    public int GetInteger(string name) => Read(StringToHash(name), AnimatorControllerParameterType.Int, name).I;

    public int GetInteger(int id) => Read(id, AnimatorControllerParameterType.Int, null).I;

    public void SetBool(string name, bool value) => SetSwitch(StringToHash(name), value, AnimatorControllerParameterType.Bool, name);

    public void SetBool(int id, bool value) => SetSwitch(id, value, AnimatorControllerParameterType.Bool, null);

    /// <summary>A bool's value, or whether a trigger is set.</summary>
    public bool GetBool(string name) => Read(StringToHash(name), AnimatorControllerParameterType.Bool, name).B;

    public bool GetBool(int id) => Read(id, AnimatorControllerParameterType.Bool, null).B;

    public void SetTrigger(string name) => SetSwitch(StringToHash(name), true, AnimatorControllerParameterType.Trigger, name);

    public void SetTrigger(int id) => SetSwitch(id, true, AnimatorControllerParameterType.Trigger, null);

    public void ResetTrigger(string name) => SetSwitch(StringToHash(name), false, AnimatorControllerParameterType.Trigger, name);

    public void ResetTrigger(int id) => SetSwitch(id, false, AnimatorControllerParameterType.Trigger, null);

    public bool HasParameter(string name) => TryGetParameterType(name, out _);

    /// <summary>
    /// Unlike the getters and setters, this logs nothing for an unknown name, so it suits probing
    /// for optional parameters.
    /// </summary>
    public bool TryGetParameterType(string name, out AnimatorControllerParameterType type)
    {
        type = default;
        if (EnsureCompiled() is not { } c || !c.ParameterIndex.TryGetValue(StringToHash(name), out int index))
        {
            return false;
        }

        type = c.Parameters[index].Type;
        return true;
    }

    // ---------------------------------------------------------------- states

    /// <summary>Cuts to the state at once (a running cross-fade is dropped), at the given normalised time.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        if (FindState(stateName) is int state)
        {
            Cut(state, normalizedTime);
        }
    }

    /// <summary>Fades from the current state into the named one over <paramref name="durationSeconds"/>.</summary>
    public void CrossFade(string stateName, float durationSeconds)
    {
        if (FindState(stateName) is not int state)
        {
            return;
        }

        // Written as a negation so that NaN, like zero and negative durations, becomes a cut and
        // does not reach the division by the duration in Advance.
        if (!(durationSeconds > 0f))
        {
            Cut(state, 0f);
            return;
        }

        if (_inTransition)
        {
            // A fade that interrupts a fade starts from where the first one was heading.
            _current = _next;
            _inTransition = false;
        }

        BeginTransition(state, durationSeconds);
    }

    /// <summary>The state playing now (during a cross-fade, the one faded out); only layer 0 exists.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex) =>
        layerIndex == 0 && EnsureCompiled() is { States.Length: > 0 } ? StateInfo(_current) : default;

    /// <summary>The state a cross-fade is heading for, or an empty info while none runs.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex) =>
        layerIndex == 0 && _inTransition && EnsureCompiled() is { States.Length: > 0 } ? StateInfo(_next) : default;

    public bool IsInTransition(int layerIndex) => layerIndex == 0 && _inTransition;

    /// <summary>Starts over: the default state from its beginning, every parameter at its default, no trigger set.</summary>
    public void Rebind()
    {
        // Forgetting the source makes the next check see a changed controller, so it is compiled
        // again and all state is reset.
        _compiledFrom = null;
        EnsureCompiled();
    }

    /// <summary>Advances the animator by a time step now (0 re-evaluates transitions without moving time).</summary>
    public void Evaluate(float deltaTime)
    {
        // Negative, infinite and NaN steps are ignored, since they would spoil the stored play
        // time.
        if (float.IsFinite(deltaTime) && deltaTime >= 0f)
        {
            Advance(deltaTime);
        }
    }

    // ---------------------------------------------------------------- life cycle

    protected internal override void Awake() => EnsureCompiled();

    internal void FrameUpdate(float deltaTime) => Advance(deltaTime);

    // ---------------------------------------------------------------- internals

    private CompiledController? EnsureCompiled()
    {
        // The second half matters for a null controller: it equals the initial null source, and
        // the answer is then simply null.
        if (ReferenceEquals(controller, _compiledFrom) && (_compiled is not null || controller is null))
        {
            return _compiled;
        }

        _compiledFrom = controller;
        _compiled = controller is null ? null : CompiledController.Compile(controller, m => Engine.Log.Error($"[Animator] {Name}: {m}"));
        // A new compile may cure old faults, so each may be reported afresh.
        _reported = null;
        _values = _compiled is null ? [] : _compiled.Parameters.Select(Slot.Initial).ToArray();
        // Index 0 is only a placeholder when there is no state at all, which is why users of
        // _current first check that States is not empty.
        _current = new Playback(_compiled?.DefaultState ?? 0, 0f);
        _inTransition = false;
        return _compiled;
    }

    /// <summary>
    /// The order matters: time moves first so that events and exit times see the interval just
    /// passed. A state entered by a transition here does not move until the next advance.
    /// </summary>
    private void Advance(float deltaTime)
    {
        if (EnsureCompiled() is not { States.Length: > 0 } c)
        {
            return;
        }

        float step = deltaTime * speed;
        _current.Move(step * StateSpeed(c, _current.State));
        if (_inTransition)
        {
            _next.Move(step * StateSpeed(c, _next.State));
            // Counted in unscaled step time: a fade of 0.2 s lasts 0.2 s of advances whatever the
            // playback speeds are.
            _transitionElapsed += deltaTime;
        }

        // The two weights add up to 1. With a 0.2 s fade and 0.05 s elapsed, the incoming state
        // has 0.25 and the outgoing one 0.75. The duration is above zero here because
        // BeginTransition is called only with positive ones.
        float nextWeight = _inTransition ? Math.Clamp(_transitionElapsed / _transitionDuration, 0f, 1f) : 0f;
        CollectEvents(c, ref _current, 1f - nextWeight);
        if (_inTransition)
        {
            CollectEvents(c, ref _next, nextWeight);
            // The incoming state takes over with its play time kept. Transitions are not tested in
            // this advance; they are looked at again from the next one.
            if (_transitionElapsed >= _transitionDuration)
            {
                _current = _next;
                _inTransition = false;
            }
        }
        else
        {
            TryTransitions(c);
        }

        // Delivered last, so a handler that calls Play or CrossFade changes a finished update and
        // is not overwritten by it.
        DispatchEvents();
    }

    /// <summary>
    /// A negative parameter index means the state has none. With a state speed of 1.5 and a
    /// parameter at 2, the state runs at 3, before the animator's own speed is applied.
    /// </summary>
    private float StateSpeed(CompiledController c, int state)
    {
        var s = c.States[state];
        return s.SpeedParameter < 0 ? s.Speed : s.Speed * _values[s.SpeedParameter].F;
    }

    private void TryTransitions(CompiledController c)
    {
        if (TryTransitionList(c, c.AnyStateTransitions, fromAnyState: true))
        {
            return;
        }

        TryTransitionList(c, c.StateTransitions[_current.State], fromAnyState: false);
    }

    /// <summary>
    /// Takes the first transition in list order that qualifies and returns true; later ones are not
    /// examined in that advance.
    /// </summary>
    private bool TryTransitionList(CompiledController c, CompiledController.TransitionDef[] list, bool fromAnyState)
    {
        foreach (var t in list)
        {
            // A transition from any state into the state already playing would restart it every frame.
            if ((fromAnyState && t.To == _current.State) || !ExitTimeReached(c, t) || !ConditionsHold(t))
            {
                continue;
            }

            // Triggers are used up only once the whole transition qualifies, and only those it
            // tests. One that failed another condition, or is not mentioned, stays set for later.
            foreach (var condition in t.Conditions)
            {
                if (c.Parameters[condition.Parameter].Type == AnimatorControllerParameterType.Trigger)
                {
                    _values[condition.Parameter].B = false;
                }
            }

            if (t.Duration > 0f)
            {
                BeginTransition(t.To, t.Duration);
            }
            else
            {
                _current = new Playback(t.To, 0f);
            }

            return true;
        }

        return false;
    }

    /// <summary>
    /// Normalised time counts clip lengths, so with a 2 s clip an exit time of 0.75 lies at 1.5 s.
    /// </summary>
    private bool ExitTimeReached(CompiledController c, CompiledController.TransitionDef t)
    {
        if (!t.HasExitTime)
        {
            return true;
        }

        var s = c.States[_current.State];
        float now = _current.Time / s.Length;
        if (!s.Loop)
        {
            // Play time runs on past the end of the clip, so once reached the exit stays open and
            // the transition can still fire when its conditions hold later.
            return now >= t.ExitTime;
        }

        // A looping state offers its exit once per cycle, when the time passes it.
        float before = _current.PreviousTime / s.Length;
        // With a 1 s clip and exit time 0.75, going from 0.74 to 0.76 lifts the floor from -1 to 0
        // and offers the exit; going on to 0.78 leaves it at 0. The test for zero or more keeps an
        // exit time of 2.5 from firing at 0.5 in the first cycle. If the conditions fail at the
        // crossing, the next chance comes a cycle later.
        float passesNow = MathF.Floor(now - t.ExitTime);
        return passesNow >= 0f && passesNow > MathF.Floor(before - t.ExitTime);
    }

    /// <summary>
    /// All conditions must hold, so a transition with none holds at once. Thresholds for equality
    /// are rounded to a whole number first, with halves going to the even one: 2.5 compares as 2.
    /// </summary>
    private bool ConditionsHold(CompiledController.TransitionDef t)
    {
        foreach (var condition in t.Conditions)
        {
            var v = _values[condition.Parameter];
            bool holds = condition.Mode switch
            {
                AnimatorConditionMode.If => v.B,
                AnimatorConditionMode.IfNot => !v.B,
                AnimatorConditionMode.Greater => v.Number > condition.Threshold,
                AnimatorConditionMode.Less => v.Number < condition.Threshold,
                AnimatorConditionMode.Equals => v.I == (int)MathF.Round(condition.Threshold),
                _ => v.I != (int)MathF.Round(condition.Threshold),
            };
            if (!holds)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The duration must be above zero, because Advance divides by it. Callers turn other values
    /// into a cut.
    /// </summary>
    private void BeginTransition(int state, float duration)
    {
        _next = new Playback(state, 0f);
        _inTransition = true;
        _transitionElapsed = 0f;
        _transitionDuration = duration;
    }

    /// <summary>
    /// Called only after FindState has returned an index, so the compiled form exists. A time of
    /// 0.5 on a 2 s clip starts at 1 s; negative and non-finite times start at 0. Values above 1
    /// are kept, which puts a looping state into a later cycle. Events before the start time are
    /// skipped.
    /// </summary>
    private void Cut(int state, float normalizedTime)
    {
        var s = _compiled!.States[state];
        float t = float.IsFinite(normalizedTime) ? Math.Max(0f, normalizedTime) * s.Length : 0f;
        _current = new Playback(state, t);
        _inTransition = false;
    }

    /// <summary>
    /// Returns null for an unknown state or a missing controller, and the callers then leave
    /// playback as it was.
    /// </summary>
    private int? FindState(string stateName)
    {
        if (EnsureCompiled() is not { } c)
        {
            if (FirstReport(ReportKind.State, StringToHash(stateName)))
            {
                Engine.Log.Warning($"[Animator] {Name}: cannot play \"{stateName}\" without a controller");
            }

            return null;
        }

        if (c.StateIndex.TryGetValue(StringToHash(stateName), out int index))
        {
            return index;
        }

        if (FirstReport(ReportKind.State, StringToHash(stateName)))
        {
            Engine.Log.Warning($"[Animator] {Name}: state \"{stateName}\" does not exist; the animator plays on as it was");
        }

        return null;
    }

    /// <summary>
    /// Normalised time is not wrapped: 2.5 means halfway through the third pass of a loop. The
    /// speed leaves out the state's speed parameter.
    /// </summary>
    private AnimatorStateInfo StateInfo(in Playback p)
    {
        var s = _compiled!.States[p.State];
        return new AnimatorStateInfo(s.Name, s.Hash, p.Time / s.Length, s.Length, s.Loop, s.Speed * speed);
    }

    /// <summary>Queues the events whose time the state passed in this advance, each once per pass of the clip.</summary>
    private void CollectEvents(CompiledController c, ref Playback p, float weight)
    {
        // The flag is spent by the first collection, whether or not that one queues anything.
        bool fresh = p.Fresh;
        p.Fresh = false;
        var s = c.States[p.State];
        // Time that ran backwards, from a negative speed, queues no events, nor does a clip with
        // no weight in the blend.
        if (s.Events.Length == 0 || weight <= 0f || p.Time < p.PreviousTime)
        {
            return;
        }

        float from = p.PreviousTime;
        float to = p.Time;
        if (!s.Loop)
        {
            QueueCycle(s, 0f, from, to, fresh, weight);
            return;
        }

        // Starts at the cycle the interval begins in and visits each one it touches. With a 1 s
        // clip going from 0.9 to 2.1, an event at 0.05 is queued twice (1.05 and 2.05) and one at
        // 0.5 once (1.5). At most 64 cycles are visited per advance, which bounds the work of a
        // huge step.
        float cycle = MathF.Floor(from / s.Length);
        for (int guard = 0; guard < 64 && cycle * s.Length <= to; guard++, cycle++)
        {
            QueueCycle(s, cycle * s.Length, from, to, fresh, weight);
        }
    }

    private void QueueCycle(CompiledController.StateDef s, float cycleStart, float from, float to, bool fresh, float weight)
    {
        foreach (var e in s.Events)
        {
            float at = cycleStart + e.Time;
            // The interval excludes its start and includes its end, so an event at 0.5 is queued
            // going from 0.4 to 0.5 and not again from 0.5 to 0.6. A state just entered includes
            // its start as well, or an event at time 0 would be lost.
            bool after = fresh ? at >= from : at > from;
            if (after && at <= to)
            {
                // Carries the time within the clip, not the running play time.
                _pending.Add(new AnimationEvent(e.FunctionName, e.Time, s.Name, weight));
            }
        }
    }

    private void DispatchEvents()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        // Checked before every event, since a handler may destroy the object; the events left are
        // then dropped by the clear below.
        for (int i = 0; i < _pending.Count && GameObject.IsAlive; i++)
        {
            var e = _pending[i];
            // Delivery stands first in the condition, so it happens for every event; only the
            // warning is limited to the first time.
            if (!AnimationEventReceivers.Deliver(GameObject, e) && FirstReport(ReportKind.Receiver, StringToHash(e.FunctionName)))
            {
                Engine.Log.Warning($"[Animator] {Name}: clip event \"{e.FunctionName}\" of state \"{e.StateName}\" has no receiver");
            }
        }

        _pending.Clear();
    }

    private void SetFloat(int id, float value, string? name)
    {
        if (Find(id, AnimatorControllerParameterType.Float, name) is int index)
        {
            _values[index].F = value;
        }
    }

    private void SetInteger(int id, int value, string? name)
    {
        if (Find(id, AnimatorControllerParameterType.Int, name) is int index)
        {
            _values[index].I = value;
        }
    }

    /// <summary>
    /// Bools and triggers share one field of the slot; the type passed on decides which parameters
    /// Find accepts.
    /// </summary>
    private void SetSwitch(int id, bool value, AnimatorControllerParameterType type, string? name)
    {
        if (Find(id, type, name) is int index)
        {
            _values[index].B = value;
        }
    }

    /// <summary>
    /// A parameter that cannot be used reads as an empty slot: 0 or false.
    /// </summary>
    private Slot Read(int id, AnimatorControllerParameterType type, string? name) =>
        Find(id, type, name) is int index ? _values[index] : default;

    /// <summary>The parameter's slot; a missing parameter or one of another kind is reported once and skipped.</summary>
    private int? Find(int id, AnimatorControllerParameterType type, string? name)
    {
        if (EnsureCompiled() is not { } c)
        {
            return null;
        }

        if (!c.ParameterIndex.TryGetValue(id, out int index))
        {
            if (FirstReport(ReportKind.Missing, id))
            {
                string label = name is null ? $"#{Fmt.Num(id)}" : $"\"{name}\"";
                Engine.Log.Warning($"[Animator] {Name}: parameter {label} does not exist");
            }

            return null;
        }

        var actual = c.Parameters[index].Type;
        bool switchKinds = type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger
            && actual is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger;
        // The exception runs one way. Asking for a bool may reach a trigger, so GetBool and
        // SetBool work on one, but SetTrigger on a bool parameter is refused and reported.
        if (actual != type && !(switchKinds && type == AnimatorControllerParameterType.Bool))
        {
            if (FirstReport(ReportKind.Mismatch + (int)type, id))
            {
                Engine.Log.Warning($"[Animator] {Name}: parameter \"{c.Parameters[index].Name}\" is a {actual} parameter, not a {type} one");
            }

            return null;
        }

        return index;
    }

    /// <summary>True the first time a fault of this kind and identifier is seen, so a fault repeated every frame is logged once.</summary>
    private bool FirstReport(ReportKind kind, int id)
    {
        _reported ??= [];
        // The kind fills the upper 32 bits and the identifier the lower. Hashes may be negative,
        // and the cast to uint keeps their sign from spreading into the kind: kind 1 with id -1
        // gives 0x1FFFFFFFF.
        return _reported.Add(((long)kind << 32) | (uint)id);
    }

    /// <summary>
    /// Mismatch has the parameter type added to it, giving 16 to 19, so further kinds must stay
    /// outside that range.
    /// </summary>
    private enum ReportKind
    {
        Missing = 1,
        State,
        Receiver,

        /// <summary>One kind per parameter type asked for, so each wrong use is reported once.</summary>
        Mismatch = 16,
    }

    /// <summary>
    /// A mutable value: assigning _next to _current copies its time and flag, and CollectEvents
    /// takes it by reference so that clearing the flag sticks.
    /// </summary>
    private struct Playback(int state, float time)
    {
        public readonly int State = state;
        /// <summary>
        /// Seconds since the clip's start, neither wrapped at a loop nor stopped at the end; event
        /// and exit checks rely on this to tell cycles apart.
        /// </summary>
        public float Time = time;
        public float PreviousTime = time;

        /// <summary>Just entered: an event at the very start time still runs.</summary>
        public bool Fresh = true;

        public void Move(float step)
        {
            PreviousTime = Time;
            Time += step;
        }
    }

    /// <summary>
    /// Holds a value of any parameter type; only the field that fits the type is written, and the
    /// others stay at their defaults.
    /// </summary>
    private struct Slot
    {
        public float F;
        public int I;
        public bool B;

        /// <summary>
        /// Works for both number types because the field not in use is 0, so conditions need not
        /// look up the type.
        /// </summary>
        public readonly float Number => F + I;

        /// <summary>
        /// Integer defaults are rounded, halves to the even number. A trigger with a non-zero
        /// default starts out set.
        /// </summary>
        public static Slot Initial(CompiledController.ParameterDef p) => p.Type switch
        {
            AnimatorControllerParameterType.Float => new Slot { F = p.Default },
            AnimatorControllerParameterType.Int => new Slot { I = (int)MathF.Round(p.Default) },
            _ => new Slot { B = p.Default != 0f },
        };
    }
}
