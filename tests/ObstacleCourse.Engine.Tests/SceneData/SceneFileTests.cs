/*
 * Runs scene JSON through the loader of a TestGame and checks what comes out: live objects with
 * their fields, references, event handlers and colours set, or one exact error message. The Probe
 * component carries most of the checks: its Awake copies a few fields, so a test can tell whether
 * a value was there at creation or arrived later, and its Calls list records which handlers ran.
 * Valid scenes go in through LoadSceneJson, or are registered first and loaded by index, while the
 * table of bad scenes goes through CheckSceneJson, which lets the exception out. Assets and
 * templates have to be registered before the scene that names them is loaded.
 */
using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.SceneData;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.SceneData;

public class SceneFileTests
{
    /// <summary>
    /// Sets nearly all the settable fields of Probe at once. The same path, Root/Panel, fills both
    /// "target" and "anchor", so the field's type decides whether the object or its Transform is
    /// stored. Vectors appear in both accepted forms, as a list for position and rotation and as
    /// named parts for scale and offset. "Other" stands after Root although Root refers to it,
    /// which makes the references point forward. Its own Probe entry has no fields, so it shows the
    /// class defaults.
    /// </summary>
    private const string GoodScene = """
        {
          "objects": [
            {
              "name": "Root", "tag": "Player", "layer": 3,
              "transform": { "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": { "x": 2, "y": 2, "z": 2 } },
              "components": [
                { "type": "Probe", "fields": {
                    "speed": 7.5, "lives": 9, "label": "hello", "flag": true, "mode": "Run",
                    "offset": { "x": 1, "y": 0, "z": -1 },
                    "target": { "ref": "Root/Panel" },
                    "partner": { "ref": "Other", "component": "Probe" },
                    "anchor": { "ref": "Root/Panel" },
                    "counts": [1, 2, 3],
                    "items": [{ "ref": "Other" }, null],
                    "step": { "count": 4, "label": "four" },
                    "steps": [{ "count": 1 }, { "label": "second" }],
                    "clip": { "asset": "clips/coin" },
                    "hidden": 0.25 } }
              ],
              "children": [ { "name": "Panel", "active": false } ]
            },
            { "name": "Other", "components": [ { "type": "Probe", "enabled": false } ] }
          ]
        }
        """;

    /// <summary>
    /// Compares the loaded Root with GoodScene value by value, then uses Other to see what an entry
    /// without fields leaves behind.
    /// </summary>
    [Fact]
    public void Field_values_are_in_place_when_the_component_is_created_and_references_point_at_the_scene_objects()
    {
        var game = new TestGame();
        var coin = new ProbeClip("coin");
        // The key must equal the "asset" text in the scene and be registered before the load,
        // because an asset name that isn't found is a load error.
        game.Engine.Assets.Add("clips/coin", coin);

        game.LoadSceneJson(GoodScene);

        var root = game.Find("Root");
        var panel = game.Find("Root/Panel");
        var other = game.Find("Other");
        var probe = root.GetComponent<Probe>()!;
        var otherProbe = other.GetComponent<Probe>()!;

        // Awake copied speed into SpeedAtCreation. Reading 7.5 here and not the initialiser's 2.5
        // shows that fields are written before Awake runs.
        Assert.Equal(7.5f, probe.SpeedAtCreation);
        Assert.Same(panel, probe.TargetAtCreation);
        // Other comes later in the file than Root, so its Probe must already exist when Root's
        // Probe wakes. Creating and waking objects one at a time in file order would leave null
        // here.
        Assert.Same(otherProbe, probe.PartnerAtCreation);
        Assert.Equal((9, "hello", true, ProbeMode.Run), (probe.lives, probe.label, probe.flag, probe.mode));
        Assert.Equal(new Vector3(1, 0, -1), probe.offset);
        // The path is the one "target" uses, but the field is a Transform, so the panel's
        // Transform is stored.
        Assert.Same(panel.Transform, probe.anchor);
        Assert.Equal([1, 2, 3], probe.counts);
        Assert.Equal(2, probe.items.Length);
        Assert.Same(other, probe.items[0]);
        // A null item keeps its place in the array, so the length stays 2 and later items would
        // not shift.
        Assert.Null(probe.items[1]);
        Assert.Equal((4, "four"), (probe.step.count, probe.step.label));
        // A record's missing keys fall back to the initialisers of ProbeStep: the first item sets
        // only count, so label is "", and the second sets only label, so count is 0.
        Assert.Equal([(1, ""), (0, "second")], probe.steps.Select(s => (s.count, s.label)));
        Assert.Same(coin, probe.clip);
        // The field behind Hidden is private and can be set only because it carries
        // [SerializeField]; the unmarked "secret" is refused in BadScenes.
        Assert.Equal(0.25f, probe.Hidden);

        Assert.Equal(("Player", 3), (root.Tag, root.Layer));
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        // Compared to three decimals, since an angle may pick up rounding on its way through the
        // rotation; position and scale are compared exactly.
        Assert.Equal(90f, root.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);
        Assert.False(panel.ActiveSelf);

        // What the file leaves alone keeps the class's fall-back; a disabled entry is created but not enabled.
        Assert.Equal((2.5f, 3, "fallback"), (otherProbe.speed, otherProbe.lives, otherProbe.label));
        // A count of 1 shows that Awake ran once even though the entry says "enabled": false.
        Assert.Equal(1, otherProbe.Created);
        Assert.False(otherProbe.Enabled);
    }

