/*
 * Tests the components that request or hide ads as their panel is switched on and off. Rig starts
 * an AdsRig with the needed remote switches on, Panel puts the component under test on an inactive
 * object in a Menu scene, and ShowThreeTimes toggles that object. The tests then count log lines
 * or recorded service calls. Hooks are normally created after the ads manager has started; the
 * last test reverses that order.
 */
using ObstacleCourse.Engine;
using ObstacleCourse.Game.Ads;
using ObstacleCourse.Services;

namespace ObstacleCourse.Game.Tests.Ads;

public sealed class AdHookTests
{
    private static AdsRig Rig() => new AdsRig(remote: new Dictionary<string, object>
    {
        ["AdInter"] = true,
        ["AdBanner"] = true,
        ["AdMrec"] = true,
        ["IsShowFirstIntertital"] = true,
    }).Started();

    /// <summary>
    /// The object is switched off before the component is added, so the hook cannot react to being
    /// shown until the test shows the panel. The optional init sets the component's fields as part
    /// of AddComponent, ahead of the first showing.
    /// </summary>
    private static (SceneObject Panel, T Hook) Panel<T>(AdsRig rig, Action<T>? init = null)
        where T : Behaviour, new()
    {
        SceneObject? panel = null;
        T? hook = null;
        rig.Game.LoadScene(b =>
        {
            panel = b.CreateObject("Panel");
            panel.SetActive(false);
            hook = panel.AddComponent(init);
        }, "Menu");
        return (panel!, hook!);
    }

    /// <summary>
    /// The game runs on while the panel is visible, so a hook has frames to act in. The panel is
    /// left switched off.
    /// </summary>
    private static void ShowThreeTimes(AdsRig rig, SceneObject panel)
    {
        for (int i = 0; i < 3; i++)
        {
            panel.SetActive(true);
            rig.Run(0.2);
            panel.SetActive(false);
        }
    }

    [Fact]
    public void Showing_a_failure_panel_three_times_requests_three_interstitials()
    {
        var rig = Rig();
        var (panel, _) = Panel<ShowFailAd>(rig);

        ShowThreeTimes(rig, panel);

        Assert.Equal(3, rig.Log.Count("Inters AppLovin Show Call"));
    }

    /// <summary>
    /// With IsShowFirstIntertital true in the rig's configuration, isMenu makes no difference to
    /// the count. The next test turns that switch off, and the menu variant drops to 0.
    /// </summary>
    [Theory]
    [InlineData(false, "Inters AppLovin Show Call")]
    [InlineData(true, "Inters AppLovin Show Call")]
    public void The_interstitial_hook_requests_each_time_its_panel_shows(bool isMenu, string line)
    {
        var rig = Rig();
        var (panel, _) = Panel<Show_InterstitialAd>(rig, h => h.isMenu = isMenu);

        ShowThreeTimes(rig, panel);

        Assert.Equal(3, rig.Log.Count(line));
    }

    /// <summary>
    /// The switch is changed on the live Holder after start-up and still takes effect, so all three
    /// showings end without a show call.
    /// </summary>
    [Fact]
    public void The_menu_hook_goes_through_placement_1()
    {
        var rig = Rig();
        rig.Holder.IsShowFirstIntertital = false;
        var (panel, _) = Panel<Show_InterstitialAd>(rig, h => h.isMenu = true);

        ShowThreeTimes(rig, panel);

        Assert.Equal(0, rig.Log.Count("Inters AppLovin Show Call"));
    }

    /// <summary>
    /// The rectangle's visibility is checked straight after SetActive with no frame in between, so
    /// the hook has to act within the switch itself, in both directions.
    /// </summary>
    [Fact]
    public void The_banner_hooks_call_their_facades_and_the_rectangle_hides_with_its_panel()
    {
        var rig = Rig();
        var (banners, _) = Panel<BannerAdz>(rig);
        ShowThreeTimes(rig, banners);
        Assert.Equal(3, rig.Log.Count("Show Banner"));

        var (rectangle, _) = Panel<ShowMediumRectangle>(rig);
        rectangle.SetActive(true);
        Assert.True(rig.Services.Mediation.MRecs.Find(AdsRig.MaxMRecUnit)!.IsVisible);
        rectangle.SetActive(false);
        Assert.False(rig.Services.Mediation.MRecs.Find(AdsRig.MaxMRecUnit)!.IsVisible);
        Assert.Equal(1, rig.Log.Count("Hide MRec AppLovin"));
    }

    /// <summary>
    /// The connection is cut only after the scene has loaded, so the hooks are created online and
    /// shown offline. The one "Hide MRec AppLovin" line shows that hiding does not depend on the
    /// connection.
    /// </summary>
    [Fact]
    public void Offline_the_interstitial_hooks_request_nothing_while_the_banner_hooks_still_call_their_facades()
    {
        var rig = Rig();
        SceneObject? panel = null;
        rig.Game.LoadScene(b =>
        {
            panel = b.CreateObject("Panel");
            panel.SetActive(false);
            panel.AddComponent<ShowFailAd>();
            panel.AddComponent<Show_InterstitialAd>();
            panel.AddComponent<ShowMediumRectangle>();
        }, "Menu");
        rig.Online = false;

        panel!.SetActive(true);
        panel.SetActive(false);

        Assert.Equal(0, rig.Log.Count("Inters AppLovin Show Call"));
        Assert.Equal(1, rig.Log.Count("Hide MRec AppLovin"));
    }

    /// <summary>
    /// The Holder is destroyed and the game runs on before the panel is created, so the hook meets
    /// no live configuration; showing it must then request nothing.
    /// </summary>
    [Fact]
    public void The_failure_hook_needs_a_live_configuration()
    {
        var rig = Rig();
        rig.Engine.Destroy(rig.Holder);
        rig.Run(0.1);
        var (panel, _) = Panel<ShowFailAd>(rig);

        panel.SetActive(true);

        Assert.Equal(0, rig.Log.Count("Inters AppLovin Show Call"));
    }

    /// <summary>
    /// The hook comes to life in the Splash scene while there is no manager. The manager and its
    /// configuration are then built by hand and have to point at each other before Started runs.
    /// Later showings still reach no banner call, so the hook does not pick up a manager that
    /// arrives after it.
    /// </summary>
    [Fact]
    public void A_hook_created_before_the_ads_manager_never_requests_anything()
    {
        var rig = new AdsRig(remote: new Dictionary<string, object> { ["AdBanner"] = true }, load: false);
        SceneObject? panel = null;
        rig.Game.LoadScene(b => (panel = b.CreateObject("Panel")).AddComponent<BannerAdz>(), "Splash");
        var ads = rig.Engine.CreateObject("Ads");
        var manager = ads.AddComponent<Ads_Manager>(AdsRig.SetUnitIds);
        var holder = ads.AddComponent<RemoteConfigurationSetting>(h => h.adsManager = manager);
        manager.remoteSetting = holder;
        rig.Started();
        // This panel was created active, so it is switched off first to make each of the three
        // passes a real change from off to on.
        panel!.SetActive(false);
        Assert.True(manager.isBannerShowing);

        ShowThreeTimes(rig, panel!);

        Assert.Equal(0, rig.Count(ServiceNames.Mediation, "ShowBanner"));
    }
}
