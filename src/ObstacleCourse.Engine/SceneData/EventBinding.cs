/*
 * Turns the JSON handler lists of interface events, and JSON colours, into values a scene can use.
 * Handlers pass through two stages: Read resolves targets and components, picks an argument kind
 * and tests each method with PersistentCall.TryBind, giving an EventPlan that holds CallPlans and
 * no built objects. Later Produce or ProduceInto runs with a BuildScope, and each CallPlan finds
 * its real target there and becomes a PersistentCall. The second stage relies on what the first
 * has checked, so its casts and lookups don't test again. ColorBinding stands apart and reads
 * straight to a Color without a plan.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using ObstacleCourse.Engine.UI;

namespace ObstacleCourse.Engine.SceneData;

/// <summary>
/// Scene-bound handlers of an interface event (a button's click, a slider's change), written as a list:
/// <c>[{"target": "Canvas/Panel", "component": "MenuController", "method": "OpenLevel", "argument": 2}]</c>.
/// No "component" means the object itself; the argument is absent (no parameter), true/false, a number (int when the
/// method takes one, else float), a string, a reference (<c>{"ref": ...}</c>, <c>{"asset": ...}</c> or null), or
/// typed (<c>{"int": 2}</c>, <c>{"float": 2}</c>, <c>{"bool": true}</c>, <c>{"string": "x"}</c>, <c>{"object": ...}</c>);
/// <c>"dynamic": true</c> in place of an argument passes the value the event is raised with.
/// </summary>
internal static class EventBinding
{
    private static readonly string[] HandlerKeys = ["target", "component", "method", "argument", "dynamic"];

    /// <summary>
    /// Abstract event types are left out because ProduceInto may have to create the event itself,
    /// and Activator can't instantiate an abstract class.
    /// </summary>
    public static bool IsEvent(Type type) => typeof(UIEventBase).IsAssignableFrom(type) && !type.IsAbstract;

    public static ValuePlan Read(JsonElement value, Type eventType, BindContext context)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw ValueBinder.Expected("a list of handlers [{\"target\": ..., \"method\": ...}]", value);
        }

        // The value a dynamic handler receives has the event type's own first type argument as its
        // type; for a non-generic event this is null.
        var valueType = eventType.IsGenericType ? eventType.GetGenericArguments()[0] : null;
        var calls = new List<CallPlan>();
        foreach (var item in value.EnumerateArray())
        {
            try
            {
                calls.Add(ReadHandler(item, valueType, context));
            }
            catch (ValueProblem p)
            {
                // The list grows only after a handler has been read, so its count is the
                // zero-based index of the failing one: with two read, a problem in the third says
                // "handler 2".
                throw new ValueProblem($"handler {calls.Count}: {p.Message}");
            }
        }

        return new EventPlan(eventType, [.. calls]);
    }

    private static CallPlan ReadHandler(JsonElement item, Type? eventValueType, BindContext context)
    {
        var members = JsonObjects.Members(item);
        // Unknown keys are refused before anything is resolved; otherwise a misspelt "argument"
        // would pass as a handler with no argument.
        foreach (var (key, _) in members)
        {
            if (!HandlerKeys.Contains(key))
            {
                throw new ValueProblem($"unknown key \"{key}\" in a handler; expected one of {string.Join(", ", HandlerKeys.Select(k => $"\"{k}\""))}");
            }
        }

        string path = members.TryGetValue("target", out var t) ? ValueBinder.ReadString(t) : throw new ValueProblem("handler has no \"target\"");
        string method = members.TryGetValue("method", out var m) ? ValueBinder.ReadString(m) : throw new ValueProblem("handler has no \"method\"");
        var target = context.ResolvePath(path);
        // Without a "component" the type stays SceneObject, which CallPlan.Produce later compares
        // against to pass the object itself rather than look up a component.
        Type targetType = typeof(SceneObject);
        if (members.TryGetValue("component", out var c))
        {
            targetType = context.ResolveComponent(ValueBinder.ReadString(c));
            // CallPlan.Produce takes the result of GetComponent as non-null, and this test is what
            // that rests on.
            if (!target.Provides(targetType))
            {
                throw new ValueProblem($"target \"{path}\" has no {targetType.Name}");
            }
        }

        // Writing "dynamic": false equals leaving the key out, so it may stand beside an
        // "argument".
        bool dynamic = members.TryGetValue("dynamic", out var d) && ValueBinder.ReadBool(d);
        bool hasArgument = members.TryGetValue("argument", out var argument);
        if (dynamic && hasArgument)
        {
            throw new ValueProblem("a handler has either an \"argument\" or \"dynamic\": true, not both");
        }

        // Dynamic and argument-less calls carry no argument plan. Only the dynamic one has a type
        // here, the event's value type, which the binding check needs.
        var call = dynamic
            ? new CallPlan(target, targetType, method, PersistentArgumentKind.EventValue, null, eventValueType)
            : hasArgument
                ? ReadArgument(argument, target, targetType, method, context)
                : new CallPlan(target, targetType, method, PersistentArgumentKind.None, null, null);
        // Checking while still reading means a wrong method name or parameter fails with its
        // handler's index in the message, not when the scene is built.
        Check(call, eventValueType);
        return call;
    }

    /// <summary>
    /// Chooses the kind from the JSON shape: plain values first, then references, then a single
    /// typed member. The plan must yield exactly the type its kind stands for, since
    /// CallPlan.Produce unboxes it.
    /// </summary>
    private static CallPlan ReadArgument(JsonElement argument, ObjectSpec target, Type targetType, string method, BindContext context)
    {
        CallPlan Make(PersistentArgumentKind kind, ValuePlan plan, Type? type = null) => new(target, targetType, method, kind, plan, type);

        switch (argument.ValueKind)
        {
            case JsonValueKind.True or JsonValueKind.False:
                return Make(PersistentArgumentKind.Bool, new ConstantPlan(ValueBinder.ReadBool(argument)));
            case JsonValueKind.String:
                return Make(PersistentArgumentKind.String, new ConstantPlan(ValueBinder.Text(argument)));
            case JsonValueKind.Number:
                // 2 becomes an Int if the method binds with one, else a Float. 2.5 and 3000000000
                // don't fit an int, so they go to Float without asking.
                bool takesInt = argument.TryGetInt32(out int whole) && Finds(targetType, method, PersistentArgumentKind.Int, null);
                return takesInt
                    ? Make(PersistentArgumentKind.Int, new ConstantPlan(whole))
                    : Make(PersistentArgumentKind.Float, new ConstantPlan(ValueBinder.ReadFloat(argument)));
            case JsonValueKind.Null:
                return Make(PersistentArgumentKind.Object, new ConstantPlan(null));
        }

        var members = JsonObjects.Members(argument);
        // References come before the member count test because they may have a second key, such as
        // "component".
        if (members.TryGetValue("ref", out _) || members.TryGetValue("asset", out _))
        {
            var type = ReferenceType(argument, members, context);
            return Make(PersistentArgumentKind.Object, ValueBinder.Bind(argument, type, context), type);
        }

        // Both {} and {"int": 1, "float": 2} stop here, so the First call below has exactly one
        // member to take.
        if (members.Count != 1)
        {
            throw ValueBinder.Expected("one typed argument such as {\"int\": 2}", argument);
        }

        var (kindName, typed) = members.First();
        // "object" reads its content by recursion and keeps it only if the result is a reference:
        // {"object": {"ref": ...}} passes, while {"object": 2} comes back as a number and is
        // refused.
        return kindName switch
        {
            "bool" => Make(PersistentArgumentKind.Bool, new ConstantPlan(ValueBinder.ReadBool(typed))),
            "int" => Make(PersistentArgumentKind.Int, new ConstantPlan(ValueBinder.ReadInt(typed))),
            "float" => Make(PersistentArgumentKind.Float, new ConstantPlan(ValueBinder.ReadFloat(typed))),
            "string" => Make(PersistentArgumentKind.String, new ConstantPlan(ValueBinder.ReadString(typed))),
            "object" when typed.ValueKind == JsonValueKind.Null => Make(PersistentArgumentKind.Object, new ConstantPlan(null)),
            "object" => ReadArgument(typed, target, targetType, method, context) is { Kind: PersistentArgumentKind.Object } reference
                ? reference
                : throw ValueBinder.Expected("a reference", typed),
            _ => throw new ValueProblem($"unknown argument kind \"{kindName}\"; expected bool, int, float, string or object"),
        };
    }

    /// <summary>The class of what a reference argument points at: the named component, else the object or asset.</summary>
    private static Type ReferenceType(JsonElement argument, JsonMembers members, BindContext context)
    {
        // The component is looked at first, so a "ref" with "component": "Slider" is typed as
        // Slider and not as SceneObject.
        if (members.TryGetValue("component", out var component))
        {
            return context.ResolveComponent(ValueBinder.ReadString(component));
        }

        if (members.TryGetValue("asset", out var asset))
        {
            string path = ValueBinder.ReadString(asset);
            return context.Assets.TypeOf(path) ?? throw new ValueProblem($"no asset \"{path}\"");
        }

        return typeof(SceneObject);
    }

    /// <summary>
    /// Uses the same TryBind as Finds, but turns its error text into the problem reported to the
    /// user.
    /// </summary>
    private static void Check(CallPlan call, Type? eventValueType)
    {
        var argumentType = call.Kind == PersistentArgumentKind.EventValue ? eventValueType : call.ArgumentType;
        if (!PersistentCall.TryBind(StandIn(call.TargetType), call.Method, call.Kind, argumentType, out string? error))
        {
            throw new ValueProblem(error);
        }
    }

    /// <summary>
    /// Only answers whether binding would succeed and drops the error, so a failed int attempt can
    /// fall back to float.
    /// </summary>
    private static bool Finds(Type targetType, string method, PersistentArgumentKind kind, Type? argumentType) =>
        PersistentCall.TryBind(StandIn(targetType), method, kind, argumentType, out _);

    /// <summary>
    /// The binding check looks only at the target's class; an uninitialised instance stands in for the object the
    /// scene will build, so checking creates no component and runs no constructor.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = NativeBuild.GameAssembliesKept)]
    private static object StandIn(Type type) => RuntimeHelpers.GetUninitializedObject(type);

    private sealed class EventPlan(Type eventType, CallPlan[] calls) : ValuePlan
    {
        /// <summary>
        /// With no current event to fill, ProduceInto creates a new one.
        /// </summary>
        public override object? Produce(BuildScope scope) => ProduceInto(null, scope);

        /// <summary>Fills the event the component already holds, so whatever its constructor wired (its owner) stays.</summary>
        [UnconditionalSuppressMessage("Trimming", "IL2077", Justification = NativeBuild.GameAssembliesKept)]
        public override object? ProduceInto(object? current, BuildScope scope)
        {
            var uiEvent = current as UIEventBase ?? (UIEventBase)Activator.CreateInstance(eventType)!;
            // The list in the data replaces the calls already there; without clearing, filling an
            // event that holds one call with two handlers would leave three.
            uiEvent.PersistentCalls.Clear();
            foreach (var call in calls)
            {
                uiEvent.PersistentCalls.Add(call.Produce(scope));
            }

            return uiEvent;
        }
    }

    /// <summary>
    /// Kind and Argument must agree: unboxing needs the exact type, so a boxed int under the Float
    /// kind would throw in Produce.
    /// </summary>
    private sealed record CallPlan(ObjectSpec Target, Type TargetType, string Method, PersistentArgumentKind Kind, ValuePlan? Argument, Type? ArgumentType)
    {
        public PersistentCall Produce(BuildScope scope)
        {
            var obj = scope.ObjectFor(Target);
            object target = TargetType == typeof(SceneObject) ? obj : obj.GetComponent(TargetType)!;
            var call = new PersistentCall(target, Method) { ArgumentKind = Kind };
            // None and EventValue have no argument plan, so the value is null and no case below
            // applies; the call then carries just its kind.
            object? value = Argument?.Produce(scope);
            switch (Kind)
            {
                case PersistentArgumentKind.Bool:
                    call.BoolArgument = (bool)value!;
                    break;
                case PersistentArgumentKind.Int:
                    call.IntArgument = (int)value!;
                    break;
                case PersistentArgumentKind.Float:
                    call.FloatArgument = (float)value!;
                    break;
                case PersistentArgumentKind.String:
                    call.StringArgument = (string?)value;
                    break;
                case PersistentArgumentKind.Object:
                    call.ObjectArgument = value;
                    break;
            }

            return call;
        }
    }
}

/// <summary>Colours: "#RRGGBB" or "#RRGGBBAA", or [r, g, b] / [r, g, b, a] with each part 0 to 1.</summary>
internal static class ColorBinding
{
    private const string Expected = "a colour \"#RRGGBB\", \"#RRGGBBAA\", [r, g, b] or [r, g, b, a]";

    public static Color Read(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            return FromHex(ValueBinder.Text(value)) ?? throw ValueBinder.Expected(Expected, value);
        }

        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() is not (3 or 4))
        {
            throw ValueBinder.Expected(Expected, value);
        }

        // The 0 to 1 range isn't tested here; FieldRanges holds such a row for Graphic's _color.
        // Three parts give an alpha of 1.
        var parts = value.EnumerateArray().Select(ValueBinder.ReadFloat).ToArray();
        return new Color(parts[0], parts[1], parts[2], parts.Length == 4 ? parts[3] : 1f);
    }

    /// <summary>
    /// Returns null for text of the wrong form, which Read turns into the error naming the accepted
    /// forms.
    /// </summary>
    private static Color? FromHex(string text)
    {
        if (!text.StartsWith('#') || text.Length is not (7 or 9))
        {
            return null;
        }

        // Alpha starts at 1, so "#RRGGBB", which fills just the first three entries, comes out
        // opaque.
        var bytes = new float[4] { 0, 0, 0, 1 };
        // Length 7 gives three pairs and length 9 gives four. "#FF8000" is cut at positions 1, 3
        // and 5 into 255, 128 and 0, stored as 1, about 0.502 and 0.
        for (int i = 0; i < (text.Length - 1) / 2; i++)
        {
            // AllowHexSpecifier alone permits neither spaces nor signs, so a pair such as " F" is
            // refused.
            if (!byte.TryParse(text.AsSpan(1 + (2 * i), 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte b))
            {
                return null;
            }

            bytes[i] = b / 255f;
        }

        return new Color(bytes[0], bytes[1], bytes[2], bytes[3]);
    }
}
