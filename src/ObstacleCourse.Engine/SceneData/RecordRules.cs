using System.Reflection;

namespace ObstacleCourse.Engine.SceneData;

/// <summary>
/// Rules between the fields of one record that no single field's range can say: what the engine would otherwise
/// take in and then fail on at play is refused when the file is checked, at validate and at every load.
/// </summary>
internal static class RecordRules
{
    public static void Check(Type type, List<(FieldInfo Field, ValuePlan Plan)> fields)
    {
        if (type == typeof(AnimatorStateDefinition))
        {
            CheckClip(fields);
        }
    }

    // The animator plays a state's clip by the fraction of its length played, and runs an event only inside it.
    private static void CheckClip(IReadOnlyList<(FieldInfo Field, ValuePlan Plan)> state)
    {
        float length = Constant(state, nameof(AnimatorStateDefinition.length)) ?? new AnimatorStateDefinition().length;
        if (!(length > 0f))
        {
            throw new ValueProblem($"length: a state's clip must last more than 0 s, found {Fmt.Num(length)}");
        }

        if (Field(state, nameof(AnimatorStateDefinition.events)) is not ListPlan events)
        {
            return;
        }

        for (int i = 0; i < events.Items.Length; i++)
        {
            if (events.Items[i] is RecordPlan e && Constant(e.Fields, nameof(AnimationEventDefinition.time)) is { } time && time > length)
            {
                throw new ValueProblem(
                    $"events: item {i}: time: {Fmt.Num(time)} s lies past the end of its state's clip, which is {Fmt.Num(length)} s long");
            }
        }
    }

    private static ValuePlan? Field(IReadOnlyList<(FieldInfo Field, ValuePlan Plan)> fields, string name) =>
        fields.LastOrDefault(f => f.Field.Name == name).Plan;

    private static float? Constant(IReadOnlyList<(FieldInfo Field, ValuePlan Plan)> fields, string name) =>
        Field(fields, name) is ConstantPlan { Value: float value } ? value : null;
}
