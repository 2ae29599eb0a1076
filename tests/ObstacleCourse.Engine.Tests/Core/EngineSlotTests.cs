/*
 * Checks that an EngineSlot keeps one value per engine and that the engine a thread is working for
 * is the current one. Slots are static, yet the tests don't disturb each other, because the
 * engines they read them through are their own. The largest test goes through the Entries table:
 * it arranges an engine, builds a second one that becomes current, then makes the call and checks
 * which engine the probes saw. Further tests cover two threads, a thread without an engine, and
 * reads that allocate nothing.
 */
using System.Collections;
using System.Numerics;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Core;

public class EngineSlotTests
{
    private const float Frame = 1f / 60f;

    private static readonly EngineSlot<Tally> Tallies = new(static _ => new Tally());

    /// <summary>
    /// Holds an engine's name and the calls heard by its probes, which is how the entry test tells
    /// its two engines apart.
    /// </summary>
    private static readonly EngineSlot<Sightings> Seen = new(static _ => new Sightings());

    /// <summary>
    /// A value type, so changes last only because Of gives a reference to the stored value and not
    /// a copy.
    /// </summary>
    private static readonly EngineSlot<int> Presses = new(static _ => 0);

    /// <summary>
    /// Its made value is null, so a slot has to cope with null as a proper value.
    /// </summary>
    private static readonly EngineSlot<string?> Newest = new(static _ => null);

    [Fact]
    public void Each_engine_makes_its_own_value_on_first_use_and_keeps_it()
    {
        var first = new GameEngine();
        var second = new GameEngine();

        Tallies.Of(first).Count = 3;

        Assert.Same(Tallies.Of(first), Tallies.Of(first));
        Assert.Equal(3, Tallies.Of(first).Count);
        Assert.Equal(0, Tallies.Of(second).Count);
    }

    [Fact]
    public void A_value_of_any_type_is_read_and_written_in_place()
    {
        var first = new GameEngine();
        Presses.Of(first) = 3;
        // Passes the stored number itself by reference, so the 3 becomes 4 inside the slot.
        Press(ref Presses.Of(first));
        var second = new GameEngine();
        // Writes to the engine built last on this thread, which is second; the slot of first stays
        // null.
        Newest.Current = "second";

        Assert.Equal(4, Presses.Of(first));
        Assert.Equal(0, Presses.Of(second));
        Assert.Null(Newest.Of(first));
        Assert.Equal("second", Newest.Of(second));

        static void Press(ref int count) => count++;
    }

    [Fact]
    public void A_maker_may_read_other_slots_of_its_engine()
    {
        var made = new EngineSlot<Tally>(engine => new Tally { Count = Tallies.Of(engine).Count + 1 });
        var engine = new GameEngine();
        // Set before made is read for the first time, since the maker runs only then: 41 + 1 = 42.
        Tallies.Of(engine).Count = 41;

        Assert.Equal(42, made.Of(engine).Count);
    }

    [Fact]
    public void The_engine_built_stepped_or_changed_last_on_the_thread_is_current()
    {
        var first = new GameEngine();
        Assert.Same(first, GameEngine.Current);

        // The next launch: a new engine is current before it has run a frame.
        var next = new GameEngine();
        Assert.Same(next, GameEngine.Current);

        // Stepping the older engine takes the place back from the newer one.
        first.Step(1f / 60f);
        Assert.Same(first, GameEngine.Current);

        // What wakes on an engine reads that engine's statics, whichever ran last.
        next.CreateObject("Reader").AddComponent<CurrentReader>();
        // Adding a component was enough to make next current; no frame of it has run.
        Assert.Same(next, GameEngine.Current);
        Assert.Same(next, next.FindObjectOfType<CurrentReader>()!.SeenAtAwake);

        first.MakeCurrent();
        Assert.Same(first, GameEngine.Current);
    }

    [Fact]
    public void Every_call_of_a_frame_sees_its_own_engine_as_current()
    {
        var first = new GameEngine();
        var reader = first.CreateObject("Reader").AddComponent<CurrentReader>();
        // Built after the reader, so it is current when the step below begins and would be seen by
        // the reader if Step didn't switch engines.
        var other = new GameEngine();

        first.Step(1f / 60f);

        Assert.Same(first, reader.SeenAtUpdate);
        Assert.Same(first, GameEngine.Current);
        Assert.NotSame(other, GameEngine.Current);
    }

