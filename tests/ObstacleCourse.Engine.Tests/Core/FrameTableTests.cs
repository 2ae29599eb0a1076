using System.Globalization;

namespace ObstacleCourse.Engine.Tests.Core;

public class FrameTableTests
{
    /// <summary>
    /// The frame section of the engine page lists the built-in systems as the code's one table does: the same
    /// systems, in the same order, with the same phase and order, so that the page and the code read the same.
    /// </summary>
    [Fact]
    public void The_engine_page_lists_the_built_in_systems_as_the_frame_table_has_them()
    {
        var fromCode = GameEngine.BuiltInSystems.Select(s => $"{s.Name} | {s.Phase} | {s.Order}");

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

    private static List<string> SystemsOnTheEnginePage()
    {
        var lines = File.ReadAllLines(Path.Combine(RepositoryRoot(), "docs", "engine.md"));
        int header = Array.FindIndex(lines, l => l.StartsWith("| system | phase | order |", StringComparison.Ordinal));
        var rows = new List<string>();
        for (int i = header + 2; i < lines.Length && lines[i].StartsWith('|'); i++)
        {
            var cells = lines[i].Trim('|').Split('|').Select(c => c.Trim()).ToArray();
            string name = cells[0].Split(" (")[0];
            string phase = cells[1].Trim('`');
            int order = int.Parse(cells[2].Replace('−', '-'), CultureInfo.InvariantCulture);
            rows.Add($"{name} | {phase} | {order}");
        }

        return rows;
    }

    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "docs", "engine.md")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("No docs/engine.md above the test's folder.");
    }
}
