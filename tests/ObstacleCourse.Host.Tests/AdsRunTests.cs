/*
 * Runs the host's play command on the bundled content and judges it by its exit code and printed
 * output. Play runs the ads script under a chosen service profile, while the last test leaves the
 * script out. Expected lines carry their timestamps, so a change in the script's timing changes
 * them too.
 */
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Host.Tests;

/// <summary>The bundled ads script under the shipped service profiles: a video that pays, and one that never comes.</summary>
public sealed class AdsRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so every run has its own save folder.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly string _content = BundledContent.Folder;

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Only the first press differs by profile: with a video the coins reach 100 and the notice
    /// stays hidden, without one they stay at 0 and it shows. The later notice checks hold for
    /// both.
    /// </summary>
    [Theory]
    [InlineData("default.json", "> Coins Text: 100\n", "[  8.233] > NoAdNotice: No video available right now. Please try again later. (hidden)\n")]
    [InlineData("no-fill.json", "> Coins Text: 0\n", "[  8.233] > NoAdNotice: No video available right now. Please try again later.\n")]
    public void A_video_request_pays_when_a_video_fills_and_shows_the_notice_when_none_does(string profile, string coins, string firstPress)
    {
        var run = Play(profile);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains(coins, run.Output, StringComparison.Ordinal);
        Assert.Contains(firstPress, run.Output, StringComparison.Ordinal);

        // A second request 0.5 s after the first restarts the notice's full second: still up 1.4 s after the first, gone 1.1 s after the second.
        Assert.Contains("[ 17.733] > NoAdNotice: No video available right now. Please try again later.\n", run.Output, StringComparison.Ordinal);
        // The requests fall at about 16.333 and 16.833. Without the restart the notice would be
        // gone by 17.333, before the reading at 17.733; with it, it goes at about 17.833, just
        // before this one.
        Assert.Contains("[ 17.933] > NoAdNotice: No video available right now. Please try again later. (hidden)\n", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_fills_the_interstitial_loads_retry_with_doubling_delays()
    {
        var run = Play("no-fill.json");

        // Characters 1 to 7 hold the time after the opening bracket, as in "[  8.233]"; parsing
        // accepts the leading spaces. The failures below are cut the same way.
        var loads = run.Output.Split('\n')
            .Where(l => l.EndsWith("] Load Inters AppLovin", StringComparison.Ordinal))
            .Select(l => double.Parse(l[1..8], System.Globalization.CultureInfo.InvariantCulture))
            .ToList();
        var failures = run.Output.Split('\n')
            .Where(l => l.EndsWith("] Interstitial failed to load with error code: NoFill", StringComparison.Ordinal))
            .Select(l => double.Parse(l[1..8], System.Globalization.CultureInfo.InvariantCulture))
            .ToList();

        // Each retry waits 2^n seconds after the previous failure: 2, 4, 8, 16 ...
        Assert.True(loads.Count >= 4, run.ToString());
        // Load i is paired with the failure before it, so the first load has no delay to check.
        // The three gaps checked are 2, 4 and 8 s, compared to two decimals, which needs at least
        // four loads.
        for (int i = 1; i < 4; i++)
        {
            Assert.Equal(Math.Pow(2, i), loads[i] - failures[i - 1], precision: 2);
        }
    }

    [Fact]
    public void The_demo_run_ends_with_the_ads_account()
    {
        var run = HostRun.Of("play", "--content", _content, "--save-dir", _folder.Saves, "--fresh",
            "--services", Path.Combine(_content, "services", "default.json"));

        Assert.True(run.ExitCode == 0, run.ToString());
        // Only the text from the summary heading on is searched, so a similar line printed earlier
        // in the run cannot satisfy the checks.
        string summary = run.Output[run.Output.IndexOf("--- Summary", StringComparison.Ordinal)..];
        Assert.Contains("Ads: requests ", summary, StringComparison.Ordinal);
        Assert.Contains("  first network: ", summary, StringComparison.Ordinal);
        Assert.Contains("  second network: ", summary, StringComparison.Ordinal);
        Assert.Contains("Analytics events: ", summary, StringComparison.Ordinal);
    }

    private HostRun Play(string profile) => HostRun.Of(
        "play",
        "--content", _content,
        "--save-dir", _folder.Saves,
        "--fresh",
        "--script", Path.Combine(_content, "scripts", "ads.txt"),
        "--services", Path.Combine(_content, "services", profile));
}
