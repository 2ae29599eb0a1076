using ObstacleCourse.Host.Scripting;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Host.Tests;

public class ScriptPageTests
{
    /// <summary>
    /// The script page's command table lists the commands as the host's command table has them: the same commands, in
    /// the same order, with the same usage, so that a command added, renamed or dropped cannot leave the page behind.
    /// </summary>
    [Fact]
    public void The_script_page_lists_every_command_with_its_usage_as_the_command_table_has_them()
    {
        var fromCode = ScriptCommands.All.Select(c => c.Usage);

        Assert.Equal(fromCode, UsagesOnTheScriptPage());
    }

    private static List<string> UsagesOnTheScriptPage()
    {
        var lines = File.ReadAllLines(Path.Combine(Repository.Root, "docs", "scripts.md"));
        int header = Array.FindIndex(lines, l => l.StartsWith("| usage | effect |", StringComparison.Ordinal));
        Assert.True(header >= 0, "docs/scripts.md has no \"| usage | effect |\" table.");
        var rows = new List<string>();
        for (int i = header + 2; i < lines.Length && lines[i].StartsWith('|'); i++)
        {
            // The first cell is the usage in backticks; a "|" in it is written "\|" so that the row keeps its columns.
            int open = lines[i].IndexOf('`', StringComparison.Ordinal);
            int close = lines[i].IndexOf('`', open + 1);
            rows.Add(lines[i][(open + 1)..close].Replace("\\|", "|", StringComparison.Ordinal));
        }

        return rows;
    }
}
