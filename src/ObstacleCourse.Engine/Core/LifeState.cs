namespace ObstacleCourse.Engine;

/// <summary>
/// Where an object or a component is in its life, as one word of marks; the engine's life cycle is the only writer.
/// A behaviour's part in the frame is marked here too (<see cref="InFrame"/>, <see cref="StartQueued"/>,
/// <see cref="Started"/>), and the every-frame passes read whether it runs from these marks. The destroy marks are
/// never taken back: one removed stays removed, so a reference kept to it reads as missing for good. Readers outside
/// the engine test the public liveness (<c>Exists()</c>).
/// </summary>
[Flags]
internal enum LifeState : byte
{
    /// <summary>
    /// Made, with no mark yet: an object is live from here; a component's object has not been active since it was
    /// added, so its Awake has not run.
    /// </summary>
    Created = 0,

    /// <summary>A component whose Awake has run: its destroy calls OnDestroy (once).</summary>
    Woke = 1 << 0,

    /// <summary>A behaviour whose OnEnable has run and whose OnDisable has not since: it takes part in the frame.</summary>
    InFrame = 1 << 1,

    /// <summary>A behaviour waiting in the queue of the next first-frame pass.</summary>
    StartQueued = 1 << 2,

    /// <summary>A behaviour that has had its first frame (its Start has run, where its class has one).</summary>
    Started = 1 << 3,

    /// <summary>Asked to be destroyed: it reads as missing, and its disable and destroy calls may still be to come.</summary>
    DestroyRequested = 1 << 4,

    /// <summary>Destroyed (so also asked to be): its calls are done and it is off its object or out of its scene.</summary>
    Removed = DestroyRequested | (1 << 5),
}

internal static class LifeStateMarks
{
    /// <summary>Whether every one of <paramref name="marks"/> is set (as <c>HasFlag</c>, without its box in unoptimised code).</summary>
    public static bool Has(this LifeState state, LifeState marks) => (state & marks) == marks;
}
