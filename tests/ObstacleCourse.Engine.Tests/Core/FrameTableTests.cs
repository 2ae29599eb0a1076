using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Core;

public class FrameTableTests
{
    /// <summary>
    /// The frame section of the engine page lists the built-in systems as the code's one table does: the same
    /// systems, in the same order, with the same phase, place and components, so that the page and the code read the same.
    /// </summary>
    [Fact]
    public void The_engine_page_lists_the_built_in_systems_as_the_frame_table_has_them()
    {
        var fromCode = GameEngine.BuiltInSystems.Select(s => $"{s.Name} | {s.Phase} | {s.Place} | {Runs(s)}");

        Assert.Equal(fromCode, SystemsOnTheEnginePage());
    }

    [Fact]
    public void Every_built_in_system_is_hooked_in_once_when_the_engine_is_made()
    {
        var engine = new GameEngine();

        Assert.All(Enum.GetValues<EnginePhase>(), phase => Assert.Equal(
            GameEngine.BuiltInSystems.Count(s => s.Phase == phase),
            engine.HookCount(phase)));
    }

    [Fact]
    public void A_hook_runs_at_its_place_among_the_built_in_systems_of_its_phase()
    {
        var engine = new GameEngine();
        var ran = new List<string>();
        engine.AddFrameHook(EnginePhase.Motion, FramePlace.Last, () => ran.Add("last"));
        foreach (var system in GameEngine.BuiltInSystems.Where(s => s.Phase == EnginePhase.Motion).Reverse())
        {
            engine.AddFrameHook(EnginePhase.Motion, FramePlace.After(system.Name), () => ran.Add($"after {system.Name}"));
            engine.AddFrameHook(EnginePhase.Motion, FramePlace.Before(system.Name), () => ran.Add($"before {system.Name}"));
        }

        engine.AddFrameHook(EnginePhase.Motion, FramePlace.First, () => ran.Add("first"));

        engine.Step(0.1f);

        Assert.Equal(
            [
                "first",
                "before tweens", "after tweens",
                "before timelines", "after timelines",
                "before navigation agents", "after navigation agents",
                "before route movers", "after route movers",
                "before animators", "after animators",
                "last",
            ],
            ran);
        Assert.Throws<ArgumentException>(() => engine.AddFrameHook(EnginePhase.FixedStep, FramePlace.After("tweens"), () => { }));
    }

    [Fact]
    public void A_frame_table_ranks_each_system_by_the_chain_of_places_of_its_phase()
    {
        Assert.Equal([0, 1, 2, 0], GameEngine.Rank(Table("after tweens", "after timelines")));
    }

    /// <summary>Two systems at one place, a system after itself, one placed last, one after a system of another phase.</summary>
    [Theory]
    [InlineData("after tweens", "after tweens")]
    [InlineData("after timelines", "after tweens")]
    [InlineData("after tweens", "last")]
    [InlineData("after tweens", "after physics")]
    public void A_frame_table_whose_places_do_not_make_one_chain_per_phase_is_refused(string timelines, string animators)
    {
        Assert.Throws<InvalidOperationException>(() => GameEngine.Rank(Table(timelines, animators)));
    }

    private static FrameSystem[] Table(string timelines, string animators)
    {
        static FramePlace Parse(string place) => place == "last" ? FramePlace.Last : FramePlace.After(place["after ".Length..]);

        return
        [
            new("tweens", EnginePhase.Motion, FramePlace.First, static e => e.Tweens.Update),
            new("timelines", EnginePhase.Motion, Parse(timelines), static e => e.Timelines.Advance),
            new("animators", EnginePhase.Motion, Parse(animators), static e => e.Animators.Advance),
            new("physics", EnginePhase.FixedStep, FramePlace.First, static e => e.Physics.FixedStep),
        ];
    }

    private static string Runs(FrameSystem system) => string.Join(", ", system.Runs?.Classes.Select(c => c.Name) ?? []);

    private static List<string> SystemsOnTheEnginePage()
    {
        var lines = File.ReadAllLines(Path.Combine(Repository.Root, "docs", "engine.md"));
        int header = Array.FindIndex(lines, l => l.StartsWith("| system | phase | place | runs |", StringComparison.Ordinal));
        var rows = new List<string>();
        for (int i = header + 2; i < lines.Length && lines[i].StartsWith('|'); i++)
        {
            var cells = lines[i].Trim('|').Split('|').Select(c => c.Trim()).ToArray();
            string name = cells[0].Split(" (")[0];
            string phase = cells[1].Trim('`');
            string runs = cells[3].Replace("`", string.Empty, StringComparison.Ordinal);
            rows.Add($"{name} | {phase} | {cells[2]} | {runs}");
        }

        return rows;
    }
}
