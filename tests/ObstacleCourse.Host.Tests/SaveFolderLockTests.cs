using System.Diagnostics;
using ObstacleCourse.Host;
using ObstacleCourse.Host.Scripting;
using ObstacleCourse.TestSupport;
using static ObstacleCourse.Host.Scripting.ScriptSteps;

namespace ObstacleCourse.Host.Tests;

/// <summary>
/// A save folder serves one running game: a second game on it, in this process or another, is refused before it
/// plays and leaves the first one's progress alone; the folder is free again once the first ends, killed or not.
/// </summary>
public sealed class SaveFolderLockTests : IDisposable
{
    private const string Scene = """{ "objects": [ { "name": "Canvas" } ] }""";

    private readonly TempFolder _folder = new();
    private readonly ScriptParser _parser;
    private HostRun? _beside;

    public SaveFolderLockTests()
    {
        _folder.Write("content/build.json", """{ "scenes": [ { "name": "Still", "file": "scenes/Still.json" } ] }""");
        _folder.Write("content/scenes/Still.json", Scene);

        // Script commands of the tests' own: one that stores some progress, and one that plays a second game on the
        // same save folder while this one runs.
        _parser = new([
            .. ScriptCommands.All,
            new ScriptCommand("earn", "earn <gold>", l => Now(c => c.Engine.Prefs.SetInt("Gold", l.Int(0)))),
            new ScriptCommand("play-beside", "play-beside", _ => Now(_ => _beside = Play("earn 1\nwait 0.1"))),
        ]);
    }

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_second_game_on_a_folder_in_use_is_refused_in_one_line_and_the_first_keeps_its_progress()
    {
        var first = Play("earn 450\nwait 0.1\nplay-beside\nwait 0.1");

        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.True(_beside!.ExitCode == 2, _beside.ToString());
        Assert.Equal(
            $"--save-dir: \"{_folder.Saves}\" is in use by another game that is running; wait until it ends, or give this one another folder\n",
            _beside.Error);
        Assert.Equal(string.Empty, _beside.Output);
        Assert.Equal(450, _folder.SavedInts()["Gold"]);

        var next = Play("earn 500\nwait 0.1");
        Assert.True(next.ExitCode == 0, next.ToString());
        Assert.Equal(500, _folder.SavedInts()["Gold"]);
    }

    [Fact]
    public void A_game_in_another_process_holds_the_folder_until_it_is_killed()
    {
        string hold = _folder.Write("hold.txt", string.Join('\n', Enumerable.Repeat("wait 3600", 100)));
        using var other = Process.Start(new ProcessStartInfo(DotnetHost(), [
            Path.Combine(AppContext.BaseDirectory, "ObstacleCourse.Host.dll"),
            "play", "--content", _folder.Content, "--save-dir", _folder.Saves, "--script", hold, "--fps", "240",
        ])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        try
        {
            // The folder is held before the game says where it saves.
            while (other.StandardOutput.ReadLine() is { } line && !line.StartsWith("Save folder: ", StringComparison.Ordinal))
            {
            }

            var refused = Play("earn 1\nwait 0.1");
            Assert.True(refused.ExitCode == 2, refused.ToString());
            Assert.Contains("is in use by another game that is running", refused.Error, StringComparison.Ordinal);
        }
        finally
        {
            other.Kill(entireProcessTree: true);
            other.WaitForExit();
        }

        var after = Play("earn 7\nwait 0.1");
        Assert.True(after.ExitCode == 0, after.ToString());
        Assert.Equal(7, _folder.SavedInts()["Gold"]);
    }

    private HostRun Play(string script) =>
        HostRun.Play(new PlayOptions { Content = _folder.Content, SaveDir = _folder.Saves, Script = _folder.Write($"script-{Guid.NewGuid():N}.txt", script) }, _parser);

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
}
