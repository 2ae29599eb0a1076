/*
 * Checks how a scene entry with a "template" key turns into objects: the template's tree is copied
 * under the entry's name, the entry's own settings go on top, and references written inside the
 * template lead to objects of that copy. The constructor registers the Coin template, which the
 * placement tests then use from scenes or from other templates. Later tests feed in faulty
 * placements and chains of generated templates that grow past the loader's bounds, and compare the
 * one resulting message in full.
 */
using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.SceneData;
using ObstacleCourse.Engine.UI;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.SceneData;

/// <summary>Objects of a scene placed from a template file, with what the placing entry writes on top.</summary>
public class TemplatePlacementTests
{
    // A coin: tagged, a probe that points at its own sparkle and calls it from its button, and an inactive sparkle.
    private const string Coin = """
        { "name": "Coin", "tag": "Coin", "layer": 4, "transform": { "position": [9, 9, 9], "scale": [2, 2, 2] },
          "components": [
            { "type": "Probe", "fields": { "lives": 5, "label": "coin", "target": { "ref": "Coin/Sparkle" } } },
            { "type": "Button", "fields": { "_onClick": [ { "target": "Coin/Sparkle", "component": "Probe", "method": "Hit" } ] } } ],
          "children": [
            { "name": "Sparkle", "active": false, "components": [ { "type": "Probe", "fields": { "partner": { "ref": "Coin", "component": "Probe" } } } ] } ] }
        """;

    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so templates and
    /// assets registered by one case do not reach another.
    /// </summary>
    private readonly TestGame _game = new();

    /// <summary>
    /// Must run before any scene is loaded, since placing a template that is not registered is an
    /// error.
    /// </summary>
    public TemplatePlacementTests() => _game.AddTemplateJson("Coin", Coin);

    /// <summary>
    /// Places the same template twice side by side, so a reference that leaked to the template or
    /// to the other copy would be caught.
    /// </summary>
    [Fact]
    public void Each_placed_copy_is_the_template_tree_under_its_own_name_and_pose_with_references_to_its_own_objects()
    {
        // Both entries give only a position, so the scale of 2 must still come from the template.
        // Coin2 also overrides the tag, while Coin1 inherits it.
        _game.LoadSceneJson("""
            { "objects": [
                { "name": "Coins", "children": [
                    { "name": "Coin1", "template": "templates/Coin", "transform": { "position": [0, 1, 10] } },
                    { "name": "Coin2", "template": "templates/Coin", "tag": "Untagged", "transform": { "position": [0, 1, 20] } } ] } ] }
            """);

        foreach (string name in new[] { "Coin1", "Coin2" })
        {
            var coin = _game.Find("Coins/" + name);
            var sparkle = _game.Find($"Coins/{name}/Sparkle");
            var probe = coin.GetComponent<Probe>()!;
            Assert.Equal((5, "coin", 4), (probe.lives, probe.label, coin.Layer));
            // The template wrote this as Coin/Sparkle, yet it must lead to the Sparkle under Coin1
            // or Coin2, and already do so when the Probe wakes.
            Assert.Same(sparkle, probe.TargetAtCreation);
            Assert.Same(probe, sparkle.GetComponent<Probe>()!.partner);
            Assert.False(sparkle.ActiveSelf);
            Assert.Equal(new Vector3(2, 2, 2), coin.Transform.LocalScale);

            Assert.True(coin.GetComponent<Button>()!.Click());
            // Exactly one call: Coin1 was clicked before Coin2 is examined, so a handler bound to
            // the wrong copy would show up as a missing or an extra entry.
            Assert.Equal(["Hit()"], sparkle.GetComponent<Probe>()!.Calls);
        }

        // The parent Coins has no transform of its own, so the world position equals the one
        // written in the entry, which has replaced the template's (9, 9, 9).
        Assert.Equal(new Vector3(0, 1, 20), _game.Find("Coins/Coin2").Transform.Position);
        Assert.Equal(("Coin", "Untagged"), (_game.Find("Coins/Coin1").Tag, _game.Find("Coins/Coin2").Tag));
    }

