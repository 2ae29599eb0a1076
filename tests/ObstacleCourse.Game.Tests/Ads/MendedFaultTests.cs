/*
 * Covers three areas where order matters: consent reaching the first network, a second manager
 * appearing in a later scene, and a connection lost during startup. The consent tests vary whether
 * the answer is given before or after the networks start, and read back both the recorded calls
 * and the resulting flag. The other two check that state held by the live manager, much of it in
 * static fields, survives the disturbance and stays usable.
 */
using ObstacleCourse.Engine;
using ObstacleCourse.Game.Ads;
using ObstacleCourse.Services;

namespace ObstacleCourse.Game.Tests.Ads;

/// <summary>Behaviour that is sounder than a literal reading would give, each pinned here.</summary>
public sealed class MendedFaultTests
{
    /// <summary>
    /// A null row means that nothing is stored. Values above zero count as consent, so 7 gives True
    /// just as 1 does, while 0 and a missing entry both give False.
    /// </summary>
    [Theory]
    [InlineData(null, "consent=False")]
    [InlineData(0, "consent=False")]
    [InlineData(1, "consent=True")]
    [InlineData(7, "consent=True")]
    public void The_first_network_is_told_the_stored_consent_answer(int? stored, string expected)
    {
        // The scene is not loaded yet, so the preference can be written before any component reads
        // it.
        var rig = new AdsRig(load: false);
        if (stored is { } value)
        {
            rig.Engine.Prefs.SetInt("ConsentAd", value);
        }

        rig.Game.LoadScene(rig.BuildAdsScene);
        rig.Started(0);

        Assert.Equal([expected], rig.Calls(ServiceNames.Mediation, "SetHasUserConsent").Select(c => c.Arguments).ToArray());
        Assert.Equal(stored is > 0, rig.Services.Mediation.HasUserConsent);
    }

    [Fact]
    public void Consent_given_after_the_networks_started_reaches_the_first_network()
    {
        var rig = new AdsRig().Started(0);
        // Establishes that the start reported no consent, so the true value below has to come from
        // the later call.
        Assert.False(rig.Services.Mediation.HasUserConsent);

        rig.Manager.OnUserConsentGiven();

        Assert.True(rig.Services.Mediation.HasUserConsent);
    }

    [Fact]
    public void Accepting_on_the_consent_screen_after_the_networks_started_records_consent()
    {
        var rig = new AdsRig(load: false);
        // Assigned inside the scene builder, because the component exists only once the scene is
        // being built. The consent screen and the ads objects share one scene, so the button can
        // reach the live manager.
        AdsConsentFirstController? consent = null;
        rig.Game.LoadScene(b =>
        {
            rig.BuildAdsScene(b);
            var screen = b.CreateObject("Consent");
            consent = screen.AddComponent<AdsConsentFirstController>(c =>
            {
                c.consentadPanel = b.CreateObject("ConsentPanel", screen);
                c.userSplash = b.CreateObject("Splash", screen);
            });
        });
        rig.Started(0);
        Assert.False(rig.Services.Mediation.HasUserConsent);

        consent!.Okbutton();

        Assert.True(rig.Services.Mediation.HasUserConsent);
        // The network is told twice: False at startup, from the empty store, then True from the
        // button.
        Assert.Equal(["consent=False", "consent=True"], rig.Calls(ServiceNames.Mediation, "SetHasUserConsent").Select(c => c.Arguments).ToArray());
    }

    [Fact]
    public void Consent_given_before_the_networks_start_is_read_from_the_store_when_they_do()
    {
        // The networks start only after the configuration fetch, so a 3 second delay leaves a
        // period in which consent can be given before they run.
        var rig = new AdsRig(profile: p => p.RemoteConfig.FetchDelaySeconds = 3);
        rig.Engine.Prefs.SetInt("ConsentAd", 1);

        rig.Manager.OnUserConsentGiven();
        // Consent given this early must not call a network that has not started; it is passed on
        // at startup instead.
        Assert.Empty(rig.Calls(ServiceNames.Mediation));
        rig.Started(0);

        Assert.True(rig.Services.Mediation.HasUserConsent);
    }

    [Fact]
    public void A_later_duplicates_disable_leaves_the_live_managers_banner_states()
    {
        var rig = new AdsRig(
            remote: new Dictionary<string, object> { ["AdmobBanner"] = true, ["AdBanner"] = true, ["AdBanner2"] = true },
            manager: m => m.isDoubleBannerBanner = true).Started();
        // The load has to be complete first, or the unchanged status checked below would mean
        // nothing.
        Assert.Equal(AdLoadingStatus.Loaded, Ads_Manager.smallBannerStatus);

        // Adds a second Ads_Manager in a new scene. The banner states are static and so shared by
        // both instances, which means that cleanup in the duplicate could wipe those of the live
        // one.
        rig.Game.LoadScene(b => b.CreateObject("Ads (level)").AddComponent<Ads_Manager>(), "Level");
        rig.Run(0.5);

        Assert.Equal(AdLoadingStatus.Loaded, Ads_Manager.smallBannerStatus);
        Assert.Equal(AdLoadingStatus.Loaded, Ads_Manager.smallBanner2Status);
        Assert.True(Ads_Manager.isSmallBannerLoaded);
        Assert.True(Ads_Manager.isSmallBanner2Loaded);
        Assert.NotNull(rig.Manager.banner);

        // The live manager's views stay in use: a show places the loaded view, no new request.
        rig.ClearCalls();
        rig.Manager.ShowSmallBanner();
        Assert.Equal(0, rig.Count(ServiceNames.DirectAds, "CreateBannerView"));
    }

    [Fact]
    public void Offline_when_the_first_network_is_ready_its_formats_still_start_and_work_once_online()
    {
        var rig = new AdsRig(remote: new Dictionary<string, object> { ["AdInter"] = true, ["AdBanner"] = true });
        // Stops after the networks are told to start but before the first reports success, so that
        // success arrives while the device is offline.
        rig.Game.RunUntil(() => Ads_Manager.NetworksStarted, 10);
        rig.Online = false;
        rig.Game.RunUntil(() => rig.Log.Contains("InitSuccess"), 5);
        rig.Run(1);
        Assert.True(rig.Log.Contains("Initial Reward AppLovin"));
        Assert.True(rig.Log.Contains("Initial Inters AppLovin"));
        Assert.Equal(0, rig.Count(ServiceNames.Mediation, "LoadRewarded"));

        rig.Online = true;
        int paid = 0;
        // No rewarded ad has been loaded by this point, so the first request cannot play one. The
        // second comes a second later and can. The total of 1 below covers both callbacks.
        rig.Manager.ShowRewardedVideo(() => paid++);
        rig.Run(1);
        rig.Manager.ShowRewardedVideo(() => paid++);
        rig.Run(4);

        Assert.Equal(1, paid);
        Assert.Single(rig.Services.Analytics.Events);
    }
}