    /// <summary>
    /// Guards against the loader handing out lists or records that it keeps between loads: a change
    /// made to a component of one load must not show up in the next.
    /// </summary>
    [Fact]
    public void Each_load_of_a_scene_gets_its_own_lists_and_records()
    {
        var game = new TestGame();
        game.Engine.Assets.Add("clips/coin", new ProbeClip("coin"));
        game.AddSceneJson("Good", GoodScene);

        // Index 0 is the one scene registered above, and the second load below reuses it without
        // adding it again.
        game.Load(0);
        var first = game.Find("Root").GetComponent<Probe>()!;
        // Changes one list and one nested record in place. If parsed values were shared, the
        // second load would see a fourth count of 99 and a step count of 99.
        first.counts.Add(99);
        first.step.count = 99;
        game.Load(0);
        var second = game.Find("Root").GetComponent<Probe>()!;

        // Without this check, a reload that kept the old objects could be mistaken for one that
        // shares their data.
        Assert.NotSame(first, second);
        Assert.Equal([1, 2, 3], second.counts);
        Assert.Equal(4, second.step.count);
    }

    /// <summary>
    /// Covers the order in which a component that requires another is listed before it. ProbeUser
    /// brings a Probe along, and the later Probe entry must fill in that one and not add a second.
    /// </summary>
    [Fact]
    public void An_entry_for_a_component_that_an_earlier_entry_required_describes_that_one()
    {
        var game = new TestGame();
        game.LoadSceneJson("""
            { "objects": [ { "name": "Button", "components": [
                { "type": "ProbeUser" },
                { "type": "Probe", "fields": { "speed": 4 } } ] } ] }
            """);

        var button = game.Find("Button");
        // Two probes here would mean that the second entry was treated as a new component.
        Assert.Single(button.GetComponents<Probe>());
        // Found is looked up in ProbeUser's Awake and SpeedAtCreation is taken in Probe's, so a 4
        // proves that the later entry's fields were applied before the Probe woke up.
        Assert.Equal(4f, button.GetComponent<ProbeUser>()!.Found!.SpeedAtCreation);
    }

    /// <summary>
    /// Follows one template through its two roles, as a shared asset that scene fields may point to
    /// and as the source that Instantiate copies.
    /// </summary>
    [Fact]
    public void A_template_asset_is_built_once_as_an_inert_source_of_copies()
    {
        var game = new TestGame();
        // Paths inside a template start at the template's own root name, hence Coin/Spark.
        game.AddTemplateJson("Coin", """
            { "name": "Coin", "components": [ { "type": "Probe", "fields": { "lives": 5, "target": { "ref": "Coin/Spark" } } } ],
              "children": [ { "name": "Spark" } ] }
            """);

        // A asks for the template object and B for a component on it, so the two forms of asset
        // reference can be compared below.
        game.LoadSceneJson("""
            { "objects": [
                { "name": "A", "components": [ { "type": "Probe", "fields": { "template": { "asset": "templates/Coin" } } } ] },
                { "name": "B", "components": [ { "type": "Probe", "fields": { "partner": { "asset": "templates/Coin", "component": "Probe" } } } ] } ] }
            """);

        var template = game.Find("A").GetComponent<Probe>()!.template!;
        Assert.True(template.IsTemplate);
        // B's partner is the very Probe on the template A holds, so both references were served by
        // one build.
        Assert.Same(template.GetComponent<Probe>(), game.Find("B").GetComponent<Probe>()!.partner);
        // Zero means Awake has not run on the template's Probe, although its fields are already
        // filled in.
        Assert.Equal(0, template.GetComponent<Probe>()!.Created);

        var copy = game.Engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var probe = copy.GetComponent<Probe>()!;
        Assert.Equal(5, probe.lives);
        // The reference was written against the template's Spark but has to lead to the copy's
        // own, and it must be redirected before Awake, because TargetAtCreation is taken there.
        Assert.Same(copy.Transform.Find("Spark")!.GameObject, probe.TargetAtCreation);
    }

