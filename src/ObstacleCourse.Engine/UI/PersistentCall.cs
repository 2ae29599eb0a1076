using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace ObstacleCourse.Engine.UI;

/// <summary>What a scene-bound call hands to its method.</summary>
public enum PersistentArgumentKind
{
    /// <summary>The method takes no parameter.</summary>
    None,

    Bool,

    Int,

    Float,

    String,

    /// <summary>A reference set in the scene: an object, a component or an asset (clip, template).</summary>
    Object,

    /// <summary>The value the event is raised with (a slider's new value).</summary>
    EventValue,
}

/// <summary>
/// A handler bound in the scene: a public method of a component (or of an object) called by name, with the
/// argument the scene gave it. Scene data builds these; <see cref="TryBind(object?, string, PersistentArgumentKind, Type?, out string?)"/>
/// says ahead of time whether one can ever be called. Copies of an object point their calls at the copied targets.
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    private const BindingFlags PublicInstance = BindingFlags.Public | BindingFlags.Instance;

    private static readonly ConcurrentDictionary<(Type Target, string Method, PersistentArgumentKind Kind, Type? Argument), MethodInfo?> Methods = new();

    public PersistentCall()
    {
    }

    /// <summary>A call of a method without parameters.</summary>
    public PersistentCall(object? target, string methodName)
    {
        Target = target;
        MethodName = methodName;
    }

    /// <summary>The component or scene object whose method is called.</summary>
    public object? Target { get; set; }

    public string MethodName { get; set; } = string.Empty;

    public PersistentArgumentKind ArgumentKind { get; set; }

    public bool BoolArgument { get; set; }

    public int IntArgument { get; set; }

    public float FloatArgument { get; set; }

    public string? StringArgument { get; set; }

    public object? ObjectArgument { get; set; }

    public static PersistentCall WithBool(object? target, string methodName, bool value) =>
        new(target, methodName) { ArgumentKind = PersistentArgumentKind.Bool, BoolArgument = value };

    public static PersistentCall WithInt(object? target, string methodName, int value) =>
        new(target, methodName) { ArgumentKind = PersistentArgumentKind.Int, IntArgument = value };

    public static PersistentCall WithFloat(object? target, string methodName, float value) =>
        new(target, methodName) { ArgumentKind = PersistentArgumentKind.Float, FloatArgument = value };

    public static PersistentCall WithString(object? target, string methodName, string? value) =>
        new(target, methodName) { ArgumentKind = PersistentArgumentKind.String, StringArgument = value };

    public static PersistentCall WithObject(object? target, string methodName, object? value) =>
        new(target, methodName) { ArgumentKind = PersistentArgumentKind.Object, ObjectArgument = value };

    /// <summary>A call that receives the value the event is raised with (only meaningful on a <see cref="UIEvent{T}"/>).</summary>
    public static PersistentCall WithEventValue(object? target, string methodName) =>
        new(target, methodName) { ArgumentKind = PersistentArgumentKind.EventValue };

    /// <summary>
    /// Whether <paramref name="target"/> (a component or scene object) has a public instance method named
    /// <paramref name="methodName"/> that takes the given kind of argument. <paramref name="argumentType"/> is the
    /// type of the referenced value for <see cref="PersistentArgumentKind.Object"/> (null for an empty reference)
    /// and the event's value type for <see cref="PersistentArgumentKind.EventValue"/>; other kinds ignore it.
    /// </summary>
    public static bool TryBind(object? target, string methodName, PersistentArgumentKind argumentKind, Type? argumentType, [NotNullWhen(false)] out string? error)
    {
        if (target is null)
        {
            error = $"call of \"{methodName}\" has no target";
            return false;
        }

        if (target is not Component && target is not SceneObject)
        {
            error = $"call of \"{methodName}\" targets a {target.GetType().Name}, which is neither a component nor a scene object";
            return false;
        }

        if (argumentKind == PersistentArgumentKind.EventValue && argumentType is null)
        {
            error = $"call of \"{methodName}\" takes the event's value, but the event carries none";
            return false;
        }

        if (Find(target.GetType(), methodName, argumentKind, argumentType) is null)
        {
            error = $"{target.GetType().Name} has no public method {methodName}({Describe(argumentKind, argumentType)})";
            return false;
        }

        error = null;
        return true;
    }

    /// <summary>Validates this call as <see cref="TryBind(object?, string, PersistentArgumentKind, Type?, out string?)"/> does.</summary>
    public bool TryBind(Type? eventValueType, [NotNullWhen(false)] out string? error) =>
        TryBind(Target, MethodName, ArgumentKind, ArgumentTypeFor(eventValueType), out error);

    public override string ToString() => $"{Target?.ToString() ?? "(none)"}.{MethodName}({Describe(ArgumentKind, ArgumentTypeFor(null))})";

    /// <summary>Calls the method; a missing target or method is logged and skipped.</summary>
    internal void Invoke(object? eventValue, Type? eventValueType, EngineLog? log)
    {
        if (!TargetExists())
        {
            log?.Debug($"[UI] Scene-bound call {MethodName} skipped: its target is missing");
            return;
        }

        var method = Find(Target!.GetType(), MethodName, ArgumentKind, ArgumentTypeFor(eventValueType));
        if (method is null)
        {
            log?.Error($"[UI] Scene-bound call skipped: {Target.GetType().Name} has no public method {MethodName}({Describe(ArgumentKind, ArgumentTypeFor(eventValueType))})");
            return;
        }

        method.Invoke(Target, ArgumentKind switch
        {
            PersistentArgumentKind.None => null,
            PersistentArgumentKind.Bool => [BoolArgument],
            PersistentArgumentKind.Int => [IntArgument],
            PersistentArgumentKind.Float => [FloatArgument],
            PersistentArgumentKind.String => [StringArgument],
            PersistentArgumentKind.Object => [ObjectArgument],
            _ => [eventValue],
        });
    }

    private bool TargetExists() => Target switch
    {
        Component c => c.IsAlive,
        SceneObject o => o.IsAlive,
        _ => false,
    };

    private Type? ArgumentTypeFor(Type? eventValueType) => ArgumentKind switch
    {
        PersistentArgumentKind.Object => ObjectArgument?.GetType(),
        PersistentArgumentKind.EventValue => eventValueType,
        _ => null,
    };

    private static MethodInfo? Find(Type targetType, string methodName, PersistentArgumentKind kind, Type? argumentType) =>
        Methods.GetOrAdd((targetType, methodName, kind, argumentType), static key => Search(key.Target, key.Method, key.Kind, key.Argument));

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = NativeBuild.GameAssembliesKept)]
    private static MethodInfo? Search(Type targetType, string methodName, PersistentArgumentKind kind, Type? argumentType)
    {
        foreach (var m in targetType.GetMethods(PublicInstance))
        {
            if (m.Name != methodName || m.IsGenericMethodDefinition)
            {
                continue;
            }

            var ps = m.GetParameters();
            if (kind == PersistentArgumentKind.None ? ps.Length == 0 : ps.Length == 1 && !ps[0].ParameterType.IsByRef && Accepts(ps[0].ParameterType, kind, argumentType))
            {
                return m;
            }
        }

        return null;
    }

    private static bool Accepts(Type parameter, PersistentArgumentKind kind, Type? argumentType) => kind switch
    {
        PersistentArgumentKind.Bool => parameter == typeof(bool),
        PersistentArgumentKind.Int => parameter == typeof(int),
        PersistentArgumentKind.Float => parameter == typeof(float),
        PersistentArgumentKind.String => parameter == typeof(string),
        PersistentArgumentKind.Object => argumentType is null ? !parameter.IsValueType : parameter.IsAssignableFrom(argumentType) && !parameter.IsValueType,
        PersistentArgumentKind.EventValue => argumentType is not null && parameter.IsAssignableFrom(argumentType),
        _ => false,
    };

    private static string Describe(PersistentArgumentKind kind, Type? argumentType) => kind switch
    {
        PersistentArgumentKind.None => string.Empty,
        PersistentArgumentKind.Bool => "bool",
        PersistentArgumentKind.Int => "int",
        PersistentArgumentKind.Float => "float",
        PersistentArgumentKind.String => "string",
        _ => argumentType?.Name ?? "reference",
    };
}
