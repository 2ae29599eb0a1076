/*
 * Turns an animator definition, in which pieces refer to each other by name, into arrays whose
 * pieces refer to each other by position. Compile works in a fixed order, parameters, then states,
 * then transitions, because each step resolves names through the tables that the steps before it
 * filled. Pieces that cannot be used go to the report callback and are skipped, while many bad
 * numbers are replaced by a usable value. The private constructor then builds the look-ups from
 * name hash to position. The result holds copied names and numbers, so a later change to the
 * definition does not reach it.
 */
namespace ObstacleCourse.Engine;

/// <summary>
/// An animator's checked, index-based form of its <see cref="AnimatorController"/>: names turned into
/// identifiers once, so that a frame only does array and dictionary look-ups. A definition with faults is
/// reported line by line and the faulty pieces are left out; the rest plays.
/// </summary>
internal sealed class CompiledController
{
    private CompiledController(ParameterDef[] parameters, StateDef[] states, TransitionDef[] anyState, TransitionDef[][] fromState, int defaultState)
    {
        Parameters = parameters;
        States = states;
        AnyStateTransitions = anyState;
        StateTransitions = fromState;
        DefaultState = defaultState;
        for (int i = 0; i < parameters.Length; i++)
        {
            // Assigning through the indexer lets the later entry win if two different names share
            // a hash, where Add would throw.
            ParameterIndex[parameters[i].Hash] = i;
        }

        for (int i = 0; i < states.Length; i++)
        {
            StateIndex[states[i].Hash] = i;
        }
    }

    /// <summary>
    /// A parameter's position here is its identifier: ParameterIndex, StateDef.SpeedParameter and
    /// ConditionDef.Parameter all hold it, so the order must stay as compiled.
    /// </summary>
    public ParameterDef[] Parameters { get; }

    public Dictionary<int, int> ParameterIndex { get; } = [];

    public StateDef[] States { get; }

    public Dictionary<int, int> StateIndex { get; } = [];

    public TransitionDef[] AnyStateTransitions { get; }

    /// <summary>By state index, the transitions leaving that state.</summary>
    public TransitionDef[][] StateTransitions { get; }

    /// <summary>
    /// Position in States. It is 0 even when no state was accepted, so check that States has
    /// entries before indexing with it.
    /// </summary>
    public int DefaultState { get; }

    public static CompiledController Compile(AnimatorController definition, Action<string> report)
    {
        string where = string.IsNullOrEmpty(definition.name) ? "animator controller" : $"animator controller \"{definition.name}\"";
        var parameters = new List<ParameterDef>();
        var parameterIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var p in definition.parameters ?? [])
        {
            if (p is null || string.IsNullOrEmpty(p.name))
            {
                report($"{where}: a parameter without a name was left out");
                continue;
            }

            // The current count is the position the new entry is about to take. A duplicate adds
            // nothing to either collection, so they stay aligned: "a", "a", "b" gives a = 0 and b
            // = 1.
            if (!parameterIndex.TryAdd(p.name, parameters.Count))
            {
                report($"{where}: parameter \"{p.name}\" is defined twice; the first definition counts");
                continue;
            }

            // A default that is not finite becomes 0 without a report.
            float initial = float.IsFinite(p.defaultValue) ? p.defaultValue : 0f;
            parameters.Add(new ParameterDef(p.name, Animator.StringToHash(p.name), p.type, initial));
        }

