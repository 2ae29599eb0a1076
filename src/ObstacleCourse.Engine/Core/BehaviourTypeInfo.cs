using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace ObstacleCourse.Engine;

/// <summary>The contact calls a behaviour class overrides, so that physics only calls behaviours that listen.</summary>
[Flags]
internal enum ContactCalls
{
    None = 0,
    TriggerEnter = 1,
    TriggerStay = 2,
    TriggerExit = 4,
    CollisionEnter = 8,
    CollisionExit = 16,
    ControllerHit = 32,
}

/// <summary>
/// What the frame needs to know about a behaviour class: which calls it overrides (so the frame and physics only
/// visit behaviours that do something), its execution order and the built-in systems that run it. Facts of the
/// class and of the frame table, cached per process: every engine builds the same table.
/// </summary>
internal sealed class BehaviourTypeInfo
{
    private static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> Cache = new();

    private BehaviourTypeInfo(Type type)
    {
        Order = type.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;
        HasUpdate = Overrides(type, nameof(Behaviour.Update));
        HasLateUpdate = Overrides(type, nameof(Behaviour.LateUpdate));
        HasFixedUpdate = Overrides(type, nameof(Behaviour.FixedUpdate));
        HasStart = Overrides(type, nameof(Behaviour.Start));
        Contacts = OverriddenContactCalls(type);
    }

    /// <summary>
    /// Which of the frame table's component systems run this class (most classes: none), by their place among them;
    /// found by the engine the class first joins the frame in.
    /// </summary>
    public int[]? Systems { get; set; }

    public int Order { get; }

    public bool HasUpdate { get; }

    public bool HasLateUpdate { get; }

    public bool HasFixedUpdate { get; }

    public bool HasStart { get; }

    public ContactCalls Contacts { get; }

    public static BehaviourTypeInfo For(Type type) => Cache.GetOrAdd(type, t => new BehaviourTypeInfo(t));

    public static BehaviourTypeInfo Of(Behaviour b) => b.Info ??= For(b.GetType());

    public static int OrderOf(Component c) => c is Behaviour b ? Of(b).Order : 0;

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = NativeBuild.GameAssembliesKept)]
    private static bool Overrides(Type type, string name, Type[]? parameters = null)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters ?? Type.EmptyTypes);
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour);
    }

    private static ContactCalls OverriddenContactCalls(Type type)
    {
        var found = ContactCalls.None;
        Add(nameof(Behaviour.OnTriggerEnter), typeof(Collider), ContactCalls.TriggerEnter);
        Add(nameof(Behaviour.OnTriggerStay), typeof(Collider), ContactCalls.TriggerStay);
        Add(nameof(Behaviour.OnTriggerExit), typeof(Collider), ContactCalls.TriggerExit);
        Add(nameof(Behaviour.OnCollisionEnter), typeof(Collision), ContactCalls.CollisionEnter);
        Add(nameof(Behaviour.OnCollisionExit), typeof(Collision), ContactCalls.CollisionExit);
        Add(nameof(Behaviour.OnControllerColliderHit), typeof(ControllerColliderHit), ContactCalls.ControllerHit);
        return found;

        void Add(string name, Type argument, ContactCalls call)
        {
            if (Overrides(type, name, [argument]))
            {
                found |= call;
            }
        }
    }
}

/// <summary>Finds methods by name for delayed calls and messages; cached per (class, name, argument type).</summary>
internal static class MethodLookup
{
    private static readonly ConcurrentDictionary<(Type, string, Type?), MethodInfo?> Cache = new();

    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>A method with no parameters, or (when an argument type is given) one parameter it can take.</summary>
    public static MethodInfo? Find(Type type, string name, Type? argumentType) =>
        Cache.GetOrAdd((type, name, argumentType), key => Search(key.Item1, key.Item2, key.Item3));

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = NativeBuild.GameAssembliesKept)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = NativeBuild.GameAssembliesKept)]
    private static MethodInfo? Search(Type type, string name, Type? argumentType)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name)
                {
                    continue;
                }

                var ps = m.GetParameters();
                if (argumentType is null && ps.Length == 0)
                {
                    return m;
                }

                if (argumentType is not null && ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(argumentType))
                {
                    return m;
                }
            }
        }

        // A message sent with an argument also reaches a handler that takes none.
        return argumentType is null ? null : Search(type, name, null);
    }
}

/// <summary>
/// The components a class asks to have beside it, read from its attributes once per class: objects made at run time
/// (a source added to an object made at run time, again and again) should not look attributes up every time.
/// </summary>
internal static class RequiredComponents
{
    private static readonly ConcurrentDictionary<Type, Type[]> Cache = new();

    public static Type[] Of(Type type) => Cache.GetOrAdd(type, static t =>
        [.. t.GetCustomAttributes<RequiresComponentAttribute>(inherit: true).Select(r => r.ComponentType)]);
}
