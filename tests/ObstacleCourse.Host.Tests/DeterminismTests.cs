using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Host.Tests;

/// <summary>The same scenes, script, seed and frame rate give the same run, line for line.</summary>
public sealed class DeterminismTests : IDisposable
{
    private readonly TempFolder _first = new();
    private readonly TempFolder _second = new();
    private readonly string _content = BundledContent.Folder;

    public void Dispose()
    {
        _first.Dispose();
        _second.Dispose();
    }

    [Fact]
    public void Two_fresh_runs_of_the_demo_print_the_same_log_and_summary()
    {
        var a = Play(_first, "--seed", "7");
        var b = Play(_second, "--seed", "7");
        var other = Play(_second, "--fresh", "--seed", "8");

        Assert.True(a.ExitCode == 0, a.ToString());
        Assert.Equal(WithoutSaveFolder(a.Output), WithoutSaveFolder(b.Output));

        // The seed reaches the game: effect pitches are drawn from it.
        Assert.NotEqual(WithoutSaveFolder(a.Output), WithoutSaveFolder(other.Output));
    }

    private HostRun Play(TempFolder folder, params string[] args) =>
        HostRun.Of(["play", "--content", _content, "--save-dir", folder.Saves, "--fresh", .. args]);

    private static string[] WithoutSaveFolder(string output) =>
        output.Split('\n').Where(l => !l.Contains(Path.GetTempPath(), StringComparison.Ordinal)).ToArray();
}
