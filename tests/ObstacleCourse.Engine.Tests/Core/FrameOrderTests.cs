using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Core;

public class FrameOrderTests
{
    /// <summary>Every phase of a frame that carries out a scene load, in the order the engine runs them.</summary>
    public static TheoryData<string, int> Phases => new()
    {
        { "hook BeginFrame", 0 },
        { "Old.OnDisable", 1 },
        { "Old.OnDestroy", 2 },
        { "New.Awake", 3 },
        { "New.OnEnable", 4 },
        { "scene loaded", 5 },
        { "New.Start", 6 },
        { "Keeper.FixedUpdate", 7 },
        { "hook FixedStep", 8 },
        { "main thread", 9 },
        { "Keeper.Update", 10 },
        { "Keeper.routine", 11 },
        { "Keeper.Ping", 12 },
        { "hook Motion", 13 },
        { "Keeper.LateUpdate", 14 },
        { "hook AfterLateUpdate", 15 },
        { "Keeper.end of frame", 16 },
        { "hook EndOfFrame", 17 },
        { "Doomed.OnDisable", 18 },
        { "Doomed.OnDestroy", 19 },
    };

    [Theory]
    [MemberData(nameof(Phases))]
    public void Each_phase_of_a_frame_runs_at_its_place(string phase, int expectedPlace)
    {
        var order = RecordOneFullFrame();

        Assert.Equal(expectedPlace, order.IndexOf(phase));
    }

    [Fact]
    public void A_frame_has_exactly_those_phases()
    {
        var order = RecordOneFullFrame();

        Assert.Equal(Phases.Select(row => row.Data.Item1), order);
    }

    /// <summary>
    /// Frame 1 loads scene "A" (an object that will be unloaded, and a keeper that survives loads). Everything is
    /// then set up so that frame 2 runs every phase once: it carries out the load of scene "B", runs a fixed step
    /// (frames of 0.02 s), a routine, a delayed call, a posted callback, an end-of-frame routine and a destroy.
    /// </summary>
    private static List<string> RecordOneFullFrame()
    {
        var game = new TestGame(frameTime: 0.02f);
        var engine = game.Engine;
        var journal = new Journal(engine);
        foreach (var phase in Enum.GetValues<EnginePhase>())
        {
            engine.AddFrameHook(phase, PhaseEdge.End, () => journal.Add($"hook {phase}"));
        }

        game.AddScene("A", s =>
        {
            s.CreateObject("Old").AddComponent<CallProbe>(p => (p.journal, p.only) = (journal, ["OnDisable", "OnDestroy"]));
            s.CreateObject("Keeper").AddComponent<CallProbe>(p =>
            {
                p.journal = journal;
                p.only = ["FixedUpdate", "Update", "LateUpdate"];
                p.onAwake = k => k.Engine.SurviveSceneLoads(k.GameObject);
                p.onUpdate = k =>
                {
                    if (k.Engine.Time.FrameCount == 2)
                    {
                        k.StartRoutine(k.Ticks("end of frame", () => WaitEndOfFrame.Instance, 1));
                        k.Engine.Destroy(k.Engine.Find("Doomed")!);
                    }
                };
            });
        });
        game.AddScene("B", s =>
        {
            s.CreateObject("New").AddComponent<CallProbe>(p => (p.journal, p.only) = (journal, ["Awake", "OnEnable", "Start"]));
            s.CreateObject("Doomed").AddComponent<CallProbe>(p => (p.journal, p.only) = (journal, ["OnDisable", "OnDestroy"]));
        });
        game.Load("A");

        var keeper = game.Find("Keeper").GetComponent<CallProbe>()!;
        keeper.StartRoutine(keeper.Ticks("routine", () => null, 1));
        keeper.Invoke(nameof(CallProbe.Ping), 0f);
        engine.MainThread.Post(() => journal.Add("main thread"));
        engine.Scenes.SceneLoaded += (_, _) => journal.Add("scene loaded");
        engine.Scenes.LoadScene("B");
        game.Step();

        return journal.InFrame(2);
    }
}
