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

    /// <summary>What a user looks up about an option reads alike on the script page and in `play --help`.</summary>
    [Theory]
    [InlineData("--fps", "1 to 1000")]
    [InlineData("--fps", "60")]
    [InlineData("--seconds", "fails the run")]
    [InlineData("--memory-mb", "4096")]
    [InlineData("--services", "content/services/default.json")]
    [InlineData("--services", "no-fill.json")]
    [InlineData("--quiet", "warnings")]
    [InlineData("--seed", "1")]
    [InlineData("--expect-error", "at least one must come")]
    public void The_script_page_and_play_help_give_an_options_range_default_and_outcome_alike(string option, string fact)
    {
        var help = HostRun.Of("play", "--help");
        var page = File.ReadAllLines(Path.Combine(Repository.Root, "docs", "scripts.md"));

        Assert.Contains(fact, OptionHelp(help.Output, option), StringComparison.Ordinal);
        Assert.Contains(fact, Assert.Single(page, l => l.StartsWith($"| `{option}", StringComparison.Ordinal)), StringComparison.Ordinal);
    }

    // The option's entry in the help, with any lines its description wraps onto.
    private static string OptionHelp(string help, string option)
    {
        var lines = help.Split('\n');
        int at = Array.FindIndex(lines, l => l.TrimStart().StartsWith(option + " ", StringComparison.Ordinal));
        Assert.True(at >= 0, $"play --help has no {option}:\n{help}");
        return string.Join(' ', lines.Skip(at).TakeWhile((l, i) => i == 0 || !l.TrimStart().StartsWith('-')).Select(l => l.Trim()));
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
