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

    /// <summary>Every row, for the check that each numeric field has one and each row names a numeric field.</summary>
    internal static IEnumerable<(Type Owner, string Field)> Fields => Rows.Select(r => (r.Owner, r.Field));

    /// <summary>Whether values of this type are numbers that a range applies to.</summary>
    internal static bool IsNumeric(Type type) =>
        type == typeof(int) || type == typeof(float) || type == typeof(double)
        || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Color);

    /// <summary>The field's value, refused past the field's range; a field without a row is not a number of the engine's.</summary>
    public static ValuePlan Checked(FieldInfo field, ValuePlan plan)
    {
        if (plan is ConstantPlan { Value: { } value })
        {
            Checked(field.DeclaringType!, field.Name, value);
        }

        return plan;
    }

    /// <summary>As <see cref="Checked(FieldInfo, ValuePlan)"/>, for a value read for the named field (or transform key) of <paramref name="owner"/>.</summary>
    public static T Checked<T>(Type owner, string field, T value)
        where T : notnull
    {
        if (!ByField.TryGetValue((owner, field), out var range))
        {
            return value;
        }

        foreach (float part in Parts(value))
        {
            if (!(part >= range.Min && part <= range.Max))
            {
                throw new ValueProblem($"{Fmt.Num(part)} is outside the range {Fmt.Num(range.Min)} to {Fmt.Num(range.Max)}");
            }
        }

        return value;
    }

    private static IEnumerable<float> Parts(object value) => value switch
    {
        int i => [i],
        float f => [f],
        double d => [(float)d],
        Vector2 v => [v.X, v.Y],
        Vector3 v => [v.X, v.Y, v.Z],
        Color c => [c.R, c.G, c.B, c.A],
        _ => [],
    };
}