    /// <summary>
    /// Shows how an entry is merged with its template. Components are matched by type in order: the
    /// first Probe and the Button change those of the template, and the second Probe finds no
    /// partner left and is added. Children are matched by name, so Sparkle is changed and Shadow is
    /// new.
    /// </summary>
    [Fact]
    public void The_entry_sets_fields_on_the_template_components_adds_its_own_and_adds_to_the_template_children()
    {
        _game.LoadSceneJson("""
            { "objects": [
                { "name": "Gold", "template": "templates/Coin", "active": false,
                  "components": [
                    { "type": "Probe", "fields": { "lives": 9, "target": { "ref": "Marker" } } },
                    { "type": "Button", "enabled": false },
                    { "type": "Probe", "fields": { "label": "second" } } ],
                  "children": [
                    { "name": "Sparkle", "active": true, "components": [ { "type": "Probe", "fields": { "speed": 8 } } ],
                      "children": [ { "name": "Glint" } ] },
                    { "name": "Shadow" } ] },
                { "name": "Marker", "components": [ { "type": "Probe", "fields": { "partner": { "ref": "Gold/Sparkle", "component": "Probe" } } } ] } ] }
            """);

        var gold = _game.Find("Gold");
        var probes = gold.GetComponents<Probe>();
        Assert.False(gold.ActiveSelf);
        Assert.Equal(2, probes.Count);
        // Lives comes from the entry and label from the template, so the merge works field by
        // field.
        Assert.Equal((9, "coin"), (probes[0].lives, probes[0].label));
        Assert.Same(_game.Find("Marker"), probes[0].target);
        // The added Probe starts from the class defaults, so lives is 3 and not the template's 5.
        Assert.Equal((3, "second"), (probes[1].lives, probes[1].label));
        Assert.False(gold.GetComponent<Button>()!.Enabled);
        // The entry only disables the Button; the one click handler from the template stays.
        Assert.Single(gold.GetComponent<Button>()!.OnClick.PersistentCalls);

        var sparkle = _game.Find("Gold/Sparkle");
        // ActiveSelf is the object's own flag, so it can be true although the parent Gold is
        // inactive.
        Assert.True(sparkle.ActiveSelf);
        Assert.Single(sparkle.GetComponents<Probe>());
        Assert.Equal(8f, sparkle.GetComponent<Probe>()!.speed);
        // The entry for Sparkle sets only speed, so the partner from the template survives and
        // points at Gold's first Probe, not the added one.
        Assert.Same(probes[0], sparkle.GetComponent<Probe>()!.partner);
        Assert.Same(sparkle.GetComponent<Probe>(), _game.Find("Marker").GetComponent<Probe>()!.partner);
        _ = _game.Find("Gold/Sparkle/Glint");
        // Template children come first and new ones after them; Sparkle is listed once because its
        // entry was merged.
        Assert.Equal(["Sparkle", "Shadow"], Enumerable.Range(0, gold.Transform.ChildCount).Select(i => gold.Transform.GetChild(i).GameObject.Name));
    }

