/*
 * Plays the bundled moves script for Level 1 through the host and judges the run by its exit code,
 * output and errors. The full script must finish without warnings or errors, and the same script
 * without its last jump must fail at the landing check, which shows that the check depends on that
 * jump.
 */
using ObstacleCourse.Game;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Host.Tests;

/// <summary>Level 1, the demo course, crossed by its bundled moves script, as a player on the touch controls would.</summary>
public sealed class CourseRunTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly string _content = BundledContent.Folder;

    /// <summary>
    /// Game statics outlive a single test, so they are reset here and again on disposal.
    /// </summary>
    public CourseRunTests() => GameStatics.ResetAll();

    public void Dispose()
    {
        _folder.Dispose();
        GameStatics.ResetAll();
    }

    private string CourseScript => File.ReadAllText(Path.Combine(_content, "scripts", "level1-moves.txt"));

    [Fact]
    public void The_course_script_walks_sprints_jumps_and_double_jumps_to_the_landing_platform()
    {
        var run = Play(CourseScript);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Scene: Level1 (build index 2)", run.Output, StringComparison.Ordinal);
        Assert.Contains("[Audio] Play \"footstep-", run.Output, StringComparison.Ordinal);
        // Exactly three landing sounds are expected, so an extra bounce or a missed landing fails
        // even if the script finishes.
        Assert.Equal(3, Count(run.Output, "[Audio] Play \"land\""));
        Assert.DoesNotContain("WARNING", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("ERROR", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_the_air_jump_the_gap_is_not_crossed_and_the_run_fails_at_the_landing_check()
    {
        // The last press is the jump in the air over the gap.
        string script = CourseScript;
        int last = script.LastIndexOf("press Jump\n", StringComparison.Ordinal);
        // Takes out just that one line. If the script had no such line, the index would be -1 and
        // Remove would throw, so the unchanged script is never played by mistake.
        var run = Play(script.Remove(last, "press Jump\n".Length));

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("expected \"Player\" within (-0.10, 0.59, 36.00) .. (0.10, 0.61, 44.00), found it at", run.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Divides the number of characters lost by removing the part by the part's length: three hits
    /// of a 19-character part remove 57, and 57 / 19 is 3. The part must not be empty.
    /// </summary>
    private static int Count(string text, string part) => (text.Length - text.Replace(part, string.Empty, StringComparison.Ordinal).Length) / part.Length;

    private HostRun Play(string script)
    {
        string path = _folder.Write("course.txt", script);
        return HostRun.Of("play", "--content", _content, "--save-dir", _folder.Saves, "--script", path);
    }
}
