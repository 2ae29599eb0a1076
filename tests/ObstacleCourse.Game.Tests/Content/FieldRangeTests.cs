/*
 * Guards the ranges on numeric fields of the game's components in two ways. The first test creates
 * each concrete component, and Walk goes through its saved fields by reflection, descending into
 * the game's own serializable classes and collecting fields without a range or with a default
 * outside it. The second compares the declared ranges with the table in the scene documentation.
 * Problems are gathered in a list before asserting, so one run reports them all.
 */
using System.Numerics;
using System.Reflection;
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;

namespace ObstacleCourse.Game.Tests.Content;

/// <summary>Every number scene data may give one of the game's components has a range its field declares.</summary>
public class FieldRangeTests
{
    /// <summary>
    /// Walk demands a range for these types, alone or as elements of an array or list. A type added
    /// here also needs a case in Parts, or its defaults pass unchecked.
    /// </summary>
    private static readonly Type[] Numbers = [typeof(int), typeof(float), typeof(double), typeof(Vector2), typeof(Vector3), typeof(Color)];

    [Fact]
    public void Every_numeric_field_of_the_games_components_declares_a_range_that_holds_its_own_default()
    {
        var missing = new List<string>();
        var seen = new HashSet<FieldInfo>();
        foreach (var type in typeof(GameContent).Assembly.GetTypes()
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition))
        {
            var game = new TestSupport.TestGame();
            // Inactive, so that no component wakes and looks for the managers this bare object lacks.
            var holder = game.Engine.CreateObject("Defaults");
            holder.SetActive(false);
            var instance = holder.AddComponent(type);
            Walk(instance.GetType(), instance, missing, seen);
        }

        Assert.Empty(missing);
    }

    [Fact]
    public void The_scene_pages_table_of_game_ranges_lists_each_range_the_games_fields_declare()
    {
        var problems = TestSupport.RangeTable.Disagreements("| component | field | range |", typeof(GameContent).Assembly, static (type, name) =>
            SavedFields.Of(type).FirstOrDefault(f => f.Name == name));

        Assert.Empty(problems);
    }

    /// <param name="instance">A fresh instance of <paramref name="type"/>, holding the class's own values.</param>
    private static void Walk(Type type, object instance, List<string> missing, HashSet<FieldInfo> seen)
    {
        foreach (var field in SavedFields.Of(type))
        {
            // Skips a field already examined, which also ends the recursion when a class contains
            // itself, directly or through a list.
            if (!seen.Add(field))
            {
                continue;
            }

            var fieldType = field.FieldType;
            // Looks through one level of collection: float[] and List<float> both give float,
            // while a plain int gives int.
            var element = fieldType.IsArray ? fieldType.GetElementType()!
                : fieldType.IsGenericType && fieldType.GetGenericTypeDefinition() == typeof(List<>) ? fieldType.GetGenericArguments()[0]
                : fieldType;
            string name = $"{field.DeclaringType!.Name}.{field.Name}";
            if (Numbers.Contains(element))
            {
                var range = field.GetCustomAttribute<RangeAttribute>();
                if (range is null)
                {
                    missing.Add(name);
                }
                else if (element == fieldType && !Parts(field.GetValue(instance)!).All(range.Holds))
                {
                    // Reached only for single values. An array or list must declare a range too,
                    // but its default contents aren't compared with it.
                    missing.Add($"{name}: its default {field.GetValue(instance)} lies outside {range.Min} to {range.Max}");
                }
            }
            else if (element.IsDefined(typeof(SerializableAttribute), inherit: false) && element.IsClass && element != typeof(string)
                && element.Assembly == typeof(GameContent).Assembly)
            {
                // Applies to classes only, and needs a constructor without parameters, since the
                // fresh object supplies the defaults to check.
                Walk(element, Activator.CreateInstance(element)!, missing, seen);
            }
        }
    }

    /// <summary>
    /// Splits a value into the numbers that must each lie in the range: a Vector3 gives three and a
    /// Color four, so one component out of range is enough to fail.
    /// </summary>
    private static IEnumerable<double> Parts(object value) => value switch
    {
        int i => [i],
        float f => [f],
        double d => [d],
        Vector2 v => [v.X, v.Y],
        Vector3 v => [v.X, v.Y, v.Z],
        Color c => [c.R, c.G, c.B, c.A],
        _ => [],
    };
}
