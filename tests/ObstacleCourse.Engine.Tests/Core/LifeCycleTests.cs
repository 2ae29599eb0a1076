/*
 * Checks which life-cycle calls a behaviour gets, in what order and in which frame, as scenes load
 * and as objects and behaviours are enabled, disabled and destroyed. Probes write "Name.Call"
 * entries to a shared journal, and their on... handlers act from inside a call to provoke the
 * awkward cases. A test sets up the probes, steps frames and compares the journal with the
 * expected list. Some calls come at once from AddComponent, SetActive or Enabled, others only from
 * a step, so where a step stands in a test matters.
 */
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Core;

public class LifeCycleTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so game and journal start empty
    /// every time.
    /// </summary>
    private readonly TestGame _game = new();
    private readonly Journal _journal;

    /// <summary>
    /// The journal needs the game's engine, and a field initializer can't read another instance
    /// field, so it is made here.
    /// </summary>
    public LifeCycleTests() => _journal = new Journal(_game.Engine);

    /// <summary>
    /// The journal is set before init runs, and init runs before Awake, so handlers set in init
    /// already catch Awake and OnEnable.
    /// </summary>
    private T Add<T>(string name, Action<T>? init = null)
        where T : CallProbe, new() => _game.Add<T>(name, p =>
        {
            p.journal = _journal;
            init?.Invoke(p);
        });

    /// <summary>
    /// Creation order is P, Late, Q, S, but Q's class runs early and Late's runs late, which gives
    /// Q, P, S, Late; P and S share a class and keep their file order.
    /// </summary>
    [Fact]
    public void A_scene_load_disables_the_old_scene_then_creates_and_enables_the_new_one_by_execution_order_and_file_order()
    {
        _game.AddScene("One", s => s.CreateObject("X").AddComponent<CallProbe>(p => p.journal = _journal));
        _game.AddScene("Two", s =>
        {
            s.CreateObject("P").AddComponent<CallProbe>(p =>
            {
                p.journal = _journal;
                // Subscribing in Awake is early enough to hear this very load, because the event
                // comes after the whole scene's Awake and OnEnable calls and before the first
                // Start.
                p.onAwake = q => q.Engine.Scenes.SceneLoaded += (scene, mode) => q.Note($"loaded {scene.Name} {scene.BuildIndex} {mode}");
            });
            s.CreateObject("Late").AddComponent<LateCallProbe>(p => p.journal = _journal);
            s.CreateObject("Q").AddComponent<EarlyCallProbe>(p => p.journal = _journal);
            s.CreateObject("S").AddComponent<CallProbe>(p => p.journal = _journal);
            // Switched off while the scene is still being built, so it must leave no entry at all.
            s.CreateObject("Off").AddComponent<CallProbe>(p => p.journal = _journal).GameObject.SetActive(false);
        });
        _game.Load("One").Step();
        // Drops the calls of X's own first frames, so the list begins with its OnDisable.
        _journal.Clear();

        // Scenes are numbered from 0 in the order they were added, so 1 is "Two".
        _game.Load(1);

        Assert.Equal(
            [
                "X.OnDisable", "X.OnDestroy",
                "Q.Awake", "Q.OnEnable", "P.Awake", "P.OnEnable", "S.Awake", "S.OnEnable", "Late.Awake", "Late.OnEnable",
                "P.loaded Two 1 Single",
                "Q.Start", "P.Start", "S.Start", "Late.Start",
                "Q.Update", "P.Update", "S.Update", "Late.Update",
                "Q.LateUpdate", "P.LateUpdate", "S.LateUpdate", "Late.LateUpdate",
            ],
            _journal.Entries);
        Assert.Equal("Two", _game.Engine.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// Something made in Awake or OnEnable is there before frame 1 runs its Start calls and starts
    /// in that frame. Made in Start or later, it has missed them and starts in frame 2.
    /// </summary>
    [Theory]
    [InlineData("Awake", 1)]
    [InlineData("OnEnable", 1)]
    [InlineData("Start", 2)]
    [InlineData("Update", 2)]
    [InlineData("LateUpdate", 2)]
    public void A_component_made_during_another_call_is_created_at_once_and_starts_before_its_first_update(string during, int startFrame)
    {
        _game.LoadScene(s => s.CreateObject("Maker").AddComponent<CallProbe>(p =>
        {
            p.journal = _journal;
            p.only = [during];
            Action<CallProbe> make = m =>
            {
                // Update and LateUpdate come again each frame, so without this check a second
                // "Made" would follow in the next one.
                if (m.Engine.Find("Made") is null)
                {
                    m.Engine.CreateObject("Made", m.GameObject).AddComponent<CallProbe>(q => q.journal = _journal);
                }
            };
            switch (during)
            {
                case "Awake": p.onAwake = make; break;
                case "OnEnable": p.onEnable = make; break;
                case "Start": p.onStart = make; break;
                case "Update": p.onUpdate = make; break;
                default: p.onLateUpdate = make; break;
            }
        }));
        _game.Step(2);

        var entries = _journal.Entries.ToList();
        // Maker logs only the call under test, so the two entries right after it prove that Made
        // was created inside that call and not at some later point of the frame.
        Assert.Equal(["Made.Awake", "Made.OnEnable"], entries.Skip(entries.IndexOf($"Maker.{during}") + 1).Take(2));
        Assert.Equal("Made.Start", _journal.InFrame(startFrame).First(e => e.StartsWith("Made.", StringComparison.Ordinal) && e != "Made.Awake" && e != "Made.OnEnable"));
        // The check above has already found Made.Start, so an index of -1 can't let this pass.
        Assert.True(entries.IndexOf("Made.Start") < entries.IndexOf("Made.Update"));
    }

    /// <summary>
    /// Start is owed until the first frame in which the behaviour is enabled: three frames pass
    /// without it, then it comes once, ahead of the first Update.
    /// </summary>
    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    public void A_behaviour_disabled_before_its_first_frame_starts_once_when_it_is_enabled_again(string disabledIn)
    {
        var probe = Add<CallProbe>("A", p =>
        {
            if (disabledIn == "Awake")
            {
                p.onAwake = q => q.Enabled = false;
            }
            else
            {
                p.onEnable = q => q.Enabled = false;
            }
        });
        _game.Step(3);
        Assert.DoesNotContain("A.Start", _journal.Entries);
        Assert.DoesNotContain("A.Update", _journal.Entries);

        // Otherwise the OnEnable case would switch itself off again on the next line.
        probe.onEnable = null;
        probe.Enabled = true;
        // OnEnable runs inside the setter, before any step, while Start waits for the next frame.
        Assert.Equal("A.OnEnable", _journal.Entries[^1]);
        _game.Step(2);

        Assert.Single(_journal.Entries, "A.Start");
        Assert.Equal(["A.Start", "A.Update", "A.LateUpdate", "A.Update", "A.LateUpdate"], _journal.Entries.SkipWhile(e => e != "A.Start"));
    }

    [Fact]
    public void An_object_that_switches_itself_off_in_OnEnable_is_disabled_at_once_and_its_later_components_are_not_created()
    {
        var obj = _game.Engine.CreateObject("A");
        // With the object off, both components can be added without waking; SetActive(true) then
        // wakes them in turn, and the first one's OnEnable cuts that short before the second has
        // its Awake.
        obj.SetActive(false);
        obj.AddComponent<CallProbe>(p => (p.journal, p.onEnable) = (_journal, q => q.GameObject.SetActive(false)));
        obj.AddComponent<CallProbe>(p => p.journal = _journal);

        obj.SetActive(true);
        _game.Step();

        Assert.Equal(["A.Awake", "A.OnEnable", "A.OnDisable"], _journal.Entries);
        Assert.False(obj.ActiveSelf);
    }

    /// <summary>
    /// Both probes are on "A", so the entries are told apart by count: one OnDisable and one
    /// OnEnable mean that only the first was touched, and two Updates and two LateUpdates that both
    /// still run.
    /// </summary>
    [Fact]
    public void An_object_switched_back_on_in_OnDisable_keeps_its_other_behaviours_enabled()
    {
        var first = Add<CallProbe>("A", p => p.onDisable = q =>
        {
            // Cleared first, so that the handler switches the object back on only once.
            q.onDisable = null;
            q.GameObject.SetActive(true);
        });
        var second = first.GameObject.AddComponent<CallProbe>(p => p.journal = _journal);
        _game.Step();
        _journal.Clear();

        first.GameObject.SetActive(false);
        _game.Step();

        Assert.True(first.GameObject.ActiveInHierarchy);
        Assert.True(first.IsActiveAndEnabled);
        Assert.True(second.IsActiveAndEnabled);
        Assert.Equal(["A.OnDisable", "A.OnEnable", "A.Update", "A.Update", "A.LateUpdate", "A.LateUpdate"], _journal.Entries);
    }

    [Fact]
    public void Disabling_stops_the_frame_calls_and_enabling_resumes_them_without_a_second_start()
    {
        var probe = Add<CallProbe>("A");
        _game.Step();
        probe.Enabled = false;
        _game.Step();
        probe.Enabled = true;
        _game.Step();

        Assert.Equal(
            ["A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.LateUpdate", "A.OnDisable", "A.OnEnable", "A.Update", "A.LateUpdate"],
            _journal.Entries);
    }

    /// <summary>A behaviour's destroy asked for at each point of its life, then its object (switched) on for two frames.</summary>
    [Theory]
    [InlineData("before it wakes", new string[0])]
    [InlineData("before its first frame", new[] { "A.Awake", "A.OnEnable", "A.OnDisable", "A.OnDestroy" })]
    [InlineData("while disabled before its first frame", new[] { "A.Awake", "A.OnEnable", "A.OnDisable", "A.OnDestroy" })]
    [InlineData("after its first frame", new[] { "A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.LateUpdate", "A.OnDisable", "A.OnDestroy" })]
    [InlineData("while disabled after its first frame", new[] { "A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.LateUpdate", "A.OnDisable", "A.OnDestroy" })]
    public void A_behaviour_destroyed_at_any_point_of_its_life_gets_only_the_calls_that_point_allows(string when, string[] calls)
    {
        var obj = _game.Engine.CreateObject("A");
        // Only in this case does the object start inactive, so the probe is destroyed without ever
        // having its Awake and the journal stays empty.
        obj.SetActive(when != "before it wakes");
        var probe = obj.AddComponent<CallProbe>(p => p.journal = _journal);
        // Matches both "after" cases, the enabled and the disabled one; the others are destroyed
        // with no frame run, so their lists have no Start.
        if (when.EndsWith("after its first frame", StringComparison.Ordinal))
        {
            _game.Step();
        }

        if (when.StartsWith("while disabled", StringComparison.Ordinal))
        {
            probe.Enabled = false;
        }

        _game.Engine.Destroy(probe);
        // The probe counts as gone as soon as Destroy is asked for, before any step.
        Assert.False(probe.Exists());
        // Neither switch may revive it: in the disabled cases a second OnEnable would show up in
        // the list.
        probe.Enabled = true;
        obj.SetActive(true);
        _game.Step(2);

        Assert.Equal(calls, _journal.Entries);
        Assert.Empty(obj.GetComponents<CallProbe>());
    }

    /// <summary>
    /// The child itself is not switched off; its parent's state alone holds back Awake, and
    /// switching the parent on releases it.
    /// </summary>
    [Fact]
    public void A_component_on_an_inactive_object_is_created_when_the_object_is_first_active()
    {
        var parent = _game.Engine.CreateObject("Parent");
        parent.SetActive(false);
        var child = _game.Engine.CreateObject("Child", parent);
        child.AddComponent<CallProbe>(p => p.journal = _journal);
        _game.Step(2);
        Assert.Empty(_journal.Entries);

        parent.SetActive(true);
        _game.Step();

        Assert.Equal(["Child.Awake", "Child.OnEnable", "Child.Start", "Child.Update", "Child.LateUpdate"], _journal.Entries);
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    [InlineData("FixedUpdate")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    public void An_exception_in_a_call_is_logged_and_the_frame_goes_on(string call)
    {
        // A frame of 0.02 s carries one fixed step, which the FixedUpdate case needs in order to
        // throw.
        _game.FrameTime = 0.02f;
        Action<CallProbe> boom = _ => throw new InvalidOperationException("boom");
        var bad = Add<CallProbe>("Bad", p =>
        {
            // Bad logs nothing, so the journal holds Good's calls alone and the expected list is
            // the same for every case.
            p.only = [];
            switch (call)
            {
                case "Awake": p.onAwake = boom; break;
                case "OnEnable": p.onEnable = boom; break;
                case "Start": p.onStart = boom; break;
                case "FixedUpdate": p.onFixedUpdate = boom; break;
                case "Update": p.onUpdate = boom; break;
                case "LateUpdate": p.onLateUpdate = boom; break;
                case "OnDisable": p.onDisable = boom; break;
                default: p.onDestroy = boom; break;
            }
        });
        Add<CallProbe>("Good", p => p.only = ["Update", "LateUpdate", "OnDestroy"]);
        _game.Step();
        // Brings on OnDisable and OnDestroy for the last two cases. The object must be gone
        // afterwards even when one of them throws.
        _game.Engine.Destroy(bad.GameObject);
        _game.Step();

        _game.Log.ExpectException($"Exception in Bad (CallProbe).{call}");
        Assert.Contains($"Exception in Bad (CallProbe).{call}: InvalidOperationException: boom", _game.Log.Errors);
        // Two frames of two calls each; Good also logs OnDestroy, so its absence shows that Bad's
        // destroy left Good alone.
        Assert.Equal(["Good.Update", "Good.LateUpdate", "Good.Update", "Good.LateUpdate"], _journal.Entries);
        Assert.Null(_game.Engine.Find("Bad"));
    }

    [Fact]
    public void Every_scene_loaded_handler_hears_the_load_even_when_an_earlier_one_throws()
    {
        var heard = new List<string>();
        // A plain event call stops at the first handler that throws, so the second is heard only
        // if the engine calls and guards each handler by itself.
        _game.Engine.Scenes.SceneLoaded += (_, _) => throw new InvalidOperationException("first");
        _game.Engine.Scenes.SceneLoaded += (scene, _) => heard.Add(scene.Name);
        _game.AddScene("Level", _ => { });

        _game.Load("Level");

        Assert.Equal(["Level"], heard);
        _game.Log.ExpectException("Exception in scene-loaded handler");
        Assert.Contains("Exception in scene-loaded handler: InvalidOperationException: first", _game.Log.Errors);
    }

    [Fact]
    public void Application_focus_reaches_the_active_enabled_behaviours()
    {
        var heard = new List<string>();
        var on = _game.Add<FocusListener>("On", f => f.heard = heard);
        _game.Add<FocusListener>("Disabled", f => (f.heard, f.Enabled) = (heard, false));
        _game.Add<FocusListener>("Inactive", f => f.heard = heard).GameObject.SetActive(false);

        // The call reaches the listeners directly, with no step between it and the check; of the
        // three only "On" is both enabled and on an active object.
        _game.Engine.SetApplicationFocus(false);

        Assert.Equal(["On False"], heard);
        Assert.False(_game.Engine.Device.HasFocus);
    }

    private sealed class FocusListener : Behaviour
    {
        public List<string>? heard;

        protected internal override void OnApplicationFocus(bool hasFocus) => heard?.Add($"{Name} {Fmt.Bool(hasFocus)}");
    }
}
