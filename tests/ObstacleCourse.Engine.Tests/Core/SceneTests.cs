/*
 * Checks loading scenes and finding objects in them, on a build list of two: Menu with index 0 and
 * Level with index 1. Menu holds an object that marks itself to survive loads, so loading Menu and
 * then Level leaves survivors beside the objects of the active scene, which many of the find tests
 * rely on. The Load calls of the test game return with the scene in place, while LoadScene on the
 * engine's scenes just leaves a request for the next frame.
 */
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Core;

public class SceneTests
{
    private readonly TestGame _game = new();

    public SceneTests()
    {
        // The order of the two AddScene calls sets the build indices, which several tests name as
        // numbers.
        _game.AddScene("Menu", s =>
        {
            var keeper = s.CreateObject("Keeper");
            s.CreateObject("KeeperChild", keeper).Tag = "Kept";
            // Keeper asks to survive in its own Awake, so this takes effect when Menu is loaded,
            // not while its contents are being described.
            keeper.AddComponent<CallProbe>(p => p.onAwake = k => k.Engine.SurviveSceneLoads(k.GameObject));
            // Carries the same tag as objects that stay, so a search by tag after the next load
            // would show it if it were left behind.
            s.CreateObject("MenuOnly").Tag = "Kept";
        });
        _game.AddScene("Level", s =>
        {
            var a = s.CreateObject("A");
            s.CreateObject("A1", a).Tag = "Kept";
            s.CreateObject("A2", a);
            s.CreateObject("B").Tag = "Kept";
        });
    }

    private GameEngine Engine => _game.Engine;

    [Fact]
    public void The_build_list_gives_each_scene_its_index_and_name()
    {
        Assert.Equal(2, Engine.Scenes.SceneCountInBuild);
        Assert.Equal("Level", Engine.Scenes.GetSceneNameByBuildIndex(1));
        // One past the last index gives null rather than an exception.
        Assert.Null(Engine.Scenes.GetSceneNameByBuildIndex(2));

        _game.Load(1);
        Assert.Equal(("Level", 1), (Engine.Scenes.ActiveScene.Name, Engine.Scenes.ActiveScene.BuildIndex));
        _game.Load("Menu");
        Assert.Equal(("Menu", 0), (Engine.Scenes.ActiveScene.Name, Engine.Scenes.ActiveScene.BuildIndex));
    }

    [Fact]
    public void A_scene_outside_the_build_list_has_build_index_minus_one()
    {
        // Loaded straight from a build function without AddScene, so it has a name but no place in
        // the list.
        _game.LoadScene(_ => { }, "Loose");

        Assert.Equal(-1, Engine.Scenes.ActiveScene.BuildIndex);
    }

    [Theory]
    [InlineData(null, 7, "Scene with build index 7 is not in the build list (2 scenes); nothing loaded.")]
    [InlineData(null, -1, "Scene with build index -1 is not in the build list (2 scenes); nothing loaded.")]
    [InlineData("Nowhere", 0, "Scene \"Nowhere\" is not in the build list; nothing loaded.")]
    public void An_unknown_scene_is_an_error_and_nothing_is_loaded(string? name, int index, string expected)
    {
        // Something has to be loaded first, so that the checks at the end can show that the failed
        // load left it alone.
        _game.Load("Level");

        if (name is null)
        {
            _game.Load(index);
        }
        else
        {
            _game.Load(name);
        }

        _game.Log.ExpectError(expected);
        Assert.Contains(expected, _game.Log.Errors);
        Assert.Equal("Level", Engine.Scenes.ActiveScene.Name);
        Assert.NotNull(Engine.Find("A"));
    }

