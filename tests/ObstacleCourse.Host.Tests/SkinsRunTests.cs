/*
 * Checks that skin purchases and the chosen character survive from one game to the next, by what
 * two host runs print and by the integers saved between them. Both runs go through Play with the
 * same script and the same save folder, so differences in output come from the progress the first
 * one left. Their order therefore matters: the first must start on an empty folder.
 */
using ObstacleCourse.Game;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Host.Tests;

/// <summary>The bundled skins script, played twice on one save folder: the second run finds the skins and the character it chose.</summary>
public sealed class SkinsRunTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly string _content = BundledContent.Folder;

    /// <summary>
    /// The game's static state outlives a test, so it is cleared before this one as well as after
    /// it, whatever ran earlier.
    /// </summary>
    public SkinsRunTests() => GameStatics.ResetAll();

    public void Dispose()
    {
        _folder.Dispose();
        GameStatics.ResetAll();
    }

    [Fact]
    public void Skins_bought_for_gold_and_a_diamond_stay_owned_and_the_chosen_character_stays_selected_for_the_next_run()
    {
        var first = Play();

        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.DoesNotContain("ERROR", first.Output, StringComparison.Ordinal);
        Assert.Equal(1, Count(first.Output, "] Not enough currency — opening shop..."));
        Assert.Contains("> CloseButton: (no label) (hidden)", first.Output, StringComparison.Ordinal);
        Assert.Contains("> Price: 100 Coins\n", first.Output, StringComparison.Ordinal);
        Assert.Contains("> Price: 1 Diamonds\n", first.Output, StringComparison.Ordinal);
        Assert.Contains("Purchased HeadGear_1 successfully!", first.Output, StringComparison.Ordinal);
        Assert.Contains("Purchased HeadGear_2 successfully!", first.Output, StringComparison.Ordinal);
        Assert.Contains("[CharacterSelection] Character 1 selected and saved!", first.Output, StringComparison.Ordinal);
        Assert.Contains("Skin Shirt_3 unlocked via ad watch", first.Output, StringComparison.Ordinal);
        Assert.Contains("[CharacterSwitchTrigger] Changed avatar to: Ninja", first.Output, StringComparison.Ordinal);
        Assert.Contains("Applying temporary look: Body Index 5", first.Output, StringComparison.Ordinal);
        // Read before the second run starts, while the file holds only what the first one saved.
        var saved = _folder.SavedInts();
        Assert.Equal((1, 1, 1, 2), (saved["SkinPurchased_HeadGear_1"], saved["SkinPurchased_HeadGear_2"], saved["SelectedCharacter"], saved["SelectedHeadgear"]));
        // A skin that was not bought has no key at all, rather than a key holding 0.
        Assert.False(saved.ContainsKey("SkinPurchased_HeadGear_5"));

        var second = Play();

        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Contains("> Price: Owned | Price: Owned\n", second.Output, StringComparison.Ordinal);
        // The script's click on the ad button is skipped, not failed, once the button is hidden,
        // which is why this run can still end with exit code 0.
        Assert.Contains("> skipped: cannot click \"Canvas/SkinPanel/ShirtPanel/VideoSkinButton\": it is not active in the hierarchy", second.Output, StringComparison.Ordinal);
        // The space after the word matters: it matches the purchase message but not a key such as
        // SkinPurchased_HeadGear_1.
        Assert.DoesNotContain("Purchased ", second.Output, StringComparison.Ordinal);
        Assert.Contains("Equipped skin: HeadGear_2", second.Output, StringComparison.Ordinal);
        Assert.Contains("> SelectButton: Selected (it is not interactable)", second.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("[CharacterSelection] Character 1 selected and saved!", second.Output, StringComparison.Ordinal);
        // Level 1, its reload by Go Back, and level 6.
        Assert.Equal(3, Count(second.Output, "] [PlayerCharacterSwapper] Character 1 activated with avatar"));
        Assert.Equal(1, Count(second.Output, "] Not enough currency — opening shop..."));
    }

    private HostRun Play() =>
        HostRun.Of("play", "--content", _content, "--save-dir", _folder.Saves, "--script", Path.Combine(_content, "scripts", "skins.txt"));

    /// <summary>
    /// Splitting on a text that occurs n times gives n + 1 pieces: three occurrences give 4 - 1 =
    /// 3, and none gives 1 - 1 = 0.
    /// </summary>
    private static int Count(string text, string part) => text.Split(part).Length - 1;
}
