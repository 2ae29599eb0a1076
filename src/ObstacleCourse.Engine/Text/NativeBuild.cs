namespace ObstacleCourse.Engine;

/// <summary>
/// Why the engine's reflection holds in the native host, compiled ahead of time and trimmed: the reasons its trim
/// and AOT analysis warnings are suppressed, one per kind of site. The native host's project keeps every type and
/// member of the game's assemblies (Engine, Services, Game), and the host's check plays every bundled script on it.
/// </summary>
internal static class NativeBuild
{
    /// <summary>For reflection over the classes a scene names, found by name or by the class of an instance.</summary>
    public const string GameAssembliesKept =
        "The types reflected over here are the game's own (components, their records and events, found in the game's " +
        "assemblies or from an instance), and the native host keeps those assemblies whole: every member is there.";

    /// <summary>For a generic method instantiated over a component class at run time.</summary>
    public const string ClassArgumentShared =
        "The type argument is always a component class, a reference type: the code compiled for reference types " +
        "serves every such instantiation, so none has to be made at run time.";

    /// <summary>For a <see cref="List{T}"/> built by reflection over the element type a field declares.</summary>
    public const string ListConstructorKept =
        "The list is a List<T>, whose constructor the dependency on this method keeps for every element type the " +
        "game's assemblies declare; the records it holds are the game's own, kept whole.";
}