    [Fact]
    public void A_scene_whose_contents_fail_to_build_is_not_loaded_and_the_fault_counts_as_an_exception()
    {
        _game.Load("Level");

        // The build function throws, and the load turns that into a logged exception carrying its
        // message; the exception does not reach the caller.
        _game.LoadScene(_ => throw new InvalidDataException("bad data"), "Broken");

        _game.Log.ExpectException("Scene \"Broken\" could not be loaded");
        Assert.Contains("Scene \"Broken\" could not be loaded: bad data", _game.Log.Exceptions);
        Assert.Equal("Level", Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_is_carried_out_at_the_start_of_the_next()
    {
        _game.Load("Menu");

        // Nothing changes yet: until the next step the old scene stays active and its objects can
        // still be found.
        Engine.Scenes.LoadScene("Level");
        Assert.True(Engine.Scenes.LoadPending);
        Assert.Equal("Menu", Engine.Scenes.ActiveScene.Name);
        Assert.NotNull(Engine.Find("MenuOnly"));

        _game.Step();
        Assert.Equal("Level", Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void An_object_that_survives_loads_keeps_its_children_and_the_rest_of_the_scene_goes()
    {
        _game.Load("Menu");
        var keeper = Engine.Find("Keeper")!;

        _game.Load("Level");

        // The same instance, not one built again. It now belongs to the persistent scene, which is
        // listed ahead of the active one.
        Assert.Same(keeper, Engine.Find("Keeper"));
        Assert.NotNull(Engine.Find("Keeper/KeeperChild"));
        Assert.Null(Engine.Find("MenuOnly"));
        Assert.Same(Engine.Scenes.Persistent, keeper.Scene);
        Assert.Equal(["Keeper", "KeeperChild", "A", "A1", "A2", "B"], Engine.AllObjects().Select(o => o.Name));
    }

    [Fact]
    public void Finds_see_active_objects_only_surviving_ones_first_then_the_active_scene_depth_first()
    {
        _game.Load("Menu");
        _game.Load("Level");
        // Hides A2 from the searches among active objects; FindIncludingInactive still returns it.
        Engine.Find("A2")!.SetActive(false);

        // KeeperChild comes first as a survivor, then A1 under A, then B. MenuOnly has the tag too
        // but went with Menu.
        Assert.Equal(["KeeperChild", "A1", "B"], Engine.FindAllWithTag("Kept").Select(o => o.Name));
        Assert.Equal("KeeperChild", Engine.FindWithTag("Kept")!.Name);
        Assert.Null(Engine.Find("A2"));
        Assert.NotNull(Engine.FindIncludingInactive("A2"));
        Assert.Null(Engine.FindWithTag("Nothing"));
        Assert.Equal(["Keeper", "KeeperChild", "A", "A1", "B"], Engine.AllObjects(includeInactive: false).Select(o => o.Name));
        Assert.Equal(["A", "B"], Engine.Scenes.ActiveScene.GetRootObjects().Select(o => o.Name));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Nothing_under_a_switched_off_or_destroyed_parent_is_found_among_active_objects(bool switchedOff, bool destroyed)
    {
        _game.Load("Level");
        var a = Engine.Find("A")!;
        // Placed two levels below A and left switched on itself, so a search has to take its
        // ancestors into account to leave it out.
        var deep = Engine.CreateObject("Deep", Engine.Find("A/A1"));
        deep.AddComponent<CallProbe>();
        a.SetActive(!switchedOff);
        if (destroyed)
        {
            // No step follows, so the searches must pass over a destroyed object from the moment
            // of the call.
            Engine.Destroy(a);
        }

        bool hidden = switchedOff || destroyed;
        Assert.Equal(hidden, Engine.Find("Deep") is null);
        Assert.Equal(hidden, Engine.Find("A/A1/Deep") is null);
        Assert.Equal(hidden, Engine.FindObjectOfType<CallProbe>() is null);
        Assert.Equal(hidden ? ["B"] : ["A1", "B"], Engine.FindAllWithTag("Kept").Select(o => o.Name));
        // This search tells the two states apart: an object under a switched-off parent is still
        // found, one under a destroyed parent is not.
        Assert.Equal(destroyed, Engine.FindIncludingInactive("A1/Deep") is null);
        // AllObjects includes inactive objects unless told otherwise, so switching A off takes
        // nothing from the list.
        Assert.Equal(destroyed ? ["B"] : ["A", "A1", "Deep", "A2", "B"], Engine.AllObjects().Select(o => o.Name));
    }

    [Theory]
    [InlineData("A1", "A1")]
    [InlineData("A/A1", "A1")]
    [InlineData("/A/A1", "A1")]
    [InlineData("/A1", null)]
    [InlineData("Keeper/KeeperChild", "KeeperChild")]
    [InlineData("A/Nope", null)]
    public void Find_takes_a_name_or_a_path(string path, string? expected)
    {
        // Menu goes first to leave Keeper behind for the path that starts with it. A path without
        // a leading slash may begin at any depth, while a slash ties it to a root: "A1" is found,
        // but "/A1" is not, since A1 lies under A.
        _game.Load("Menu");
        _game.Load("Level");

        Assert.Equal(expected, Engine.Find(path)?.Name);
    }

    [Fact]
    public void Finds_by_component_type_see_active_objects_enabled_or_not()
    {
        var on = _game.Add<CallProbe>("On");
        // Disabling the component leaves its object active, and the object's state is what decides
        // here.
        var disabled = _game.Add<CallProbe>("Disabled", p => p.Enabled = false);
        _game.Add<CallProbe>("Inactive").GameObject.SetActive(false);

        Assert.Equal([on, disabled], Engine.FindObjectsOfType<CallProbe>());
        Assert.Same(on, Engine.FindObjectOfType<CallProbe>());
        Assert.Null(Engine.FindObjectOfType<TimeTests.FrameCounter>());
    }

    [Fact]
    public void Marking_an_object_to_survive_while_its_scene_is_built_keeps_it_and_still_creates_it_with_the_scene()
    {
        var journal = new Journal(Engine);
        _game.AddScene("Boot", s =>
        {
            var o = s.CreateObject("Early");
            o.AddComponent<CallProbe>(p => p.journal = journal);
            // Called while the scene is still being built, before Awake has run; the object must
            // get its creation calls with the scene all the same.
            s.Engine.SurviveSceneLoads(o);
        });

        _game.Load("Boot");
        _game.Load("Level");

        // The first three entries suffice, as later callbacks may follow them in the journal.
        Assert.Equal(["Early.Awake", "Early.OnEnable", "Early.Start"], journal.Entries.Take(3));
        Assert.NotNull(Engine.Find("Early"));
    }

    [Fact]
    public void Components_subscribed_in_their_creation_or_enable_hear_that_load()
    {
        var heard = new List<string>();
        _game.AddScene("Listening", s =>
        {
            // Subscribing this late still works because SceneLoaded is raised after Awake and
            // OnEnable of the new objects. The handlers are heard in the order they subscribed.
            s.CreateObject("InAwake").AddComponent<CallProbe>(p => p.onAwake = q => q.Engine.Scenes.SceneLoaded += (scene, _) => heard.Add($"awake {scene.Name}"));
            s.CreateObject("InEnable").AddComponent<CallProbe>(p => p.onEnable = q => q.Engine.Scenes.SceneLoaded += (scene, _) => heard.Add($"enable {scene.Name}"));
        });

        _game.Load("Listening");

        Assert.Equal(["awake Listening", "enable Listening"], heard);
    }
}