    /// <summary>
    /// Egg refers to itself and to Hen, and Hen refers back to Egg. A loader that built a template
    /// afresh for each reference would not come to an end here, so a template still being built has
    /// to be found by those that refer to it.
    /// </summary>
    [Fact]
    public void Templates_that_refer_to_themselves_or_to_each_other_get_the_one_built_template()
    {
        var game = new TestGame();
        game.AddTemplateJson("Egg", """{ "name": "Egg", "components": [ { "type": "Probe", "fields": { "template": { "asset": "templates/Egg" }, "target": { "asset": "templates/Hen" } } } ] }""");
        game.AddTemplateJson("Hen", """{ "name": "Hen", "components": [ { "type": "Probe", "fields": { "template": { "asset": "templates/Egg" } } } ] }""");

        // Asking for Egg has to deal with both cycles; Hen is fetched afterwards to compare it
        // with the object Egg already points to.
        var egg = game.Engine.Assets.Get<SceneObject>("templates/Egg")!;
        var hen = game.Engine.Assets.Get<SceneObject>("templates/Hen")!;

        Assert.Same(egg, egg.GetComponent<Probe>()!.template);
        Assert.Same(hen, egg.GetComponent<Probe>()!.target);
        Assert.Same(egg, hen.GetComponent<Probe>()!.template);
    }

    /// <summary>
    /// Covers the run-time path, where a bad scene must not throw at the caller: LoadSceneJson
    /// returns, the fault goes to the log, and the running scene is kept.
    /// </summary>
    [Fact]
    public void A_scene_that_fails_to_load_at_run_time_is_logged_and_the_old_scene_stays()
    {
        var game = new TestGame();
        game.LoadSceneJson("""{ "objects": [ { "name": "Keep" } ] }""", "First");

        // The unknown type sits on a component, so the failure comes after the object itself has
        // been read.
        game.LoadSceneJson("""{ "objects": [ { "name": "Root", "components": [ { "type": "Missing" } ] } ] }""", "Broken");

        Assert.Equal("First", game.Engine.Scenes.ActiveScene.Name);
        Assert.NotNull(game.Engine.Find("Keep"));
        // Inactive objects are searched as well, so a half-built Root left behind switched off
        // would be noticed.
        Assert.Null(game.Engine.FindIncludingInactive("Root"));
        game.Log.ExpectError("Scene \"Broken\" could not be loaded");
        // The log entry is the scene's name followed by the same kind of located message that
        // BadScenes lists. It is still found in Errors after ExpectError has been called for it.
        Assert.Contains(
            "Scene \"Broken\" could not be loaded: Broken.json: object \"Root\", component Missing: unknown component \"Missing\"",
            game.Log.Errors);
        Assert.Empty(game.Log.Exceptions);
    }

    /// <summary>
    /// Covers the argument kinds a scene-bound handler can carry: none, whole number, decimal,
    /// text, true or false, an object reference, and null.
    /// </summary>
    [Fact]
    public void A_click_runs_the_scene_bound_handlers_in_order_with_their_arguments()
    {
        var game = new TestGame();
        // The JSON number 2 is given to both Add(int) and Scale(float), so the method's parameter
        // type decides how it is read, while { "float": 0.5 } states the type itself. The last
        // handler names no component, so SetActive is called on the Panel object.
        game.LoadSceneJson("""
            { "objects": [
                { "name": "Target", "components": [ { "type": "Probe" } ] },
                { "name": "Panel" },
                { "name": "Ok", "components": [ { "type": "Button", "fields": { "_onClick": [
                    { "target": "Target", "component": "Probe", "method": "Hit" },
                    { "target": "Target", "component": "Probe", "method": "Add", "argument": 2 },
                    { "target": "Target", "component": "Probe", "method": "Scale", "argument": 2 },
                    { "target": "Target", "component": "Probe", "method": "Scale", "argument": { "float": 0.5 } },
                    { "target": "Target", "component": "Probe", "method": "Say", "argument": "hi there" },
                    { "target": "Target", "component": "Probe", "method": "Toggle", "argument": true },
                    { "target": "Target", "component": "Probe", "method": "Point", "argument": { "ref": "Panel" } },
                    { "target": "Target", "component": "Probe", "method": "Point", "argument": null },
                    { "target": "Panel", "method": "SetActive", "argument": false } ] } } ] } ] }
            """);

        Assert.True(game.Find("Ok").GetComponent<Engine.UI.Button>()!.Click());

        // The list order is the order of the handlers in the file. "Point(none)" is what Probe
        // writes for a null object, and "True" has a capital because C# formats a bool that way.
        Assert.Equal(
            ["Hit()", "Add(2)", "Scale(2)", "Scale(0.5)", "Say(hi there)", "Toggle(True)", "Point(Panel)", "Point(none)"],
            game.Find("Target").GetComponent<Probe>()!.Calls);
        // Panel starts active, so only the last handler can have switched it off.
        Assert.False(game.Find("Panel").ActiveSelf);
    }

