using ObstacleCourse.Game;
using ObstacleCourse.Host;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Host.Tests;

/// <summary>The bundled demo, run by the host in this process, as a player's first and later starts.</summary>
public sealed class DemoRunTests : IDisposable
{
    private const string Balances = "\"Canvas/Balances/Coins Text\" \"Canvas/Balances/Diamonds Text\" \"Canvas/Balances/Keys Text\"";

    /// <summary>A later start that goes back into level 2 from the menu's continue button.</summary>
    private const string ResumeScript = $"""
        click? Canvas/ConsentPanel/AcceptButton 2
        wait-log "Scene loaded: MainMenu" 10
        show {Balances}
        click Canvas/MainMenuPanel/PlayButton
        wait-log "[Resume Logic] Level 6" 1
        click Canvas/PlayMenuPanel/LevelList/Level1Button
        show Canvas/Level1Panel/ContinueButton
        click Canvas/Level1Panel/CloseButton
        click Canvas/PlayMenuPanel/LevelList/Level2Button
        click Canvas/Level2Panel/ContinueButton
        wait-log "[HandleResumeSpawn] Resumed at coin 2" 3
        wait-active "Main Camera" 5
        expect position Player -0.1 -0.01 14.9 0.1 0.01 15.1
        """;

    private readonly TempFolder _folder = new();
    private readonly string _content = BundledContent.Folder;

    public void Dispose()
    {
        _folder.Dispose();
    }

    [Fact]
    public void A_first_run_accepts_the_consent_panel_and_the_next_run_goes_straight_to_the_splash()
    {
        var first = Play();
        var second = Play();
        var fresh = Play("--fresh");

        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.DoesNotContain("> skipped:", first.Output, StringComparison.Ordinal);
        Assert.Contains("  ConsentAd: (absent) -> 1\n", first.Output, StringComparison.Ordinal);

        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Contains("> skipped: cannot click \"Canvas/ConsentPanel/AcceptButton\": it is not active in the hierarchy after 2 s", second.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("  ConsentAd:", second.Output, StringComparison.Ordinal);

        // A later start plays the same road on top of the stored balances; an emptied store asks again and starts from nothing.
        Assert.Contains("Balances: Gold 450, Diamonds 4, Keys 0\n", second.Output, StringComparison.Ordinal);
        Assert.True(fresh.ExitCode == 0, fresh.ToString());
        Assert.DoesNotContain("> skipped:", fresh.Output, StringComparison.Ordinal);
        Assert.Contains("Balances: Gold 225, Diamonds 2, Keys 0\n", fresh.Output, StringComparison.Ordinal);

        // What a fresh start changed is counted from the empty store it started with, not from the file it replaced.
        Assert.Contains("  Gold: (absent) -> 225\n", fresh.Output, StringComparison.Ordinal);
        Assert.Contains("  ConsentAd: (absent) -> 1\n", fresh.Output, StringComparison.Ordinal);
        Assert.DoesNotContain(" -> (absent)\n", fresh.Output, StringComparison.Ordinal);

        foreach (var run in new[] { first, second, fresh })
        {
            // The splash runs its 5 s from the first frame (at once, or on the accept in that frame); the load follows a frame later.
            Assert.Contains("[  5.033] Scene loaded: MainMenu (1)\n", run.Output, StringComparison.Ordinal);
            Assert.Contains("[Device] Open URL \"market://details?id=com.example.obstaclecourse\"", run.Output, StringComparison.Ordinal);
            Assert.Contains("> NewGameButton: New Game | ContinueButton: Continue (it is not interactable)\n", run.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("ERROR", run.Output, StringComparison.Ordinal);
        }

        Assert.Contains("\"ConsentAd\": {\"int\":1}", File.ReadAllText(Path.Combine(_folder.Saves, GameBoot.PreferenceFileName)), StringComparison.Ordinal);
    }

    [Fact]
    public void The_demo_plays_the_main_road_and_a_second_run_resumes_level_2_at_the_saved_checkpoint()
    {
        var road = Play();

        Assert.True(road.ExitCode == 0, road.ToString());
        Assert.Contains("Scene: Level2 (build index 3)", road.Output, StringComparison.Ordinal);

        // What the player reads along the road: three coins of 5 gold, the checkpoints passed, the doubled reward of
        // 200 gold and 2 diamonds, level 1's continue button off once it is completed, and two coins of level 2.
        AssertInOrder(
            road.Output,
            "> Coins Text: 0 | Diamonds Text: 0 | Keys Text: 0\n",
            "> ProgressText: 1/3 | Coins Text: 10\n",
            "> ProgressText: 2/3 | Coins Text: 15\n",
            "[DeathUI] Shown (fall death: True)",
            "[DeathUI] Teleported to last checkpoint",
            "[DeathUI] Shown (fall death: False)",
            "[DeathUI] Skipped to next checkpoint",
            "Claimed 2x Reward: 200 Gold + 2 Diamonds",
            "> Coins Text: 215 | Diamonds Text: 2 | Keys Text: 0\n",
            "> ContinueButton: Continue (it is not interactable)\n",
            "[ResumeGame] Resuming from checkpoint - CoinID: 2",
            "> ProgressText: 1/3 | Coins Text: 225 | Diamonds Text: 2 | Keys Text: 0\n",
            "Balances: Gold 225, Diamonds 2, Keys 0\nLevel keys: Level_2_Completed 1, Level_3_LastCoinID 2\n");

        var saved = _folder.SavedInts();
        Assert.Equal((225, 2, 0), (saved["Gold"], saved["Diamonds"], saved["Keys"]));
        Assert.Equal(1, saved["Level_2_Completed"]);
        Assert.Equal(2, saved["Level_3_LastCoinID"]);
        Assert.Equal(0, saved["ShouldResumeFromCheckpoint"]);

        // The chest cleared level 1's checkpoint keys.
        Assert.DoesNotContain("Level_2_LastCoinID", saved.Keys);
        Assert.DoesNotContain("LastCoinID_2", saved.Keys);

        var later = Play("--script", _folder.Write("resume.txt", ResumeScript));

        Assert.True(later.ExitCode == 0, later.ToString());
        Assert.Contains("> skipped: cannot click \"Canvas/ConsentPanel/AcceptButton\"", later.Output, StringComparison.Ordinal);
        AssertInOrder(
            later.Output,
            "> Coins Text: 225 | Diamonds Text: 2 | Keys Text: 0\n",
            "[Resume Logic] Level 1 Checkpoint: False | Completed: True | LastCoinID: 0",
            "[Resume Logic] Level 2 Checkpoint: True | Completed: False | LastCoinID: 2",
            "> ContinueButton: Continue (it is not interactable)\n",
            "[HandleResumeSpawn] Teleported to: (0.00, 0.50, 15.00)",
            "Level keys: Level_2_Completed 1, Level_3_LastCoinID 2\n");
    }

    private static void AssertInOrder(string output, params string[] parts)
    {
        int from = 0;
        foreach (string part in parts)
        {
            int at = output.IndexOf(part, from, StringComparison.Ordinal);
            Assert.True(at >= 0, $"\"{part}\" does not follow in the output:\n{output[from..]}");
            from = at + part.Length;
        }
    }

    private HostRun Play(params string[] args) =>
        HostRun.Of(["play", "--content", _content, "--save-dir", _folder.Saves, .. args]);
}