    /// <summary>
    /// Nests two copies of Coin in Row and places Row in a scene under another name, so the
    /// references have to survive two rounds of copying.
    /// </summary>
    [Fact]
    public void A_template_placed_inside_a_template_keeps_its_references_inside_its_own_copy()
    {
        _game.AddTemplateJson("Row", """
            { "name": "Row", "components": [ { "type": "Probe", "fields": { "target": { "ref": "Row/Left/Sparkle" } } } ],
              "children": [
                { "name": "Left", "template": "templates/Coin", "transform": { "position": [-1, 0, 0] } },
                { "name": "Right", "template": "templates/Coin", "transform": { "position": [1, 0, 0] },
                  "components": [ { "type": "Probe", "fields": { "partner": { "ref": "Row/Left", "component": "Probe" } } } ] } ] }
            """);

        // The root is called Row3 here, while the paths inside the template still begin with Row.
        _game.LoadSceneJson("""{ "objects": [ { "name": "Track", "children": [ { "name": "Row3", "template": "templates/Row" } ] } ] }""");

        var left = _game.Find("Track/Row3/Left");
        var right = _game.Find("Track/Row3/Right");
        Assert.Same(_game.Find("Track/Row3/Left/Sparkle"), _game.Find("Track/Row3").GetComponent<Probe>()!.target);
        // Right's entry sets only partner, so target comes from Coin and must lead to Right's own
        // Sparkle, not to Left's.
        Assert.Same(_game.Find("Track/Row3/Right/Sparkle"), right.GetComponent<Probe>()!.TargetAtCreation);
        // This reference crosses from one nested copy to the other, and was written in Row, not in
        // Coin.
        Assert.Same(left.GetComponent<Probe>(), right.GetComponent<Probe>()!.partner);
        Assert.Same(right.GetComponent<Probe>(), _game.Find("Track/Row3/Right/Sparkle").GetComponent<Probe>()!.partner);
        Assert.Equal(new Vector3(1, 0, 0), right.Transform.LocalPosition);
    }

    /// <summary>
    /// Pairs of scene text and message. The file named is the one where the fault is met: the Loop
    /// row blames templates/Loop.json, while the BadField row blames the placing object and adds
    /// which template set the value. References in a placing entry use the scene's paths, so
    /// Coin/Sparkle is unknown where the object is called Root.
    /// </summary>
    public static TheoryData<string, string> BadPlacements => new()
    {
        {
            """{ "objects": [ { "name": "Root", "template": "templates/Cion" } ] }""",
            "Bad.json: object \"Root\", field \"template\": no template \"templates/Cion\""
        },
        {
            """{ "objects": [ { "name": "Root", "template": "clips/coin" } ] }""",
            "Bad.json: object \"Root\", field \"template\": no template \"clips/coin\" (that asset is not a template)"
        },
        {
            """{ "objects": [ { "name": "Root", "template": "templates/Coin", "children": [ { "name": "Sparkle", "template": "templates/Coin" } ] } ] }""",
            "Bad.json: object \"Root/Sparkle\", field \"template\": this child adds to the template's child of that name, so it cannot place a template of its own"
        },
        {
            """{ "objects": [ { "name": "Root", "template": "templates/Coin", "components": [ { "type": "Probe", "fields": { "target": { "ref": "Coin/Sparkle" } } } ] } ] }""",
            "Bad.json: object \"Root\", component Probe, field \"target\": reference to \"Coin/Sparkle\": no such object in Bad.json"
        },
        {
            """{ "objects": [ { "name": "Root", "template": "templates/Loop" } ] }""",
            "templates/Loop.json: object \"Loop/Again\", field \"template\": \"templates/Loop\" places itself, directly or through the templates it places"
        },
        {
            """{ "objects": [ { "name": "Root", "template": "templates/BadField" } ] }""",
            "Bad.json: object \"Root\", component Probe, field \"lives\": wants a whole number, found \"many\" (as templates/BadField.json sets it)"
        },
    };

    [Theory]
    [MemberData(nameof(BadPlacements))]
    public void A_bad_placement_stops_the_load_with_one_message_naming_where_it_is(string json, string expected)
    {
        // Gives the second row an asset that exists but is no template, which has a message of its
        // own.
        _game.Engine.Assets.Add("clips/coin", new ProbeClip("coin"));
        // Registering a faulty template raises nothing by itself. The fault must surface in the
        // check below, the only call expected to throw.
        _game.AddTemplateJson("Loop", """{ "name": "Loop", "children": [ { "name": "Again", "template": "templates/Loop" } ] }""");
        _game.AddTemplateJson("BadField", """{ "name": "BadField", "components": [ { "type": "Probe", "fields": { "lives": "many" } } ] }""");

        var error = Assert.Throws<SceneDataException>(() => _game.CheckSceneJson(json, "Bad"));

        Assert.Equal(expected, error.Message);
    }