    /// <summary>
    /// Sets a dynamic handler beside one with a fixed argument on the same event, to show that the
    /// event's value reaches only the handler that asks for it.
    /// </summary>
    [Fact]
    public void A_dynamic_handler_receives_the_value_the_event_is_raised_with()
    {
        var game = new TestGame();
        game.LoadSceneJson("""
            { "objects": [
                { "name": "Target", "components": [ { "type": "Probe" } ] },
                { "name": "Volume", "components": [ { "type": "Slider", "fields": { "_onValueChanged": [
                    { "target": "Target", "component": "Probe", "method": "Scale", "dynamic": true },
                    { "target": "Target", "component": "Probe", "method": "Add", "argument": 7 } ] } } ] } ] }
            """);

        // Raises the event with 0.25; the result is true when the drag was accepted.
        Assert.True(game.Find("Volume").GetComponent<Engine.UI.Slider>()!.Drag(0.25f));

        // Scale receives the dragged 0.25, while Add keeps its written 7.
        Assert.Equal(["Scale(0.25)", "Add(7)"], game.Find("Target").GetComponent<Probe>()!.Calls);
    }

    /// <summary>
    /// Hex text carries alpha as its last pair of digits; a list of three parts leaves alpha out.
    /// </summary>
    [Fact]
    public void Colours_are_read_from_hex_text_or_parts()
    {
        var game = new TestGame();
        game.LoadSceneJson("""
            { "objects": [
                { "name": "A", "components": [ { "type": "Image", "fields": { "_color": "#FF000080" } } ] },
                { "name": "B", "components": [ { "type": "Image", "fields": { "_color": [0, 0.5, 1] } } ] } ] }
            """);

        // The final 80 is hexadecimal for 128, so alpha is 128/255, about 0.502.
        Assert.Equal(new Color(1f, 0f, 0f, 128 / 255f), game.Find("A").GetComponent<Engine.UI.Image>()!.Color);
        // With only three numbers given, alpha becomes 1, which is opaque.
        Assert.Equal(new Color(0f, 0.5f, 1f, 1f), game.Find("B").GetComponent<Engine.UI.Image>()!.Color);
    }

