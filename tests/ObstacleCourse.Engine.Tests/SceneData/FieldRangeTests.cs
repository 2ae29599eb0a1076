/*
 * Checks that numbers in scene data are held to declared ranges, and that the set of ranges is
 * complete. The first tests feed scenes and templates to CheckSceneJson and compare the refusal
 * word for word. The later ones use reflection: Walk visits the fields that scene data may set on
 * the engine's components, gathers those without a range and tests default values against the
 * ranges found. The last compares the declared ranges with a documentation table, so a new numeric
 * field needs both a range and a table row.
 */
using ObstacleCourse.Engine.SceneData;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.SceneData;

/// <summary>Every number scene data gives an engine component has a range, checked at validate and at every load.</summary>
public class FieldRangeTests
{
    /// <summary>
    /// A valid object placed ahead of the bad one, so the message has to pick out the right object
    /// in the scene.
    /// </summary>
    private const string Floor = """{ "name": "Floor", "components": [ { "type": "BoxCollider", "fields": { "_size": [40, 1, 40] } } ] }""";

    /// <summary>
    /// The cases cover a plain number, one element of a vector, a field inside a list item, a
    /// transform key, a whole number used as a choice, and a lower limit above zero. List items are
    /// counted from 0, so item 1 is the second point.
    /// </summary>
    [Theory]
    [InlineData(
        """{ "name": "Agent", "components": [ { "type": "NavMeshAgent", "fields": { "_acceleration": -1 } } ] }""",
        "Bad.json: object \"Agent\", component NavMeshAgent, field \"_acceleration\": -1 is outside the range 0 to 10000")]
    [InlineData(
        """{ "name": "Ground", "components": [ { "type": "NavMeshSurface", "fields": { "_size": [1e30, 10, 20] } } ] }""",
        "Bad.json: object \"Ground\", component NavMeshSurface, field \"_size\": 1E+30 is outside the range 0 to 500")]
    [InlineData(
        """{ "name": "Lift", "components": [ { "type": "RouteMover", "fields": { "_points": [ { "position": [0, 1, 0] }, { "wait": -2 } ] } } ] }""",
        "Bad.json: object \"Lift\", component RouteMover, field \"_points\": item 1: wait: -2 is outside the range 0 to 3600")]
    [InlineData(
        """{ "name": "Far", "transform": { "position": [0, 0, 1e20] } }""",
        "Bad.json: object \"Far\", component Transform, field \"position\": 1E+20 is outside the range -100000 to 100000")]
    [InlineData(
        """{ "name": "Pill", "components": [ { "type": "CapsuleCollider", "fields": { "_direction": 7 } } ] }""",
        "Bad.json: object \"Pill\", component CapsuleCollider, field \"_direction\": 7 is outside the range 0 to 2")]
    [InlineData(
        """{ "name": "Ground", "components": [ { "type": "NavMeshSurface", "fields": { "_cellSize": 0.01 } } ] }""",
        "Bad.json: object \"Ground\", component NavMeshSurface, field \"_cellSize\": 0.01 is outside the range 0.05 to 100")]
    public void A_number_past_its_fields_range_stops_the_load_with_one_line_naming_file_object_component_and_field(string entry, string expected)
    {
        var game = new TestGame();

        // The name passed as the second argument comes back in the message with .json added.
        var error = Assert.Throws<SceneDataException>(() => game.CheckSceneJson($$"""{ "objects": [ {{Floor}}, {{entry}} ] }""", "Bad"));

        Assert.Equal(expected, error.Message);
    }

    [Fact]
    public void A_fine_navigation_cell_a_scene_author_writes_is_accepted()
    {
        var game = new TestGame();

        // A cell of 0.1 lies above the lower limit of 0.05, where the 0.01 of the refused case
        // lies below it. This keeps the limit from being raised past a usable value.
        var scene = game.CheckSceneJson("""
            { "objects": [ { "name": "Ground", "components": [ { "type": "NavMeshSurface", "fields": { "_size": [20, 4, 20], "_cellSize": 0.1 } } ] } ] }
            """);

        Assert.NotNull(scene);
    }

    [Fact]
    public void A_template_placing_a_number_past_its_range_is_refused_naming_the_template()
    {
        // The scene's own text holds no number. The refusal has to name the object W that places
        // the template and also the template file that holds the value.
        var game = new TestGame().AddTemplateJson("Walker", """{ "name": "Walker", "components": [ { "type": "NavMeshAgent", "fields": { "_speed": -3 } } ] }""");

        var error = Assert.Throws<SceneDataException>(
            () => game.CheckSceneJson("""{ "objects": [ { "name": "W", "template": "templates/Walker" } ] }""", "Bad"));

        Assert.Equal("Bad.json: object \"W\", component NavMeshAgent, field \"_speed\": -3 is outside the range 0 to 10000 (as templates/Walker.json sets it)", error.Message);
    }

