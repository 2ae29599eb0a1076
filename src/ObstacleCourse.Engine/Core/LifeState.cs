namespace ObstacleCourse.Engine;

/// <summary>
/// The stages an object or a component passes through, in this order and never back: one removed stays removed, so a
/// reference kept to it reads as missing for good. Readers test the public liveness (<c>Exists()</c>); the engine's
/// life cycle is the only writer.
/// </summary>
internal enum LifeState
{
    /// <summary>A component added whose object has not been active since: its Awake has not run.</summary>
    Created,

    /// <summary>Taking part: a component whose Awake has run, or any object once made.</summary>
    Live,

    /// <summary>Asked to be destroyed: it reads as missing, and its disable and destroy calls are still to come.</summary>
    DestroyRequested,

    /// <summary>Destroyed: its calls are done and it is off its object or out of its scene.</summary>
    Removed,
}
