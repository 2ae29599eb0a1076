/*
 * Exercises the ads layer at two levels: the scenes loaded from the bundled content folder, and
 * the smaller scene AdsRig builds, which serves the checks on the text account from
 * AdsRunSummary.Lines. The content tests keep one order of calls: attach the platform services to
 * the engine, install the content into it, then load scenes by build index, so that the services
 * are in place before any scene component runs. Statics such as Ads_Manager.instance are read only
 * after scene 0 has loaded. Outcomes are judged from those statics, the log and the service
 * recorder.
 */
using ObstacleCourse.Engine;
using ObstacleCourse.Game;
using ObstacleCourse.Game.Ads;
using ObstacleCourse.Services;
using ObstacleCourse.Services.Backend;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Game.Tests.Ads;

/// <summary>The shipped scenes' ads object and the end-of-run account of the ads layer.</summary>
public sealed class AdsContentTests
{
    private readonly string _content = BundledContent.Folder;

    [Fact]
    public void The_splash_scene_holds_one_persistent_ads_object_that_outlives_every_scene_load()
    {
        var game = new TestGame();
        PlatformServices.Attach(game.Engine, ServiceBackendProfile.FromFile(Path.Combine(_content, "services", "default.json")));
        GameContent.Load(_content).InstallInto(game.Engine);

        // The manager is captured right after the first load of scene 0, so the identity checks
        // below compare that object with what is left once scene 0 has been loaded a second time.
        game.Load(0);
        var manager = Ads_Manager.instance;
        game.RunFor(1.5);
        game.Load(1).Load(0).Load(1);

        Assert.True(manager.Exists());
        Assert.Same(manager, Assert.Single(game.Engine.FindObjectsOfType<Ads_Manager>()));
        // The filter keeps live holders on the manager's own object, so a holder on another object
        // would not fail this check.
        Assert.Single(game.Engine.FindObjectsOfType<RemoteConfigurationSetting>(), h => h.Exists() && h.GameObject == manager.GameObject);
        Assert.Same(manager.GameObject, manager.remoteSetting!.GameObject);
        Assert.Same(manager.GameObject, GoogleReviewAndUpdate.Instace!.GameObject);
        Assert.Equal("Ads/NoAdNotice", manager.NoAdLoaded!.Transform.Parent!.Name + "/" + manager.NoAdLoaded.Name);
        Assert.True(Ads_Manager.NetworksStarted);
        // Scene 0 is loaded twice, so a count of 1 shows that the network start is not repeated.
        Assert.Equal(1, game.Log.Count("Initial Max AppLovin"));
        Assert.Empty(game.Log.Errors);
    }

    [Fact]
    public void With_an_update_available_a_launch_checks_once_through_every_level_and_the_level_menus_review_reaches_the_persistent_component()
    {
        var game = new TestGame();
        var profile = ServiceBackendProfile.FromFile(Path.Combine(_content, "services", "default.json"));
        profile.Store.Update.Available = true;
        // A 600-second download outlasts the run, which is about 6 + 9 × 1 + 33 = 48 seconds of
        // game time. The update is therefore still unfinished at each level load, where a repeated
        // check would show up in the recorder.
        profile.Store.Update.DownloadSeconds = 600;
        var services = PlatformServices.Attach(game.Engine, profile);
        GameContent.Load(_content).InstallInto(game.Engine);
        game.Engine.Prefs.SetInt("ConsentAd", 1);

        game.Load(0).RunFor(6);
        var persistent = GoogleReviewAndUpdate.Instace;
        Assert.Equal(1, game.Engine.Scenes.ActiveScene.BuildIndex);
        for (int level = 2; level <= 10; level++)
        {
            game.Load(level).RunFor(1);
        }

        // Level 1 again, as its Go Back reloads it, and long enough for the in-level menu's review request.
        game.Load(2).RunFor(33);

        Assert.Same(persistent, GoogleReviewAndUpdate.Instace);
        Assert.Same(Ads_Manager.instance!.GameObject, persistent!.GameObject);
        Assert.Single(services.Recorder.Of(ServiceNames.StoreUpdate, "GetAppUpdateInfo"));
        Assert.Equal("type=Flexible, allowAssetPackDeletion=False", Assert.Single(services.Recorder.Of(ServiceNames.StoreUpdate, "StartUpdate")).Arguments);
        Assert.Single(services.Recorder.Of(ServiceNames.StoreReview, "RequestReviewFlow"));
        Assert.Equal(1, game.Log.Count("Review completed"));
        Assert.Empty(game.Log.Errors);
    }

    [Fact]
    public void The_main_menu_asks_for_the_banners_when_it_shows()
    {
        var game = new TestGame();
        var services = PlatformServices.Attach(game.Engine, ServiceBackendProfile.FromFile(Path.Combine(_content, "services", "default.json")));
        GameContent.Load(_content).InstallInto(game.Engine);

        // Three seconds pass in scene 0 first, which gives the networks time to start before scene
        // 1 asks for the banners.
        game.Load(0).RunFor(3).Load(1);

        Assert.Equal(1, game.Log.Count("Show Banner"));
        Assert.True(services.Mediation.Banners.Find(Ads_Manager.instance!.MAX_ID.LovinBanner)!.IsVisible);
    }

    [Fact]
    public void The_account_counts_requests_and_shows_per_network_and_events_by_name()
    {
        var rig = new AdsRig(remote: new Dictionary<string, object> { ["AdInter"] = true, ["AdmobIntertital"] = true }).Started();
        rig.Manager.ShowRewardedVideo(() => { });
        rig.Run(4);

        var lines = AdsRunSummary.Lines(rig.Engine);

        // The 4 requests are the load calls of both networks added up, 1 + 2 + 1, while
        // ShowRewarded counts as the one show.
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
        // An object initializer runs after the constructor, so load: false is needed here:
        // otherwise the scene would have loaded online before Online was set to false.
        var rig = new AdsRig(load: false) { Online = false };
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

        // Both an engine with idle services and one with no services attached give an empty list,
        // whereas the offline run above still gets its two lines of zeros.
        Assert.Empty(AdsRunSummary.Lines(game.Engine));
        Assert.Empty(AdsRunSummary.Lines(new GameEngine()));
    }
}