    /// <summary>
    /// Rows give prefix, count, fanOut, nesting and message. In the six-template T row a T2 copy
    /// holds 11,111 objects, so eight copies stay under 89,000 and the ninth, C8, meets the bound.
    /// In the D row D2 is 61 levels deep and would start at level 11, reaching 71, so it is refused
    /// at D1 already. The E templates nest no objects, since each places the next on its own root,
    /// so only the bound on the template chain can stop them.
    /// </summary>
    public static TheoryData<string, int, int, int, string> Expansions => new()
    {
        // Eight templates each placing ten copies of the next would make over eleven million objects.
        {
            "T", 8, 10, 1,
            "templates/T3.json: object \"T3/C8\", field \"template\": placing \"templates/T4\" here makes the file expand to more than 100000 objects (template chain: Bad.json > templates/T1 > templates/T2 > templates/T3 > templates/T4)"
        },
        {
            "T", 6, 10, 1,
            "templates/T1.json: object \"T1/C8\", field \"template\": placing \"templates/T2\" here makes the file expand to more than 100000 objects (template chain: Bad.json > templates/T1 > templates/T2)"
        },
        {
            "D", 8, 1, 10,
            "templates/D1.json: object \"D1/C0/a/a/a/a/a/a/a/a/a\", field \"template\": placing \"templates/D2\" here nests objects more than 64 deep (template chain: Bad.json > templates/D1 > templates/D2)"
        },
        {
            "E", 70, 1, 0,
            "templates/E64.json: object \"E64\", field \"template\": placing \"templates/E65\" here nests templates more than 64 deep (template chain: Bad.json > "
                + string.Join(" > ", Enumerable.Range(1, 65).Select(i => $"templates/E{i}")) + ")"
        },
    };

    /// <summary>
    /// Templates named {prefix}1 to {prefix}{count}, each but the last placing the next at the end of each of its
    /// branches: <paramref name="fanOut"/> branches of <paramref name="nesting"/> objects one inside the other (none:
    /// its own object places the next).
    /// </summary>
    [Theory]
    [MemberData(nameof(Expansions))]
    public void A_scene_expanding_past_the_bounds_through_its_templates_is_refused_with_one_line_naming_the_chain(
        string prefix, int count, int fanOut, int nesting, string expected)
    {
        // Templates are registered in ascending order, so one names its successor before that
        // exists; names are looked up only when the scene is checked.
        for (int i = 1; i <= count; i++)
        {
            // Empty for the last template, which ends the chain and keeps these cases from being
            // loops.
            string next = i < count ? $"\"template\": \"templates/{prefix}{i + 1}\"" : "";
            // The last template is tested first, then zero nesting, where fanOut plays no part.
            // Branch is therefore reached only with a nesting of at least 1.
            string json = i == count ? $$"""{ "name": "{{prefix}}{{i}}" }"""
                : nesting == 0 ? $$"""{ "name": "{{prefix}}{{i}}", {{next}} }"""
                : $$"""{ "name": "{{prefix}}{{i}}", "children": [ {{string.Join(", ", Enumerable.Range(0, fanOut).Select(k => Branch($"C{k}", nesting, next)))}} ] }""";
            _game.AddTemplateJson(prefix + i, json);
        }

        // A single object placing the first template is enough; the whole growth comes from the
        // chain.
        var error = Assert.Throws<SceneDataException>(
            () => _game.CheckSceneJson($$"""{ "objects": [ { "name": "Root", "template": "templates/{{prefix}}1" } ] }""", "Bad"));

        Assert.Equal(expected, error.Message);
    }

    /// <summary>
    /// Recurses until one level is left and puts the placement on that innermost object.
    /// Branch("C0", 3, p) gives C0 holding a, holding a second a that carries p. Nesting must be 1
    /// or more, as a call with 0 would count down past the end case.
    /// </summary>
    private static string Branch(string name, int nesting, string placement) =>
        nesting == 1 ? $$"""{ "name": "{{name}}", {{placement}} }""" : $$"""{ "name": "{{name}}", "children": [ {{Branch("a", nesting - 1, placement)}} ] }""";
}