    /// <summary>
    /// Pairs of scene text and the whole expected message, which runs from file to object path to
    /// component to field. When a name is missing or unreadable, the position stands in for it, as
    /// in "Root/[0]" or "component [1]". Raw strings pass a backslash escape on to the JSON reader
    /// untouched, which the surrogate and line-break rows depend on. Columns count from 1: in the
    /// trailing-comma row the comma is at 32, and the reported 34 is the closing brace after it.
    /// </summary>
    public static TheoryData<string, string> BadScenes => new()
    {
        // unknown component
        {
            """{ "objects": [ { "name": "Root", "children": [ { "name": "Child", "components": [ { "type": "NoSuchThing" } ] } ] } ] }""",
            "Bad.json: object \"Root/Child\", component NoSuchThing: unknown component \"NoSuchThing\""
        },

        // unknown field
        {
            Fields("\"speeed\": 3"),
            "Bad.json: object \"Root/Child\", component Probe, field \"speeed\": unknown field: Probe has no field \"speeed\""
        },
        {
            Fields("\"secret\": 3"),
            "Bad.json: object \"Root/Child\", component Probe, field \"secret\": field \"secret\" of Probe is private and not marked [SerializeField]"
        },
        {
            Fields("\"fixedValue\": 3"),
            "Bad.json: object \"Root/Child\", component Probe, field \"fixedValue\": field \"fixedValue\" of Probe is read-only"
        },

        // wrong value type
        {
            Fields("\"speed\": \"fast\""),
            "Bad.json: object \"Root/Child\", component Probe, field \"speed\": wants a number, found \"fast\""
        },
        {
            Fields("\"lives\": 2.5"),
            "Bad.json: object \"Root/Child\", component Probe, field \"lives\": wants a whole number, found 2.5"
        },
        {
            Fields("\"mode\": \"Sprint\""),
            "Bad.json: object \"Root/Child\", component Probe, field \"mode\": \"Sprint\" is not a ProbeMode; expected one of Idle, Run"
        },
        {
            Fields("\"offset\": [1, 2]"),
            "Bad.json: object \"Root/Child\", component Probe, field \"offset\": wants [x, y, z] or {\"x\": ..., \"y\": ..., \"z\": ...}, found a list"
        },
        {
            Fields("\"counts\": [1, \"two\"]"),
            "Bad.json: object \"Root/Child\", component Probe, field \"counts\": item 1: wants a whole number, found \"two\""
        },
        {
            Fields("\"step\": { \"count\": 1, \"colour\": 2 }"),
            "Bad.json: object \"Root/Child\", component Probe, field \"step\": ProbeStep has no field \"colour\" that scene data may set"
        },
        {
            Fields("\"clip\": { \"asset\": \"templates/Other\" }"),
            "Bad.json: object \"Root/Child\", component Probe, field \"clip\": no asset \"templates/Other\""
        },
        {
            Fields("\"label\": 1, \"label\": 2"),
            "Bad.json: object \"Root/Child\", component Probe: key \"label\" is written twice"
        },

        // dangling reference
        {
            Fields("\"target\": { \"ref\": \"Root/Missing\" }"),
            "Bad.json: object \"Root/Child\", component Probe, field \"target\": reference to \"Root/Missing\": no such object in Bad.json"
        },
        {
            Fields("\"partner\": { \"ref\": \"Root\" }"),
            "Bad.json: object \"Root/Child\", component Probe, field \"partner\": reference to \"Root\": that object has no Probe"
        },
        {
            Fields("\"target\": { \"ref\": \"Root\", \"component\": \"Probe\" }"),
            "Bad.json: object \"Root/Child\", component Probe, field \"target\": a reference to an object names no component (found \"Probe\")"
        },

        // unknown method, or one that does not take the argument given
        {
            Handler("""{ "target": "Root/Child", "component": "Probe", "method": "Jump" }"""),
            "Bad.json: object \"Root/Child\", component Button, field \"_onClick\": handler 0: Probe has no public method Jump()"
        },
        {
            Handler("""{ "target": "Root/Child", "component": "Probe", "method": "Add", "argument": "two" }"""),
            "Bad.json: object \"Root/Child\", component Button, field \"_onClick\": handler 0: Probe has no public method Add(string)"
        },
        {
            Handler("""{ "target": "Root/Child", "component": "Probe", "method": "Hit" }, { "target": "Root/Gone", "method": "SetActive", "argument": true }"""),
            "Bad.json: object \"Root/Child\", component Button, field \"_onClick\": handler 1: reference to \"Root/Gone\": no such object in Bad.json"
        },
        {
            Handler("""{ "target": "Root", "component": "Probe", "method": "Hit" }"""),
            "Bad.json: object \"Root/Child\", component Button, field \"_onClick\": handler 0: target \"Root\" has no Probe"
        },
        {
            Handler("""{ "target": "Root/Child", "component": "Probe", "method": "Hit", "argument": 1, "dynamic": true }"""),
            "Bad.json: object \"Root/Child\", component Button, field \"_onClick\": handler 0: a handler has either an \"argument\" or \"dynamic\": true, not both"
        },

        {
            Handler("""{ "target": "Root/Child", "component": "Probe", "method": "Scale", "dynamic": true }"""),
            "Bad.json: object \"Root/Child\", component Button, field \"_onClick\": handler 0: call of \"Scale\" takes the event's value, but the event carries none"
        },

        // the object's own settings
        {
            """{ "objects": [ { "name": "Root", "layer": 40 } ] }""",
            "Bad.json: object \"Root\", field \"layer\": layer 40 is outside 0 to 31"
        },
        {
            """{ "objects": [ { "name": "Root", "transform": { "rotaton": "90" } } ] }""",
            "Bad.json: object \"Root\", component Transform: unknown key \"rotaton\" in a transform; expected one of \"position\", \"rotation\", \"scale\""
        },
        {
            """{ "objects": [ { "name": "Root", "postion": [0, 0, 0] } ] }""",
            "Bad.json: object \"Root\": unknown key \"postion\" in an object; expected one of \"name\", \"tag\", \"layer\", \"active\", \"transform\", \"components\", \"children\", \"template\""
        },
        {
            """{ "objects": [ { "name": "Root", "children": [ { "tag": "Coin" } ] } ] }""",
            "Bad.json: object \"Root/[0]\": object has no \"name\""
        },
        {
            """{ "objects": [ { "name": "Root", "components": [ { "type": "Probe" }, { "type": 5 } ] } ] }""",
            "Bad.json: object \"Root\", component [1], field \"type\": wants a string, found 5"
        },
        {
            """{ "objects": [ { "name": "Root", "components": [ { "type": "Probe", "fields": { "label": "a\ud800" } } ] } ] }""",
            "Bad.json: object \"Root\", component Probe, field \"label\": the string \"a\\ud800\" holds an unpaired surrogate escape (\\uD800 to \\uDFFF), which is no character"
        },
        {
            """{ "objects": [ { "name": "Root", "components": [ { "type": "Probe", "fields": { "lab\udc00": 1 } } ] } ] }""",
            "Bad.json: object \"Root\", component Probe: a key holds an unpaired surrogate escape (\\uD800 to \\uDFFF), which is no character"
        },
        {
            """{ "objects": [ { "name": "Root", "components": [ { "type": "Probe\nline two\r\nline three" } ] } ] }""",
            "Bad.json: object \"Root\", component Probe\\u000Aline two\\u000D\\u000Aline three: unknown component \"Probe\\u000Aline two\\u000D\\u000Aline three\""
        },
        {
            """{ "objects": [ { "name": "Root\ud800" } ] }""",
            "Bad.json: object \"[0]\", field \"name\": the string \"Root\\ud800\" holds an unpaired surrogate escape (\\uD800 to \\uDFFF), which is no character"
        },
        {
            """{ "objects": [ { "name": "Root", "children": [ { "name": "Panel" } ], "components": [ { "type": "PanelProbe", "fields": { "optional": { "ref": "Root/Panel" } } } ] } ] }""",
            "Bad.json: object \"Root\", component PanelProbe, field \"panel\": a required reference is left unset"
        },
        {
            """{ "objects": [ { "name": "Root", "components": [ { "type": "PanelProbe", "fields": { "panel": null } } ] } ] }""",
            "Bad.json: object \"Root\", component PanelProbe, field \"panel\": a required reference is left unset"
        },
        {
            """{ "objects": [ { "name": "Root", } ] }""",
            "Bad.json: not valid JSON at line 1, column 34: a comma stands before the closing bracket"
        },
    };