    /// <summary>
    /// Every way into an engine that reaches its components, from outside its frame or through it: what the call
    /// needs built on the engine, the call itself, and the component call it reaches.
    /// </summary>
    private static readonly Dictionary<string, (string Reaches, Func<GameEngine, Action> Arrange)> Entries = new()
    {
        ["step"] = ("Update", e =>
        {
            // What stands before the returned action runs while the engine is the only one; the
            // action itself runs after a second engine has become current.
            EntryProbe.On(e);
            return () => e.Step(Frame);
        }
        ),
        ["scene load"] = ("Awake", e =>
        {
            // Only asks for the load. The scene is built during the step, so the probe's Awake
            // falls inside the tested call.
            e.Scenes.LoadScene(new SceneDefinition("Loaded", b => b.CreateObject("Probe").AddComponent<EntryProbe>()));
            return () => e.Step(Frame);
        }
        ),
        ["add component"] = ("Awake", e =>
        {
            var obj = e.CreateObject("Probe");
            return () => obj.AddComponent<EntryProbe>();
        }
        ),
        ["switch on"] = ("OnEnable", e =>
        {
            var probe = EntryProbe.On(e);
            // Switched off in advance so that switching on has an OnEnable to give. The OnDisable
            // this causes is cleared before the test proper.
            probe.GameObject.SetActive(false);
            return () => probe.GameObject.SetActive(true);
        }
        ),
        ["switch off"] = ("OnDisable", e =>
        {
            var probe = EntryProbe.On(e);
            return () => probe.GameObject.SetActive(false);
        }
        ),
        ["enable"] = ("OnEnable", e =>
        {
            var probe = EntryProbe.On(e);
            probe.Enabled = false;
            return () => probe.Enabled = true;
        }
        ),
        ["reparent"] = ("OnDisable", e =>
        {
            var probe = EntryProbe.On(e);
            var parent = e.CreateObject("Off");
            parent.SetActive(false);
            // The probe's own flag stays on; it gets OnDisable because its new parent is inactive.
            return () => probe.Transform.SetParent(parent.Transform);
        }
        ),
        ["instantiate"] = ("Awake", e =>
        {
            var template = e.CreateTemplate("Probe");
            // The probe on the template stays inert, so the Awake heard comes from the copy.
            template.AddComponent<EntryProbe>();
            return () => e.Instantiate(template);
        }
        ),
        ["pointer down"] = ("OnPointerDown", e =>
        {
            var probe = EntryProbe.On(e);
            return () => e.Pointer.Down(probe.GameObject, Vector2.Zero);
        }
        ),
        ["pointer move"] = ("OnDrag", e =>
        {
            var probe = EntryProbe.On(e);
            // A move becomes a drag only for a pressed object, so the press is made beforehand.
            e.Pointer.Down(probe.GameObject, Vector2.Zero);
            return () => e.Pointer.Move(Vector2.One);
        }
        ),
        ["pointer up"] = ("OnPointerUp", e =>
        {
            var probe = EntryProbe.On(e);
            e.Pointer.Down(probe.GameObject, Vector2.Zero);
            return () => e.Pointer.Up();
        }
        ),
        ["drag gesture"] = ("OnDrag", e =>
        {
            var probe = EntryProbe.On(e);
            // Asks for a gesture lasting two frames, which is carried out by later steps; three
            // are run so that it has time to finish.
            e.Pointer.Drag(probe.GameObject, Vector2.Zero, Vector2.One, 2 * Frame);
            return () => Steps(e, 3);
        }
        ),
        ["click"] = ("Click", e =>
        {
            var probe = EntryProbe.On(e);
            var button = probe.GameObject.AddComponent<Engine.UI.Button>();
            // The listener is a plain delegate and not a component call, but it too must run with
            // the button's engine current.
            button.OnClick.AddListener(() => probe.Record("Click"));
            return () => button.Click();
        }
        ),
        ["slider"] = ("ValueChanged", e =>
        {
            var probe = EntryProbe.On(e);
            var slider = probe.GameObject.AddComponent<Engine.UI.Slider>();
            slider.OnValueChanged.AddListener(_ => probe.Record("ValueChanged"));
            return () => slider.Value = 0.5f;
        }
        ),
        ["message"] = ("Ping", e =>
        {
            var probe = EntryProbe.On(e);
            return () => probe.GameObject.SendMessage(nameof(EntryProbe.Ping));
        }
        ),
        ["input fed, then a frame"] = ("Update", e =>
        {
            EntryProbe.On(e);
            // The axis has to be in the map in use before a value is set for it by name.
            e.Input.UseMap(new InputMap(["Steer"], [], []));
            return () =>
            {
                e.Input.SetAxis("Steer", 1f);
                e.Step(Frame);
            };
        }
        ),
        ["main-thread queue"] = ("Posted", e =>
        {
            var probe = EntryProbe.On(e);
            return () =>
            {
                // Posted from the same thread but still queued, so the step is what runs it.
                e.MainThread.Post(() => probe.Record("Posted"));
                e.Step(Frame);
            };
        }
        ),
        ["focus"] = ("OnApplicationFocus", e =>
        {
            EntryProbe.On(e);
            return () => e.SetApplicationFocus(false);
        }
        ),
        ["shutdown"] = ("ShuttingDown", e =>
        {
            var probe = EntryProbe.On(e);
            e.ShuttingDown += () => probe.Record("ShuttingDown");
            return e.Shutdown;
        }
        ),
        ["routine start"] = ("Routine", e =>
        {
            var probe = EntryProbe.On(e);
            // The routine runs up to its first yield within StartRoutine, so its record is made
            // without a step.
            return () => probe.StartRoutine(probe.Routine());
        }
        ),
        ["timeline stop"] = ("Stopped", e =>
        {
            var probe = EntryProbe.On(e);
            var timeline = probe.GameObject.AddComponent<TimelinePlayer>(t => t.Duration = 1f);
            timeline.Stopped += _ => probe.Record("Stopped");
            // Started in advance, so that Stop meets a running timeline and raises Stopped.
            timeline.Play();
            return timeline.Stop;
        }
        ),
        ["tween completed"] = ("Completed", e =>
        {
            var probe = EntryProbe.On(e);
            var tween = e.Tweens.DelayedCall(1f, () => probe.Record("Completed"));
            // No time has passed for the one-second delay; killing with complete set runs the
            // callback within Kill.
            return () => tween.Kill(complete: true);
        }
        ),
        ["controller move"] = ("OnControllerColliderHit", e =>
        {
            // One unit thick and centred at x = 2, the wall begins at x = 1.5, so a move of 3
            // along x from the origin must hit it.
            e.CreateObject("Wall").AddComponent<BoxCollider>(c => c.Size = new Vector3(1, 4, 4)).Transform.Position = new Vector3(2, 0, 0);
            var probe = EntryProbe.On(e);
            var controller = probe.GameObject.AddComponent<CharacterController>();
            return () => controller.Move(new Vector3(3, 0, 0));
        }
        ),
        ["animator evaluate"] = ("OnStep", e =>
        {
            var probe = EntryProbe.On(e);
            // The event lies at 0.25 and Evaluate advances by 0.5, so the event is passed in one
            // call and reaches OnStep by its name.
            var animator = probe.GameObject.AddComponent<Animator>(a => a.RuntimeAnimatorController = new AnimatorController
            {
                states = [new() { name = "Walk", length = 1f, events = [new() { functionName = nameof(EntryProbe.OnStep), time = 0.25f }] }],
            });
            return () => animator.Evaluate(0.5f);
        }
        ),
    };

