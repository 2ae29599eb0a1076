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

        Assert.Equal(pack.Build.Count, pack.Scenes.Count);
        Assert.All(pack.Scenes, s => Assert.True(s.IsBound));
        Assert.All(pack.Assets.Templates, t => Assert.True(t.IsBound));
        Assert.Equal(0, HostRun.Of("validate", "--content", Content).ExitCode);
    }

    [Fact]
    public void Build_index_0_is_the_consent_and_splash_screen_and_1_is_the_main_menu()
    {
        var pack = GameContent.Load(Content);

        Assert.Equal("MainMenu", pack.Build[1].Name);
        Assert.Contains(pack.Scenes[0].Roots.SelectMany(r => r.Components), c => c.Type.Name == "AdsConsentFirstController");
    }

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
        int index = pack.Build.ToList().FindIndex(b => b.Name == scene);

        Assert.Contains(component, pack.Scenes[index].Roots.SelectMany(Tree).SelectMany(o => o.Components).Select(c => c.Type.Name));
    }

    private static IEnumerable<ObstacleCourse.Engine.SceneData.ObjectSpec> Tree(ObstacleCourse.Engine.SceneData.ObjectSpec spec) =>
        spec.Children.SelectMany(Tree).Prepend(spec);
}
