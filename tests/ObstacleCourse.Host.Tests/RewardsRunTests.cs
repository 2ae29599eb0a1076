/*
 * Plays the bundled rewards script twice through the host's command line and reads the results
 * from the printed text. Both runs share one save folder and must stay in this order, since the
 * second is checked against the balances, claims and key count the first left behind. The game's
 * static state is reset before and after the test, so that only the saved files link the test's
 * runs to each other's progress and nothing passes to other tests.
 */
using ObstacleCourse.Game;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Host.Tests;

/// <summary>The bundled rewards script, played twice on one save folder: the second run starts from what the first kept.</summary>
public sealed class RewardsRunTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly string _content = BundledContent.Folder;

    public RewardsRunTests() => GameStatics.ResetAll();

    public void Dispose()
    {
        _folder.Dispose();
        GameStatics.ResetAll();
    }

    [Fact]
    public void Eight_days_of_daily_reward_a_weekly_key_and_the_settings_are_kept_for_the_next_run()
    {
        // No --fresh is passed, so the saves stay for the second run.
        var first = Play();

        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.DoesNotContain("ERROR", first.Output, StringComparison.Ordinal);
        // Day 0 is claimed twice because the eighth day starts the seven-day round again; the
        // week's key must still come only once.
        Assert.Equal(2, Count(first.Output, "[DailyReward] Marked day 0 as claimed"));
        Assert.Contains("> Coins Text: 100\n", first.Output, StringComparison.Ordinal);
        Assert.Contains("> skipped: cannot click \"Canvas/RewardPanel/DailyReward/Day3Button\": it is not interactable", first.Output, StringComparison.Ordinal);
        Assert.Equal(1, Count(first.Output, "[KeyReward] 7 days completed! Awarded 1 key"));
        Assert.Contains("[MusicChanger] Changed to track 9: plain-run", first.Output, StringComparison.Ordinal);
        Assert.Equal(2, Count(first.Output, "[CurrencyParticleEffect] UI particle disabled!\n"));
        Assert.Equal(1, Count(first.Output, "Coin particle started"));
        Assert.Equal(0, Count(first.Output, "Diamond particle started"));
        Assert.Contains("Balances: Gold 600, Diamonds 10, Keys 1", first.Output, StringComparison.Ordinal);
        // "(absent)" shows that the folder held no such value before this run, so the number was
        // stored by the script.
        Assert.Contains("SFXVolume: (absent) -> 0.6", first.Output, StringComparison.Ordinal);
        Assert.Contains("MusicVolume: (absent) -> 0.25", first.Output, StringComparison.Ordinal);

        var second = Play();

        Assert.True(second.ExitCode == 0, second.ToString());
        // The opening texts must equal the first run's closing balances: 600, 10 and 1.
        Assert.Contains("> Coins Text: 600 | Diamonds Text: 10 | Keys Text: 1\n", second.Output, StringComparison.Ordinal);

        // Day 1 shows its marker from the first run, and day 2 is due at once.
        Assert.Contains("> Marker: Claimed | Marker: Claimed (hidden) |", second.Output, StringComparison.Ordinal);
        Assert.Contains("Day1Button: Day 1: 50 Gold (it is not interactable) | Day2Button: Day 2: 100 Gold |", second.Output, StringComparison.Ordinal);
        Assert.Contains("[DailyReward] Marked day 1 as claimed", second.Output, StringComparison.Ordinal);
        Assert.Equal(0, Count(second.Output, "[KeyReward] 7 days completed!"));
        Assert.Contains("Keys 1", second.Output, StringComparison.Ordinal);
        // Reads the save file itself, so the key count is confirmed on disk and not only in the
        // printed summary.
        Assert.Equal(1, _folder.SavedInts()["Keys"]);
    }

    private HostRun Play() =>
        HostRun.Of("play", "--content", _content, "--save-dir", _folder.Saves, "--script", Path.Combine(_content, "scripts", "rewards.txt"));

    /// <summary>
    /// Counts matches that do not overlap, going on behind each one: "aa" occurs twice in "aaaa".
    /// The part must not be empty, since its length is what moves the search forward.
    /// </summary>
    private static int Count(string text, string part)
    {
        int count = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal))
        {
            count++;
        }

        return count;
    }
}