        var states = new List<StateDef>();
        var stateIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var s in definition.states ?? [])
        {
            if (s is null || string.IsNullOrEmpty(s.name))
            {
                report($"{where}: a state without a name was left out");
                continue;
            }

            // The position is claimed here, but the state is added only at the end of the loop
            // body. Leaving this iteration in between would shift the later states away from their
            // recorded positions.
            if (!stateIndex.TryAdd(s.name, states.Count))
            {
                report($"{where}: state \"{s.name}\" is defined twice; the first definition counts");
                continue;
            }

            float length = s.length;
            // The negated comparison also catches NaN, which "length <= 0" would let through; the
            // second test is left to reject positive infinity.
            if (!(length > 0f) || !float.IsFinite(length))
            {
                report($"{where}: state \"{s.name}\" has length {Fmt.Num(s.length)}; it plays as 1 s long");
                length = 1f;
            }

            // -1 stands for no speed parameter.
            int speedParameter = -1;
            if (!string.IsNullOrEmpty(s.speedParameter))
            {
                if (parameterIndex.TryGetValue(s.speedParameter, out int index) && parameters[index].Type == AnimatorControllerParameterType.Float)
                {
                    speedParameter = index;
                }
                else
                {
                    report($"{where}: state \"{s.name}\" takes its speed from \"{s.speedParameter}\", which is not a float parameter; it plays without it");
                }
            }

            var events = new List<EventDef>();
            foreach (var e in s.events ?? [])
            {
                if (e is null || string.IsNullOrEmpty(e.functionName))
                {
                    report($"{where}: state \"{s.name}\" has a clip event without a function name; left out");
                    continue;
                }

                // Clamps against the corrected length: with a length of 0 replaced by 1, an event
                // at 1.5 runs at 1. An infinite time goes to 0, not to the clip's end.
                float time = float.IsFinite(e.time) ? Math.Clamp(e.time, 0f, length) : 0f;
                // Exact comparison works because Clamp returns a value within range unchanged, and
                // NaN differs from itself, so it is reported too.
                if (time != e.time)
                {
                    report($"{where}: clip event \"{e.functionName}\" of state \"{s.name}\" at {Fmt.Num(e.time)} s lies outside the clip; it runs at {Fmt.Num(time)} s");
                }

                events.Add(new EventDef(e.functionName, time));
            }

            // Puts events in ascending time. List.Sort is not stable, so events with equal times
            // have no guaranteed order.
            events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
            // Zero and negative speeds are kept; a speed that is not finite becomes 1.
            float speed = float.IsFinite(s.speed) ? s.speed : 1f;
            states.Add(new StateDef(s.name, Animator.StringToHash(s.name), length, s.loop, speed, speedParameter, [.. events]));
        }

        var anyState = new List<TransitionDef>();
        // One list per accepted state, in the same order, so a state's position also finds its
        // transitions. This needs the state list to be complete.
        var fromState = states.Select(_ => new List<TransitionDef>()).ToArray();
        foreach (var t in definition.transitions ?? [])
        {
            if (t is null)
            {
                continue;
            }

            string label = $"{where}: transition \"{(string.IsNullOrEmpty(t.from) ? "any state" : t.from)}\" -> \"{t.to}\"";
            // Stays -1 when the transition names no source state, which files it under the
            // any-state transitions below.
            int from = -1;
            if (!string.IsNullOrEmpty(t.from) && !stateIndex.TryGetValue(t.from, out from))
            {
                report($"{label} leaves a state that does not exist; left out");
                continue;
            }

            // Dictionary throws on a null key, so a missing target is looked up as an empty name.
            // Nameless states were never indexed, so the look-up fails and is reported.
            if (!stateIndex.TryGetValue(t.to ?? string.Empty, out int to))
            {
                report($"{label} leads to a state that does not exist; left out");
                continue;
            }

            // Null rejects the transition, whereas an empty array is a valid result: a transition
            // without conditions is kept.
            if (CompileConditions(t, parameterIndex, parameters, label, report) is not { } conditions)
            {
                continue;
            }

            float duration = float.IsFinite(t.duration) ? Math.Max(0f, t.duration) : 0f;
            // Negative values become 0 and values above 1 are kept; one that is not finite falls
            // back to 1, unlike the duration, which falls back to 0.
            float exitTime = float.IsFinite(t.exitTime) ? Math.Max(0f, t.exitTime) : 1f;
            var compiled = new TransitionDef(to, duration, t.hasExitTime, exitTime, conditions);
            (from < 0 ? anyState : fromState[from]).Add(compiled);
        }

        int defaultState = 0;
        if (!string.IsNullOrEmpty(definition.defaultState) && !stateIndex.TryGetValue(definition.defaultState, out defaultState))
        {
            report($"{where}: default state \"{definition.defaultState}\" does not exist; the first state plays");
            defaultState = 0;
        }

        return new CompiledController([.. parameters], [.. states], [.. anyState], fromState.Select(l => l.ToArray()).ToArray(), defaultState);
    }

    /// <summary>
    /// One unusable condition rejects the whole transition, since dropping only that condition
    /// would leave fewer tests than were defined. Null entries are merely skipped.
    /// </summary>
    private static ConditionDef[]? CompileConditions(AnimatorTransitionDefinition t, Dictionary<string, int> parameterIndex,
        List<ParameterDef> parameters, string label, Action<string> report)
    {
        var conditions = new List<ConditionDef>();
        foreach (var c in t.conditions ?? [])
        {
            if (c is null)
            {
                continue;
            }

            if (!parameterIndex.TryGetValue(c.parameter ?? string.Empty, out int index))
            {
                report($"{label} tests parameter \"{c.parameter}\", which does not exist; left out");
                return null;
            }

            var type = parameters[index].Type;
            bool isSwitch = type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger;
            // Bool and Trigger take only If and IfNot, Greater and Less take the other types, and
            // the remaining modes take only Int. A Float parameter with one of those remaining
            // modes is therefore rejected.
            bool fits = c.mode switch
            {
                AnimatorConditionMode.If or AnimatorConditionMode.IfNot => isSwitch,
                AnimatorConditionMode.Greater or AnimatorConditionMode.Less => !isSwitch,
                _ => type == AnimatorControllerParameterType.Int,
            };
            if (!fits)
            {
                report($"{label} tests {type} parameter \"{c.parameter}\" with {c.mode}, which does not apply to it; left out");
                return null;
            }

            conditions.Add(new ConditionDef(index, c.mode, float.IsFinite(c.threshold) ? c.threshold : 0f));
        }

        return [.. conditions];
    }

    internal sealed record ParameterDef(string Name, int Hash, AnimatorControllerParameterType Type, float Default);

    /// <summary>
    /// Compile guarantees a finite Length above 0 and event times between 0 and Length.
    /// </summary>
    internal sealed record StateDef(string Name, int Hash, float Length, bool Loop, float Speed, int SpeedParameter, EventDef[] Events);

    internal readonly record struct EventDef(string FunctionName, float Time);

    internal sealed record TransitionDef(int To, float Duration, bool HasExitTime, float ExitTime, ConditionDef[] Conditions);

    internal readonly record struct ConditionDef(int Parameter, AnimatorConditionMode Mode, float Threshold);
}