    /// <summary>
    /// Runs once per row of BadScenes. The message is compared in full, so any change to the
    /// loader's wording or to the way it writes a location must be made in the table too.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadScenes))]
    public void Bad_scene_data_stops_the_load_with_one_message_naming_where_it_is(string json, string expected)
    {
        var game = new TestGame();
        game.Engine.Assets.Add("clips/coin", new ProbeClip("coin"));

        // CheckSceneJson lets the exception through, unlike the run-time load, which logs it. The
        // name "Bad" is what gives the messages their "Bad.json" prefix.
        var error = Assert.Throws<SceneDataException>(() => game.CheckSceneJson(json, "Bad"));

        Assert.Equal(expected, error.Message);
    }

    /// <summary>
    /// Puts the text inside the _onClick list of a Button on Root/Child, next to a Probe that can
    /// serve as target. Several handlers may be passed, separated by commas, and messages number
    /// them from 0. With $$ only doubled braces interpolate, so the single ones are plain JSON.
    /// </summary>
    private static string Handler(string handlers) =>
        $$"""{ "objects": [ { "name": "Root", "children": [ { "name": "Child", "components": [ { "type": "Probe" }, { "type": "Button", "fields": { "_onClick": [ {{handlers}} ] } } ] } ] } ] }""";

    /// <summary>
    /// Puts the text between the braces of the "fields" object of a Probe on Root/Child, so it must
    /// be bare "key": value pairs. Passing a key twice is possible, and one row does so on purpose.
    /// </summary>
    private static string Fields(string fields) =>
        $$"""{ "objects": [ { "name": "Root", "children": [ { "name": "Child", "components": [ { "type": "Probe", "fields": { {{fields}} } } ] } ] } ] }""";
}
