/*
 * Turns a clip event's function name into calls on an object's components. For each component,
 * Deliver asks Handler for a delegate matching its run-time class and the event name. Handler
 * takes it from a process-wide cache, and a miss goes to Bind, which searches the class chain by
 * reflection and wraps the method found through WithEvent or WithoutArgument. The cost of
 * reflection thus falls on the first event of a class and name, and later events are a dictionary
 * lookup and a delegate call.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace ObstacleCourse.Engine;

/// <summary>
/// Delivers clip events to the components of an object by method name: a method taking an
/// <see cref="AnimationEvent"/>, or one taking nothing. The handlers are bound once per class and name as
/// typed delegates, so that a frame's footsteps neither reflect nor box.
/// </summary>
internal static class AnimationEventReceivers
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// A null value is stored too: it records that the class has no fitting method, so the search
    /// is not repeated for each event.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), Action<Component, AnimationEvent>?> Handlers = new();

    /// <summary>
    /// Both binders are looked up as open generic methods, because the class to close them over is
    /// known only at run time.
    /// </summary>
    private static readonly MethodInfo BindWithEvent = typeof(AnimationEventReceivers).GetMethod(nameof(WithEvent), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo BindWithout = typeof(AnimationEventReceivers).GetMethod(nameof(WithoutArgument), BindingFlags.Static | BindingFlags.NonPublic)!;

    /// <summary>Calls the event's method on every live component of the object that has it; false when none has.</summary>
    public static bool Deliver(SceneObject target, in AnimationEvent e)
    {
        bool received = false;
        var components = target.Components;
        // The count is read again on each pass, since a handler may change the component list
        // while it is being walked.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.DestroyRequested || Handler(c.GetType(), e.FunctionName) is not { } handler)
            {
                continue;
            }

            // Set before the call, so a handler that throws still counts as a receiver and the
            // caller does not report the event as unheard.
            received = true;
            try
            {
                handler(c, e);
            }
            catch (Exception ex)
            {
                // Caught per component: one failing handler does not keep the event from the
                // components after it.
                target.Engine.ReportException(c, e.FunctionName, ex);
            }
        }

        return received;
    }

    private static Action<Component, AnimationEvent>? Handler(Type type, string name) =>
        Handlers.GetOrAdd((type, name), static key => Bind(key.Item1, key.Item2));

    /// <summary>
    /// Walks from the class towards its bases and takes the first level that declares a match, so
    /// the most derived method wins. Looking at declared methods level by level also finds private
    /// methods of base classes, which a search on the derived class would leave out. Within a
    /// level, the form taking the event is preferred to the one taking nothing. Methods that return
    /// a value or are generic are passed over.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = NativeBuild.GameAssembliesKept)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = NativeBuild.GameAssembliesKept)]
    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = NativeBuild.ClassArgumentShared)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = NativeBuild.ClassArgumentShared)]
    private static Action<Component, AnimationEvent>? Bind(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var methods = t.GetMethods(Flags | BindingFlags.DeclaredOnly).Where(m => m.Name == name && m.ReturnType == typeof(void) && !m.IsGenericMethod).ToArray();
            var withEvent = methods.FirstOrDefault(m => m.GetParameters() is [{ ParameterType: var p }] && p == typeof(AnimationEvent));
            if (withEvent is not null)
            {
                return (Action<Component, AnimationEvent>)BindWithEvent.MakeGenericMethod(t).Invoke(null, [withEvent])!;
            }

            var without = methods.FirstOrDefault(m => m.GetParameters().Length == 0);
            if (without is not null)
            {
                return (Action<Component, AnimationEvent>)BindWithout.MakeGenericMethod(t).Invoke(null, [without])!;
            }
        }

        return null;
    }

    private static Action<Component, AnimationEvent> WithEvent<T>(MethodInfo method)
        where T : Component
    {
        var call = method.CreateDelegate<Action<T, AnimationEvent>>();
        // The cast holds because T is the class itself or one of its bases, and the cache key is
        // the component's own class.
        return (c, e) => call((T)c, e);
    }

    private static Action<Component, AnimationEvent> WithoutArgument<T>(MethodInfo method)
        where T : Component
    {
        var call = method.CreateDelegate<Action<T>>();
        return (c, _) => call((T)c);
    }
}
