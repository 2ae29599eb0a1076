namespace ObstacleCourse.Engine;

public enum AnimatorControllerParameterType
{
    Float,
    Int,
    Bool,

    /// <summary>A bool that stays set until a transition that tests it fires, or it is reset.</summary>
    Trigger,
}

public enum AnimatorConditionMode
{
    /// <summary>A bool is true, or a trigger is set.</summary>
    If,

    /// <summary>A bool is false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

/// <summary>
/// What an animator plays, as scene data describes it: parameters, states (each one clip with its events) and
/// the transitions between them. Plain fields and lists so that a scene file can spell it out; an animator
/// checks it and builds its own run-time form from it.
/// </summary>
[Serializable]
public sealed class AnimatorController
{
    public string name = string.Empty;

    /// <summary>The state played on start and after a rebind; empty means the first state.</summary>
    public string defaultState = string.Empty;

    public List<AnimatorParameterDefinition> parameters = [];
    public List<AnimatorStateDefinition> states = [];

    /// <summary>Checked in list order each update while no transition runs; transitions from any state first.</summary>
    public List<AnimatorTransitionDefinition> transitions = [];

    public override string ToString() => name;
}

[Serializable]
public sealed class AnimatorParameterDefinition
{
    public string name = string.Empty;
    public AnimatorControllerParameterType type;

    /// <summary>Initial value; for a bool or trigger any value but 0 means true.</summary>
    [Range(-FieldLimits.Free, FieldLimits.Free)]
    public float defaultValue;
}

/// <summary>One state: a clip of <see cref="length"/> seconds played at <see cref="speed"/>, once or looping.</summary>
[Serializable]
public sealed class AnimatorStateDefinition
{
    public string name = string.Empty;
    [Range(0, FieldLimits.Hour)]
    public float length = 1f;
    public bool loop = true;
    [Range(-100, 100)]
    public float speed = 1f;

    /// <summary>A float parameter the speed is multiplied by (empty: none).</summary>
    public string speedParameter = string.Empty;

    public List<AnimationEventDefinition> events = [];
}

/// <summary>A call made to the object's components when the clip's play time passes <see cref="time"/> (seconds into the clip).</summary>
[Serializable]
public sealed class AnimationEventDefinition
{
    public string functionName = string.Empty;
    [Range(0, FieldLimits.Hour)]
    public float time;
}

[Serializable]
public sealed class AnimatorTransitionDefinition
{
    /// <summary>The state it leaves; empty means any state.</summary>
    public string from = string.Empty;
    public string to = string.Empty;

    /// <summary>Length of the cross-fade in seconds (0: a cut).</summary>
    [Range(0, FieldLimits.Hour)]
    public float duration = 0.1f;

    /// <summary>When set, the transition also waits for the state's normalised time to pass <see cref="exitTime"/>.</summary>
    public bool hasExitTime;
    [Range(0, 1000)]
    public float exitTime = 1f;

    public List<AnimatorConditionDefinition> conditions = [];
}

[Serializable]
public sealed class AnimatorConditionDefinition
{
    public string parameter = string.Empty;
    public AnimatorConditionMode mode;
    [Range(-FieldLimits.Free, FieldLimits.Free)]
    public float threshold;
}

/// <summary>A character rig that an animator drives; swapped when the shown character model changes.</summary>
public sealed class Avatar(string name)
{
    public string Name { get; } = name;

    public override string ToString() => Name;
}

/// <summary>A clip event as its handler receives it: the clip's weight in the blend tells a fading clip from the main one.</summary>
public readonly record struct AnimationEvent(string FunctionName, float Time, string StateName, float ClipWeight);

/// <summary>What a state of the animator is doing now.</summary>
public readonly record struct AnimatorStateInfo(string Name, int NameHash, float NormalizedTime, float Length, bool Loop, float Speed)
{
    public bool IsName(string name) => Name == name;
}