    [Fact]
    public void Every_numeric_field_of_the_engines_components_and_every_transform_key_has_a_range_that_holds_its_own_default()
    {
        // Fields are keyed by declaring class and name: missing gathers those without a range,
        // numbers the numeric ones met, and records the fields whose record class has been
        // entered.
        var missing = new List<string>();
        var numbers = new HashSet<(Type?, string)>();
        var records = new HashSet<(Type?, string)>();
        // Abstract classes and open generics cannot be created. Transform is left out because
        // scene data sets it through named keys, which the second loop covers.
        foreach (var type in typeof(Component).Assembly.GetTypes()
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition && t != typeof(Transform)))
        {
            // A new game for each type keeps a component's defaults from depending on components
            // added before it.
            var game = new TestGame();
            Walk(type, game.Engine.CreateObject("Defaults").AddComponent(type), missing, numbers, records);
        }

        var transform = new TestGame().Engine.CreateObject("Defaults").Transform;
        foreach (var (key, property) in SceneFile.TransformKeys)
        {
            numbers.Add((property.DeclaringType, property.Name));
            if (RangeChecks.RangeOf(property) is null)
            {
                missing.Add($"Transform \"{key}\" ({property.Name})");
            }
            else
            {
                // The result is dropped: the call is made so that a default outside its own range
                // fails the test by throwing.
                RangeChecks.Checked(property, property.GetValue(transform)!);
            }
        }

        Assert.Empty(missing);
        // The reverse check: a range declared on a member that neither loop met as a number is
        // listed here, so a range cannot stay on something scene data does not set.
        Assert.Empty(RangeTable.Declared(typeof(Component).Assembly)
            .Where(m => !numbers.Contains((m.DeclaringType, m.Name)))
            .Select(m => $"{m.DeclaringType!.Name}.{m.Name}"));
    }

    [Fact]
    public void The_scene_pages_table_of_engine_ranges_lists_each_range_the_engines_members_declare()
    {
        // The function resolves a table row to its member. Transform rows use scene keys, others
        // use settable field names, and an unknown field name gives null.
        var problems = RangeTable.Disagreements("| component (record) | field | range |", typeof(Component).Assembly, static (type, name) =>
            type == typeof(Transform)
                ? SceneFile.TransformProperty(name)
                : ValueBinder.SettableFields(type).GetValueOrDefault(name));

        Assert.Empty(problems);
    }

    /// <param name="instance">A fresh instance of <paramref name="type"/>, holding the class's own values.</param>
    /// <param name="numbers">The numeric fields scene data may set, by class and name, as they are met.</param>
    private static void Walk(Type type, object instance, List<string> missing, HashSet<(Type?, string)> numbers, HashSet<(Type?, string)> records)
    {
        foreach (var field in ValueBinder.SettableFields(type).Values)
        {
            var key = (field.DeclaringType, field.Name);
            var fieldType = field.FieldType;
            // Ranges on arrays and lists apply to their elements, so float[] and List<float> both
            // come down to float; other types stand for themselves.
            var element = fieldType.IsArray ? fieldType.GetElementType()
                : fieldType.IsGenericType && fieldType.GetGenericTypeDefinition() == typeof(List<>) ? fieldType.GetGenericArguments()[0]
                : fieldType;
            if (RangeChecks.IsNumeric(element!))
            {
                // A field inherited by several components has the same declaring class and name in
                // each, so it is examined at the first meeting and skipped afterwards.
                if (!numbers.Add(key))
                {
                    continue;
                }

                if (RangeChecks.RangeOf(field) is null)
                {
                    missing.Add($"{field.DeclaringType!.Name}.{field.Name}");
                }
                else if (element == fieldType)
                {
                    // Reached for single values alone. An array or list needs a declared range
                    // too, but its default contents are not checked here.
                    RangeChecks.Checked(field, field.GetValue(instance)!);
                }
            }
            else if (element!.IsDefined(typeof(SerializableAttribute), inherit: false) && element.IsClass && element != typeof(string) && records.Add(key))
            {
                // Enters a serializable record class to reach the numbers inside it, using a new
                // instance for the defaults, so the class needs a parameterless constructor.
                // Adding the field to records first stops the recursion when a record contains its
                // own type.
                Walk(element, Activator.CreateInstance(element)!, missing, numbers, records);
            }
        }
    }
}
