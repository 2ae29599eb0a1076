using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using ObstacleCourse.Engine.UI;

namespace ObstacleCourse.Engine.SceneData;

/// <summary>
/// The range of every number scene data gives the engine's components: their own fields, the fields of the records
/// they hold, and the transform's keys (each part of a vector or colour in the same range). A value past its range is
/// no course a player could play, and some made the engine fail every frame (a negative acceleration gave a speed
/// that is not a number; a surface size of 1e30 overflowed its grid), so checking refuses it, at validate and at
/// every load, naming file, object, component and field. Where a property's setter clamps, the range is its clamp.
/// The game's fields declare their ranges themselves (<see cref="RangeAttribute"/>): the engine knows nothing of them.
/// </summary>
internal static class FieldRanges
{
    /// <summary>World positions and offsets, in units either way.</summary>
    private const float World = 100_000f;

    /// <summary>Lengths of shapes and distances.</summary>
    private const float Extent = 10_000f;

    /// <summary>Durations and times, in seconds.</summary>
    private const float Hour = 3600f;

    /// <summary>Free values (parameters, slider values) that only have to stay far from overflow.</summary>
    private const float Free = 1_000_000f;

    private static readonly (Type Owner, string Field, float Min, float Max)[] Rows =
    [
        (typeof(Transform), "position", -World, World),
        (typeof(Transform), "rotation", -World, World),
        (typeof(Transform), "scale", -Extent, Extent),

        (typeof(Animator), "speed", -100f, 100f),
        (typeof(AnimatorParameterDefinition), "defaultValue", -Free, Free),
        (typeof(AnimatorStateDefinition), "length", 0f, Hour),
        (typeof(AnimatorStateDefinition), "speed", -100f, 100f),
        (typeof(AnimationEventDefinition), "time", 0f, Hour),
        (typeof(AnimatorTransitionDefinition), "duration", 0f, Hour),
        (typeof(AnimatorTransitionDefinition), "exitTime", 0f, 1000f),
        (typeof(AnimatorConditionDefinition), "threshold", -Free, Free),

        (typeof(AudioSource), "_volume", 0f, 1f),
        (typeof(AudioSource), "_pitch", -3f, 3f),

        (typeof(BoxCollider), "_center", -World, World),
        (typeof(BoxCollider), "_size", 0f, Extent),
        (typeof(SphereCollider), "_center", -World, World),
        (typeof(SphereCollider), "_radius", 0f, Extent),
        (typeof(CapsuleCollider), "_center", -World, World),
        (typeof(CapsuleCollider), "_radius", 0f, Extent),
        (typeof(CapsuleCollider), "_height", 0f, Extent),
        (typeof(CapsuleCollider), "_direction", 0f, 2f),
        (typeof(CharacterController), "_center", -World, World),
        (typeof(CharacterController), "_radius", 0f, Extent),
        (typeof(CharacterController), "_height", 0f, Extent),
        (typeof(CharacterController), "_skinWidth", 0f, 100f),
        (typeof(CharacterController), "_slopeLimit", 0f, 180f),
        (typeof(CharacterController), "_stepOffset", 0f, Extent),
        (typeof(Rigidbody), "_mass", 1e-7f, Free),

        (typeof(FollowCamera), "distance", 0f, Extent),
        (typeof(FollowCamera), "height", -Extent, Extent),

        (typeof(CanvasGroup), "_alpha", 0f, 1f),
        (typeof(Graphic), "_color", 0f, 1f),
        (typeof(Image), "_fillAmount", 0f, 1f),
        (typeof(Slider), "_minValue", -Free, Free),
        (typeof(Slider), "_maxValue", -Free, Free),
        (typeof(Slider), "_value", -Free, Free),

        (typeof(NavMeshAgent), "_speed", 0f, Extent),
        (typeof(NavMeshAgent), "_angularSpeed", 0f, World),
        (typeof(NavMeshAgent), "_acceleration", 0f, Extent),
        (typeof(NavMeshAgent), "_stoppingDistance", 0f, Extent),

        // The surface bakes coarser cells where its box would need more than its grid may have a side, so size and
        // cell size need no bound on each other here.
        (typeof(NavMeshSurface), "_center", -World, World),
        (typeof(NavMeshSurface), "_size", 0f, 500f),
        (typeof(NavMeshSurface), "_cellSize", NavMeshSurface.MinCellSize, 100f),
        (typeof(NavMeshSurface), "_agentRadius", 0f, 100f),
        (typeof(NavMeshSurface), "_agentHeight", 0f, 100f),
        (typeof(NavMeshSurface), "_maxSlope", 0f, 90f),
        (typeof(NavMeshSurface), "_stepHeight", 0f, 100f),

        (typeof(ParticleSystem), "duration", 0f, Hour),
        (typeof(TimelinePlayer), "_duration", 0f, Hour),
        (typeof(RouteMover), "_turnSpeed", 0f, World),
        (typeof(RoutePoint), "position", -World, World),
        (typeof(RoutePoint), "speed", -Extent, Extent),
        (typeof(RoutePoint), "wait", 0f, Hour),
    ];

