using ObstacleCourse.Host;

namespace ObstacleCourse.Game.Tests.Host;

/// <summary>The bundled demo, run by the host in this process, as a player's first and later starts.</summary>
public sealed class DemoRunTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly string _content = ContentLocator.Find(null, out _) ?? throw new InvalidOperationException("No content folder.");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_first_run_accepts_the_consent_panel_and_the_next_run_goes_straight_to_the_splash()
    {
        var first = Play();
        var second = Play();
        var fresh = Play("--fresh");

        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.DoesNotContain("> skipped:", first.Output, StringComparison.Ordinal);
        // The consent answer, and the checkpoint manager's first-start seeding of ten scenes' checkpoint keys.
        Assert.Contains("Saved keys changed: 11\n  ConsentAd: (absent) -> 1\n  LastCoinID_0: (absent) -> 0\n", first.Output, StringComparison.Ordinal);
        Assert.Contains("  LastCoinID_9: (absent) -> 0\n", first.Output, StringComparison.Ordinal);

        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Contains("> skipped: cannot click \"Canvas/ConsentPanel/AcceptButton\": it is not active in the hierarchy after 2 s", second.Output, StringComparison.Ordinal);
        Assert.Contains("Saved keys changed: 0\n", second.Output, StringComparison.Ordinal);

        // An emptied store asks again.
        Assert.True(fresh.ExitCode == 0, fresh.ToString());
        Assert.DoesNotContain("> skipped:", fresh.Output, StringComparison.Ordinal);

        foreach (var run in new[] { first, second, fresh })
        {
            // The splash runs its 5 s from the first frame (at once, or on the accept in that frame); the load follows a frame later.
            Assert.Contains("[  5.033] Scene loaded: MainMenu (1)\n", run.Output, StringComparison.Ordinal);
            Assert.Contains("[Device] Open URL \"market://details?id=com.example.obstaclecourse\"", run.Output, StringComparison.Ordinal);
            Assert.Contains("> NewGameButton: New Game | ContinueButton: Continue (it is not interactable)\n", run.Output, StringComparison.Ordinal);
            Assert.Contains("> Coins Text: 0 | Diamonds Text: 0 | Keys Text: 0\n", run.Output, StringComparison.Ordinal);
            Assert.Contains("Scene: MainMenu (build index 1)", run.Output, StringComparison.Ordinal);
        }

        Assert.Contains("\"ConsentAd\": {\"int\":1}", File.ReadAllText(Path.Combine(_folder.Saves, PlaySession.PreferenceFileName)), StringComparison.Ordinal);
    }

    private HostRun Play(params string[] args) =>
        HostRun.Of(["play", "--content", _content, "--save-dir", _folder.Saves, .. args]);
}
