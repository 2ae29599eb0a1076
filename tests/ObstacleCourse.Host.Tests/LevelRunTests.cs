using ObstacleCourse.Game;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Host.Tests;

/// <summary>Each level played to its chest by its bundled script, as a player on the touch controls would: the six with
/// continue buttons, the plain level, and Level 8 and Level 9 with their own death screens.</summary>
public sealed class LevelRunTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly string _content = BundledContent.Folder;

    public void Dispose()
    {
        _folder.Dispose();
    }

    /// <summary>Level n is build index n + 1, and its script is named after the level.</summary>
    public static TheoryData<int> Levels => [1, 2, 3, 4, 5, 6, 7, 8, 9];

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_level_script_reaches_the_chest_claims_the_reward_and_returns_to_the_menu_on_a_first_and_a_later_run(int level)
    {
        int buildIndex = level + 1;
        string script = Path.Combine(_content, "scripts", FormattableString.Invariant($"level{level}.txt"));

        // A later run on the same save folder finds the level finished and plays it again all the same.
        foreach (string run in new[] { "first", "later" })
        {
            var played = HostRun.Of("play", "--content", _content, "--save-dir", _folder.Saves, "--script", script);

            Assert.True(played.ExitCode == 0, $"{run} run: {played}");
            Assert.Contains("Scene: MainMenu (build index 1)", played.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("ERROR", played.Output, StringComparison.Ordinal);
            Assert.Equal(1, _folder.SavedInts().GetValueOrDefault(FormattableString.Invariant($"Level_{buildIndex}_Completed"), -1));
        }
    }
}
