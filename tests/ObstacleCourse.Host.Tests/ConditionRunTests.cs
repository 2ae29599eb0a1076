/*
 * Plays scripts through the host's command line under a missing connection or a service profile
 * and checks the exit code, the summary and the error output. A run passes when its logged errors
 * are declared and its script finishes; an undeclared error or a failed script line gives exit
 * code 1. Scripts and profiles made for a test are written to a temporary folder, which also holds
 * the saves.
 */
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Host.Tests;

/// <summary>
/// The documented conditions of a run (no internet, a service profile) declare the error lines the game logs for
/// them: a run under them fails only where its script does, and the summary still tells those lines.
/// </summary>
public sealed class ConditionRunTests : IDisposable
{
    /// <summary>
    /// These three lines also open the video script below, so adding or removing one shifts the
    /// line number which that test expects.
    /// </summary>
    private const string ToTheMenu = """
        click? Canvas/ConsentPanel/AcceptButton 2
        wait-log "Scene loaded: MainMenu" 10
        wait 3
        """;

    /// <summary>
    /// The time is part of the expected text, so a change in when the update fails breaks both
    /// cases that use this line.
    /// </summary>
    private const string FlakyUpdate = "Declared errors (--services flaky.json): 1, the first at 3.817 s: CompleteUpdate failed: InternalError\n";

    private readonly TempFolder _folder = new();
    private readonly string _content = BundledContent.Folder;

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The third value must appear word for word in the summary, its count and time of the first
    /// error included.
    /// </summary>
    [Theory]
    [InlineData("menu", "--offline", "Declared errors (--offline): 2, the first at 0.217 s: Failed to initialize Online Services: No internet connection.\n")]
    [InlineData("ads.txt", "--offline", "Declared errors (--offline): 2, the first at 0.217 s: Failed to initialize Online Services: No internet connection.\n")]
    [InlineData("rewards.txt", "flaky.json", FlakyUpdate)]
    [InlineData("ads.txt", "flaky.json", FlakyUpdate)]
    public void A_script_that_needs_nothing_the_condition_takes_away_passes_and_its_summary_tells_the_declared_lines(string script, string condition, string declared)
    {
        var run = Play(script, condition);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains(declared, Summary(run), StringComparison.Ordinal);
        Assert.EndsWith("Script: finished\n", run.Output, StringComparison.Ordinal);
        Assert.Equal(string.Empty, run.Error);
    }

    [Fact]
    public void A_rewarded_video_offline_fails_the_run_on_the_line_that_waits_for_it_and_on_nothing_else()
    {
        string script = _folder.Write("video.txt", $"""
            {ToTheMenu}
            click Canvas/MainMenuPanel/ShopButton
            wait-active Canvas/ShopPanel 1
            wait 0.2
            click Canvas/ShopPanel/WatchVideoButton
            wait-log "Rewarded ad received reward" 10
            """);

        var run = HostRun.Of("play", "--content", _content, "--save-dir", _folder.Saves, "--fresh", "--offline", "--script", script);

        string failed = $"{script}:8: no log line containing \"Rewarded ad received reward\" within 10 s";
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("Declared errors (--offline): ", Summary(run), StringComparison.Ordinal);
        Assert.EndsWith($"Script: FAILED at {failed}\n", run.Output, StringComparison.Ordinal);
        Assert.Equal($"Script failed at {failed}\n", run.Error);
    }

    [Fact]
    public void A_line_the_profile_does_not_declare_still_fails_the_run()
    {
        // The declared text "CompleteUpdate failed" does not occur in the logged "Update check
        // failed: InternalError", so the error stays undeclared although the profile itself causes
        // it.
        string profile = _folder.Write("failing-check.json", """{ "store": { "update": { "checkError": "InternalError" } }, "declaredErrors": [ "CompleteUpdate failed" ] }""");

        var run = HostRun.Of("play", "--content", _content, "--save-dir", _folder.Saves, "--fresh", "--services", profile, "--script", _folder.Write("menu.txt", ToTheMenu))
            .ExpectError("Update check failed: InternalError");

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Equal("Run failed: Undeclared errors: 1, the first at 0.317 s: Update check failed: InternalError\n", run.Error);
        // The declared error never came up in this run, so the output must not report any.
        Assert.DoesNotContain("Declared errors", run.Output, StringComparison.Ordinal);
    }

    private HostRun Play(string script, string condition)
    {
        // "menu" stands for the short script above, written to the temporary folder; any other
        // name is a file in the content's scripts folder.
        string path = script == "menu" ? _folder.Write("menu.txt", ToTheMenu) : Path.Combine(_content, "scripts", script);
        // A condition that starts with two dashes is passed on as an option; otherwise it names a
        // profile, so "flaky.json" becomes --services with its path in the services folder.
        string[] with = condition.StartsWith("--", StringComparison.Ordinal) ? [condition] : ["--services", Path.Combine(_content, "services", condition)];
        return HostRun.Of(["play", "--content", _content, "--save-dir", _folder.Saves, "--fresh", "--script", path, .. with]);
    }

    /// <summary>
    /// Cuts the output from the summary heading to the end, so that text logged earlier cannot
    /// satisfy a check. Without a heading IndexOf gives -1 and the slice throws, which fails the
    /// test.
    /// </summary>
    private static string Summary(HostRun run) => run.Output[run.Output.IndexOf("--- Summary", StringComparison.Ordinal)..];
}