    private static readonly Dictionary<(Type, string), (float Min, float Max)> ByField =
        Rows.ToDictionary(r => (r.Owner, r.Field), r => (r.Min, r.Max));

    // Read once a field: every load of the content asks for every field it sets.
    private static readonly ConcurrentDictionary<FieldInfo, RangeAttribute?> Declared = new();

    /// <summary>Every row, for the check that each numeric field has one and each row names a numeric field.</summary>
    internal static IEnumerable<(Type Owner, string Field)> Fields => Rows.Select(r => (r.Owner, r.Field));

    /// <summary>Whether values of this type are numbers that a range applies to.</summary>
    internal static bool IsNumeric(Type type) =>
        type == typeof(int) || type == typeof(float) || type == typeof(double)
        || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Color);

    /// <summary>
    /// The field's value, refused past the field's range: the one its <see cref="RangeAttribute"/> declares (the
    /// game's fields), else its row here; each item of an array or list is checked as a value of its own.
    /// </summary>
    public static ValuePlan Checked(FieldInfo field, ValuePlan plan)
    {
        var declared = Declared.GetOrAdd(field, static f => f.GetCustomAttribute<RangeAttribute>());
        Check(field.DeclaringType!, field.Name, declared, plan);
        return plan;
    }

    /// <summary>As <see cref="Checked(FieldInfo, ValuePlan)"/>, for a value read for the named field (or transform key) of <paramref name="owner"/>.</summary>
    public static T Checked<T>(Type owner, string field, T value)
        where T : notnull
    {
        Check(owner, field, declared: null, value);
        return value;
    }

    private static void Check(Type owner, string field, RangeAttribute? declared, ValuePlan plan)
    {
        switch (plan)
        {
            case ConstantPlan { Value: { } value }:
                Check(owner, field, declared, value);
                break;
            case ArrayPlan array:
                CheckItems(owner, field, declared, array.Items);
                break;
            case ListPlan list:
                CheckItems(owner, field, declared, list.Items);
                break;
        }
    }

    private static void CheckItems(Type owner, string field, RangeAttribute? declared, ValuePlan[] items)
    {
        for (int i = 0; i < items.Length; i++)
        {
            try
            {
                Check(owner, field, declared, items[i]);
            }
            catch (ValueProblem p)
            {
                throw new ValueProblem($"item {i}: {p.Message}");
            }
        }
    }

    private static void Check(Type owner, string field, RangeAttribute? declared, object value)
    {
        if (declared is not null)
        {
            Check(value, declared.Min, declared.Max, Fmt.Num(declared.Min), Fmt.Num(declared.Max));
        }
        else if (ByField.TryGetValue((owner, field), out var row))
        {
            Check(value, row.Min, row.Max, Fmt.Num(row.Min), Fmt.Num(row.Max));
        }
    }

    private static void Check(object value, double min, double max, string minText, string maxText)
    {
        foreach (var (part, text) in Parts(value))
        {
            if (!(part >= min && part <= max))
            {
                throw new ValueProblem($"{text} is outside the range {minText} to {maxText}");
            }
        }
    }

    // Each part as the number it is and as it is written: a whole number keeps every digit, a float its own form.
    private static IEnumerable<(double Value, string Text)> Parts(object value) => value switch
    {
        int i => [(i, Fmt.Num(i))],
        float f => [Part(f)],
        double d => [(d, Fmt.Num(d))],
        Vector2 v => [Part(v.X), Part(v.Y)],
        Vector3 v => [Part(v.X), Part(v.Y), Part(v.Z)],
        Color c => [Part(c.R), Part(c.G), Part(c.B), Part(c.A)],
        _ => [],
    };

    private static (double, string) Part(float f) => (f, Fmt.Num(f));
}