    /// <summary>
    /// Only the names are handed to xunit, so each entry shows up as a test of its own and the
    /// delegates are looked up inside it.
    /// </summary>
    public static TheoryData<string> EntryNames => [.. Entries.Keys];

    [Theory]
    [MemberData(nameof(EntryNames))]
    public void Every_entry_into_an_engine_runs_its_components_with_that_engine_current(string entry)
    {
        var (reaches, arrange) = Entries[entry];
        var own = new GameEngine();
        Seen.Of(own).Name = "own";
        var act = arrange(own);
        // Drops what the probes heard during arranging, when this engine was still the current one
        // and the check would have proved nothing.
        Seen.Of(own).Calls.Clear();

        // The next launch, built while this one still runs: the current engine on the thread.
        var other = new GameEngine();
        Seen.Of(other).Name = "other";
        act();

        var calls = Seen.Of(own).Calls;
        // Needed beside the check below, which would also pass on an empty list.
        Assert.Contains(reaches, calls.Select(c => c.Call));
        // Each pair is compared with its own call name and "own", so a failure names the call that
        // ran with the other engine current.
        Assert.All(calls, c => Assert.Equal((c.Call, "own"), c));
    }

    [Fact]
    public void A_thread_that_has_had_no_engine_has_none_current()
    {
        _ = new GameEngine();
        (GameEngine? Current, Exception? Thrown) seen = default;
        // The exception is caught inside the thread, where an unhandled one would end the test
        // process. The results are read only after Join.
        var thread = new Thread(() => seen = (GameEngine.CurrentOrNull, Record.Exception(() => Tallies.Current)));

        thread.Start();
        thread.Join();

        Assert.Null(seen.Current);
        Assert.IsType<InvalidOperationException>(seen.Thrown);
    }

