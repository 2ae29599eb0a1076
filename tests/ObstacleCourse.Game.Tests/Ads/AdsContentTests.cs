using ObstacleCourse.Engine;
using ObstacleCourse.Game;
using ObstacleCourse.Game.Ads;
using ObstacleCourse.Services;
using ObstacleCourse.Services.Backend;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Game.Tests.Ads;

/// <summary>The shipped scenes' ads object and the end-of-run account of the ads layer.</summary>
public sealed class AdsContentTests : IDisposable
{
    private readonly string _content = BundledContent.Folder;

    public AdsContentTests() => GameStatics.ResetAll();

    public void Dispose() => GameStatics.ResetAll();

    [Fact]
    public void The_splash_scene_holds_one_persistent_ads_object_that_outlives_every_scene_load()
    {
        var game = new TestGame();
        PlatformServices.Attach(game.Engine, ServiceBackendProfile.FromFile(Path.Combine(_content, "services", "default.json")));
        GameContent.Load(_content).InstallInto(game.Engine);

        game.Load(0);
        var manager = Ads_Manager.instance;
        game.RunFor(1.5);
        game.Load(1).Load(0).Load(1);

        Assert.True(manager.Exists());
        Assert.Same(manager, Assert.Single(game.Engine.FindObjectsOfType<Ads_Manager>()));
        Assert.Single(game.Engine.FindObjectsOfType<RemoteConfigurationSetting>(), h => h.Exists() && h.GameObject == manager.GameObject);
        Assert.Same(manager.GameObject, manager.remoteSetting!.GameObject);
        Assert.Same(manager.GameObject, GoogleReviewAndUpdate.Instace!.GameObject);
        Assert.Equal("Ads/NoAdNotice", manager.NoAdLoaded!.Transform.Parent!.Name + "/" + manager.NoAdLoaded.Name);
        Assert.True(Ads_Manager.NetworksStarted);
        Assert.Equal(1, game.Log.Count("Initial Max AppLovin"));
        Assert.Empty(game.Log.Errors);
    }

    [Fact]
    public void The_main_menu_asks_for_the_banners_when_it_shows()
    {
        var game = new TestGame();
        var services = PlatformServices.Attach(game.Engine, ServiceBackendProfile.FromFile(Path.Combine(_content, "services", "default.json")));
        GameContent.Load(_content).InstallInto(game.Engine);

        game.Load(0).RunFor(3).Load(1);

        Assert.Equal(1, game.Log.Count("Show Banner"));
        Assert.True(services.Mediation.Banners.Find(Ads_Manager.instance!.MAX_ID.LovinBanner)!.IsVisible);
    }

    [Fact]
    public void The_account_counts_requests_and_shows_per_network_and_events_by_name()
    {
        using var rig = new AdsRig(remote: new Dictionary<string, object> { ["AdInter"] = true, ["AdmobIntertital"] = true }).Started();
        rig.Manager.ShowRewardedVideo(() => { });
        rig.Run(4);

        var lines = AdsRunSummary.Lines(rig.Engine);

        Assert.Equal(
            [
                "Ads: requests 4, shows 1",
                "  first network: LoadInterstitial 1, LoadRewarded 2, ShowRewarded 1",
                "  second network: LoadInterstitialAd 1",
                "Analytics events: 1 (ad_impression 1)",
                "Ad revenue records: 1, total 0.001 USD",
            ],
            lines);
    }

    [Fact]
    public void An_offline_run_accounts_for_no_requests()
    {
        using var rig = new AdsRig(load: false) { Online = false };
        rig.Game.ExpectError("Failed to initialize Online Services: No internet connection.");
        rig.Game.LoadScene(rig.BuildAdsScene);
        rig.Started();
        rig.Manager.ShowRewardedVideo(() => { });

        Assert.Equal(["Ads: requests 0, shows 0", "Analytics events: 0"], AdsRunSummary.Lines(rig.Engine));
    }

    [Fact]
    public void A_run_without_ad_activity_gets_no_account()
    {
        var game = new TestGame();
        PlatformServices.Attach(game.Engine);

        Assert.Empty(AdsRunSummary.Lines(game.Engine));
        Assert.Empty(AdsRunSummary.Lines(new GameEngine()));
    }
}
