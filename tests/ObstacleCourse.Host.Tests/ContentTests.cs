/*
 * Checks the shipped content folder both through the loader and through the host's validate and
 * play commands. One group of tests loads the pack and looks at its scenes, templates and
 * components. Another copies the folder, puts a single number out of its range and expects both
 * commands to refuse the copy with the same line. The shipped files are only read; changes are
 * made in a temporary copy.
 */
using System.Text.RegularExpressions;
using ObstacleCourse.Game;
using ObstacleCourse.Host;

using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Host.Tests;

/// <summary>The game's own content folder, as shipped.</summary>
public class ContentTests
{
    private static readonly string Content = BundledContent.Folder;

    [Fact]
    public void Every_scene_and_template_of_the_content_folder_validates()
    {
        var pack = GameContent.Load(Content);

        // The component test below finds a scene's index in the build list and uses it on the
        // scene list, so the two have to line up.
        Assert.Equal(pack.Build.Count, pack.Scenes.Count);
        Assert.All(pack.Scenes, s => Assert.True(s.IsBound));
        Assert.All(pack.Assets.Templates, t => Assert.True(t.IsBound));
        Assert.Equal(0, HostRun.Of("validate", "--content", Content).ExitCode);
    }

    /// <summary>
    /// The shipped value is only the start of what stands in the file: replacing "[50" with
    /// "[-2147483648" changes item 0 of the array and leaves the rest of it in place.
    /// </summary>
    [Theory]
    [InlineData("scenes/Level1.json", "normalRewardDiamonds", "1", "-1", "scenes/Level1.json: object \"Canvas/RewardPanel\", component RewardButtons, field \"normalRewardDiamonds\": -1 is outside the range 0 to 1000000")]
    [InlineData("scenes/Level1.json", "normalRewardDiamonds", "1", "2147483647", "scenes/Level1.json: object \"Canvas/RewardPanel\", component RewardButtons, field \"normalRewardDiamonds\": 2147483647 is outside the range 0 to 1000000")]
    [InlineData("scenes/Level1.json", "doubleRewardDiamonds", "2", "21474837", "scenes/Level1.json: object \"Canvas/RewardPanel\", component RewardButtons, field \"doubleRewardDiamonds\": 21474837 is outside the range 0 to 1000000")]
    [InlineData("scenes/MainMenu.json", "rewardAmounts", "[50", "[-2147483648", "scenes/MainMenu.json: object \"Canvas/RewardPanel/DailyReward\", component DailyRewardSystem, field \"rewardAmounts\": item 0: -2147483648 is outside the range 0 to 1000000")]
    [InlineData("scenes/Level8.json", "goldAmount", "5", "-2147483648", "scenes/Level8.json: object \"Coins/GoldCoin1\", component SimpleCoinPickup, field \"goldAmount\": -2147483648 is outside the range 0 to 1000000")]
    [InlineData("scenes/Level4.json", "knockbackDistance", "2", "3e38", "scenes/Level4.json: object \"Ropes/Rope1/Strand\", component RopeHitHandler, field \"knockbackDistance\": 3E+38 is outside the range 0 to 100")]
    public void A_game_number_past_its_range_in_a_shipped_scene_stops_validate_and_play_with_one_line_naming_it(string file, string field, string shipped, string written, string expected)
    {
        using var folder = new TempFolder();
        CopyFolder(Content, folder.Content);
        string path = Path.Combine(folder.Content, file);
        // Allows for any spacing around the colon; the value is escaped because a character such
        // as "[" has a meaning of its own in a pattern.
        var setting = new Regex($"\"{field}\"\\s*:\\s*{Regex.Escape(shipped)}");
        string text = File.ReadAllText(path);
        // If the shipped value changes, the replacement would do nothing and the test would go on
        // with undamaged content, so this stops it with a clear failure.
        Assert.Matches(setting, text);
        // Only the first match is replaced, so the object named in the expected line must be the
        // first in the file with that field and value.
        File.WriteAllText(path, setting.Replace(text, $"\"{field}\": {written}", 1));

        var validate = HostRun.Of("validate", "--content", folder.Content);
        var play = HostRun.Of("play", "--content", folder.Content, "--save-dir", folder.Saves, "--script", folder.Write("t.txt", "wait 0.1"));

        // Exit code and error text are compared together, and the text must be exactly the one
        // line, so a second message fails as well.
        Assert.Equal((2, expected + "\n"), (validate.ExitCode, validate.Error));
        Assert.Equal((2, expected + "\n"), (play.ExitCode, play.Error));
    }

    [Fact]
    public void Build_index_0_is_the_consent_and_splash_screen_and_1_is_the_main_menu()
    {
        var pack = GameContent.Load(Content);

        Assert.Equal("MainMenu", pack.Build[1].Name);
        // Looks at the components of the root objects only, not at those of their children.
        Assert.Contains(pack.Scenes[0].Roots.SelectMany(r => r.Components), c => c.Type.Name == "AdsConsentFirstController");
    }

    /// <summary>
    /// A case holds when at least one object anywhere in the scene has a component whose type has
    /// exactly this name.
    /// </summary>
    [Theory]
    [InlineData("MainMenu", "DailyRewardSystem")]
    [InlineData("MainMenu", "KeyRewardSystem")]
    [InlineData("MainMenu", "CurrencyParticleEffect")]
    [InlineData("MainMenu", "ParticleManager")]
    [InlineData("MainMenu", "AudioSettingsUI")]
    [InlineData("MainMenu", "MusicChangerButton")]
    [InlineData("MainMenu", "FillerAuto")]
    [InlineData("MainMenu", "Show_InterstitialAd")]
    [InlineData("MainMenu", "ShowMediumRectangle")]
    [InlineData("Level8", "Level8DeathUiManager")]
    [InlineData("Level8", "SimpleCoinPickup")]
    [InlineData("Level8", "LevelDeathEvent")]
    [InlineData("Level9", "DeathUiManagerLevel9")]
    [InlineData("Level9", "LevelDeathEvent")]
    public void The_component_is_placed_in_the_scene_that_a_bundled_script_plays(string scene, string component)
    {
        var pack = GameContent.Load(Content);
        // An unknown scene name gives -1, and indexing the scene list with that throws, so a
        // misspelt case fails instead of passing.
        int index = pack.Build.ToList().FindIndex(b => b.Name == scene);

        Assert.Contains(component, pack.Scenes[index].Roots.SelectMany(Tree).SelectMany(o => o.Components).Select(c => c.Type.Name));
    }

    /// <summary>
    /// Yields the object itself and then all its descendants, parents before their children; an
    /// object without children yields just itself.
    /// </summary>
    private static IEnumerable<ObstacleCourse.Engine.SceneData.ObjectSpec> Tree(ObstacleCourse.Engine.SceneData.ObjectSpec spec) =>
        spec.Children.SelectMany(Tree).Prepend(spec);

    /// <summary>
    /// Keeps the relative paths, so scenes/Level1.json lands in the scenes folder below the target.
    /// Empty folders are not copied, and File.Copy throws if the target file already exists.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            // File.Copy does not create folders, so the target's folder must exist first; creating
            // one that is already there does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