    [Fact]
    public void Two_engines_stepping_on_two_threads_each_see_only_their_own()
    {
        const int Frames = 300;
        var results = new (GameEngine Engine, int Count, bool OnlyOwn)[2];
        // Holds both threads until both engines exist, so that a current engine shared between
        // threads would show up in the counts or in onlyOwn.
        using var bothBuilt = new Barrier(2);
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            var engine = new GameEngine();
            engine.CreateObject("Counter").AddComponent<SlotCounter>();
            bothBuilt.SignalAndWait();
            bool onlyOwn = true;
            for (int frame = 0; frame < Frames; frame++)
            {
                engine.Step(1f / 60f);
                // Gathers the outcome over the frames instead of asserting here, since a failed
                // assertion on this thread could not be reported as a test failure.
                onlyOwn &= GameEngine.Current == engine;
            }

            // Each thread writes only its own array element, and the test reads them after joining
            // both.
            results[i] = (engine, Tallies.Current.Count, onlyOwn);
        })).ToList();

        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.NotSame(results[0].Engine, results[1].Engine);
        Assert.All(results, r => Assert.Equal(Frames, r.Count));
        Assert.All(results, r => Assert.True(r.OnlyOwn));
        // Read from the test's own thread through Of, which needs no current engine.
        Assert.All(results, r => Assert.Equal(Frames, Tallies.Of(r.Engine).Count));
    }

    [Fact]
    public void Reading_a_slot_of_the_current_engine_allocates_nothing()
    {
        var engine = new GameEngine();
        engine.CreateObject("Counter").AddComponent<SlotCounter>();
        for (int i = 0; i < 10; i++)
        {
            engine.Step(1f / 60f);
        }

        // Ten warm-up steps create the slot value and other first-use objects. With 2 rounds of
        // 100 measured steps the counter reaches 10 + 200 = 210.
        Assert.Equal(0, Allocations.Least(2, 100, () => engine.Step(1f / 60f)));
        Assert.Equal(210, Tallies.Current.Count);
    }

    private sealed class Tally
    {
        public int Count;
    }

    /// <summary>An engine's name, and the calls its probes heard with the name of the engine current at each.</summary>
    private sealed class Sightings
    {
        public string Name = "";
        public readonly List<(string Call, string Current)> Calls = [];
    }

    /// <summary>
    /// Implements the pointer interfaces besides the life-cycle calls, so one component can be
    /// reached through every kind of entry in the table.
    /// </summary>
    private sealed class EntryProbe : Behaviour, Engine.UI.IPointerDownHandler, Engine.UI.IDragHandler, Engine.UI.IPointerUpHandler
    {
        public static EntryProbe On(GameEngine engine) => engine.CreateObject("Probe").AddComponent<EntryProbe>();

        /// <summary>
        /// The list belongs to the probe's own engine, the name to whichever engine is current. The
        /// two agree only if the caller made the probe's engine current; otherwise the pair carries
        /// "other".
        /// </summary>
        public void Record(string call) => Seen.Of(Engine).Calls.Add((call, Seen.Current.Name));

        public void Ping() => Record(nameof(Ping));

        public void OnStep() => Record(nameof(OnStep));

        public IEnumerator Routine()
        {
            // Being an iterator, the method does nothing when called; this line runs once the
            // engine starts the routine.
            Record(nameof(Routine));
            yield break;
        }

        public void OnPointerDown(Engine.UI.PointerEventData eventData) => Record(nameof(OnPointerDown));

        public void OnDrag(Engine.UI.PointerEventData eventData) => Record(nameof(OnDrag));

        public void OnPointerUp(Engine.UI.PointerEventData eventData) => Record(nameof(OnPointerUp));

        protected internal override void Awake() => Record(nameof(Awake));

        protected internal override void OnEnable() => Record(nameof(OnEnable));

        protected internal override void OnDisable() => Record(nameof(OnDisable));

        protected internal override void Update() => Record(nameof(Update));

        protected internal override void OnApplicationFocus(bool hasFocus) => Record(nameof(OnApplicationFocus));

        protected internal override void OnControllerColliderHit(ControllerColliderHit hit) => Record(nameof(OnControllerColliderHit));
    }

    private static void Steps(GameEngine engine, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            engine.Step(Frame);
        }
    }

    private sealed class SlotCounter : Behaviour
    {
        /// <summary>
        /// Goes through Current and not through its own Engine on purpose: with the wrong engine
        /// current, the count would land in that engine's slot.
        /// </summary>
        protected internal override void Update() => Tallies.Current.Count++;
    }

    private sealed class CurrentReader : Behaviour
    {
        public GameEngine? SeenAtAwake { get; private set; }

        public GameEngine? SeenAtUpdate { get; private set; }

        /// <summary>
        /// Kept for later comparison, because by the time a test looks, another engine may have
        /// become current.
        /// </summary>
        protected internal override void Awake() => SeenAtAwake = GameEngine.Current;

        protected internal override void Update() => SeenAtUpdate = GameEngine.Current;
    }
}
