using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Core;

public class FrameTableTests
{
    /// <summary>
    /// The frame section of the engine page lists the built-in systems as the code's one table does: the same
    /// systems, in the same order, with the same phase and components, so that the page and the code read the same.
    /// </summary>
    [Fact]
    public void The_engine_page_lists_the_built_in_systems_as_the_frame_table_has_them()
    {
        var fromCode = new GameEngine().BuiltInSystems.Select(s => $"{s.Name} | {s.Phase} | {Runs(s)}");

        Assert.Equal(fromCode, SystemsOnTheEnginePage());
    }

    /// <summary>The table is read in run order: its phases come in the order the frame runs them, each in one block.</summary>
    [Fact]
    public void The_frame_table_lists_the_phases_in_the_order_the_frame_runs_them()
    {
        var phases = new GameEngine().BuiltInSystems.Select(s => s.Phase).ToList();

        Assert.Equal(phases.Order(), phases);
    }

    [Fact]
    public void Hooks_join_a_phase_at_its_start_or_its_end_each_in_the_order_added()
    {
        var engine = new GameEngine();
        var ran = new List<string>();
        float tweened = 0f;
        engine.Tweens.To(() => tweened, _ => ran.Add("tweens"), 1f, 10f);
        engine.AddFrameHook(EnginePhase.Motion, PhaseEdge.End, () => ran.Add("end 1"));
        engine.AddFrameHook(EnginePhase.Motion, PhaseEdge.Start, () => ran.Add("start 1"));
        engine.AddFrameHook(EnginePhase.Motion, PhaseEdge.End, () => ran.Add("end 2"));
        engine.AddFrameHook(EnginePhase.Motion, PhaseEdge.Start, () => ran.Add("start 2"));

        engine.Step(0.1f);

        Assert.Equal(["start 1", "start 2", "tweens", "end 1", "end 2"], ran);
    }

    private static string Runs(FrameSystem system) => string.Join(", ", system.Components?.Classes.Select(c => c.Name) ?? []);

    private static List<string> SystemsOnTheEnginePage()
    {
        var lines = File.ReadAllLines(Path.Combine(Repository.Root, "docs", "engine.md"));
        int header = Array.FindIndex(lines, l => l.StartsWith("| system | phase | runs |", StringComparison.Ordinal));
        var rows = new List<string>();
        for (int i = header + 2; i < lines.Length && lines[i].StartsWith('|'); i++)
        {
            var cells = lines[i].Trim('|').Split('|').Select(c => c.Trim()).ToArray();
            string name = cells[0].Split(" (")[0];
            string phase = cells[1].Trim('`');
            string runs = cells[2].Replace("`", string.Empty, StringComparison.Ordinal);
            rows.Add($"{name} | {phase} | {runs}");
        }

        return rows;
    }
}
