using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Core;

public class EngineSlotTests
{
    private static readonly EngineSlot<Tally> Tallies = new(static _ => new Tally());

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
    public void A_maker_may_read_other_slots_of_its_engine()
    {
        var made = new EngineSlot<Tally>(engine => new Tally { Count = Tallies.Of(engine).Count + 1 });
        var engine = new GameEngine();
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

        first.Step(1f / 60f);
        Assert.Same(first, GameEngine.Current);

        // What wakes on an engine reads that engine's statics, whichever ran last.
        next.CreateObject("Reader").AddComponent<CurrentReader>();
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
        var other = new GameEngine();

        first.Step(1f / 60f);

        Assert.Same(first, reader.SeenAtUpdate);
        Assert.Same(first, GameEngine.Current);
        Assert.NotSame(other, GameEngine.Current);
    }

    [Theory]
    [InlineData("click")]
    [InlineData("slider")]
    [InlineData("message")]
    public void What_the_host_calls_between_frames_runs_with_its_own_engine_current(string call)
    {
        // The host clicks and drags between frames, when the engine current on the thread may be another one (the
        // next launch, built before this one is shut down).
        var first = new GameEngine();
        var obj = first.CreateObject("Control");
        var reader = obj.AddComponent<CurrentReader>();
        var button = obj.AddComponent<Engine.UI.Button>();
        button.OnClick.AddListener(reader.Record);
        var slider = obj.AddComponent<Engine.UI.Slider>();
        slider.OnValueChanged.AddListener(_ => reader.Record());
        _ = new GameEngine();

        switch (call)
        {
            case "click":
                Assert.True(button.Click());
                break;
            case "slider":
                slider.Value = 0.5f;
                break;
            default:
                obj.SendMessage(nameof(CurrentReader.Record));
                break;
        }

        Assert.Same(first, reader.SeenWhenCalled);
    }

    [Fact]
    public void A_thread_that_has_had_no_engine_has_none_current()
    {
        _ = new GameEngine();
        (GameEngine? Current, Exception? Thrown) seen = default;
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
                onlyOwn &= GameEngine.Current == engine;
            }

            results[i] = (engine, Tallies.Current.Count, onlyOwn);
        })).ToList();

        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.NotSame(results[0].Engine, results[1].Engine);
        Assert.All(results, r => Assert.Equal(Frames, r.Count));
        Assert.All(results, r => Assert.True(r.OnlyOwn));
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

        Assert.Equal(0, Allocations.Least(2, 100, () => engine.Step(1f / 60f)));
        Assert.Equal(210, Tallies.Current.Count);
    }

    private sealed class Tally
    {
        public int Count;
    }

    private sealed class SlotCounter : Behaviour
    {
        protected internal override void Update() => Tallies.Current.Count++;
    }

    private sealed class CurrentReader : Behaviour
    {
        public GameEngine? SeenAtAwake { get; private set; }

        public GameEngine? SeenAtUpdate { get; private set; }

        public GameEngine? SeenWhenCalled { get; private set; }

        public void Record() => SeenWhenCalled = GameEngine.Current;

        protected internal override void Awake() => SeenAtAwake = GameEngine.Current;

        protected internal override void Update() => SeenAtUpdate = GameEngine.Current;
    }
}
