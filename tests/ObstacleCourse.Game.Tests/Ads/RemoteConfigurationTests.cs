/*
 * Checks the remote configuration holder: how fetched values reach its fields, when it starts the
 * ad networks, and what happens on failure or repetition. The holder fetches when its scene loads,
 * writes each key into the field of the same name on completion, logs where the values came from
 * and then has its linked ads manager start the networks. The manager takes its own copies of the
 * routing switches at that point. Several tests trigger a second completion, or add a second
 * holder, to show that values refresh while the networks start only once.
 */
using System.Reflection;
using ObstacleCourse.Engine;
using ObstacleCourse.Game.Ads;
using ObstacleCourse.Services;

namespace ObstacleCourse.Game.Tests.Ads;

public sealed class RemoteConfigurationTests
{
    [Fact]
    public void The_key_set_is_31_switches_then_the_frequency_each_a_field_of_its_name_in_order()
    {
        // Reads the public instance fields by reflection, leaving out adsManager because it is a
        // link and not a configured value. A new switch therefore needs both a field and an entry
        // in Keys at the same position, ahead of CoinAdFrequency, and the count of 32 has to
        // follow.
        string[] fields = [.. typeof(RemoteConfigurationSetting)
            .GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.Name != nameof(RemoteConfigurationSetting.adsManager))
            .Select(f => f.Name)];

        Assert.Equal(32, RemoteConfigurationSetting.Keys.Count);
        Assert.Equal(fields, RemoteConfigurationSetting.Keys);
        Assert.Equal("CoinAdFrequency", RemoteConfigurationSetting.Keys[^1]);
    }

    [Theory]
    [InlineData(false, false, "Using remote configuration values.")]
    [InlineData(true, true, "Using cached configuration values.")]
    [InlineData(true, false, "Using default configuration values.")]
    public void The_origin_is_logged_and_the_values_are_applied_and_the_networks_start(bool fails, bool cache, string line)
    {
        var rig = new AdsRig(
            remote: new Dictionary<string, object> { ["AdmobBanner"] = true, ["AdInter"] = true, ["CoinAdFrequency"] = 4 },
            profile: p => { p.RemoteConfig.Fails = fails; p.RemoteConfig.CacheAvailable = cache; }).Started(0);

        // Values arrive from a successful fetch or from the cache after a failed one. Only a
        // failure with no cache leaves the defaults, which are false and 0.
        bool valuesArrived = !fails || cache;
        Assert.True(rig.Log.Contains(line));
        Assert.Equal(valuesArrived, rig.Holder.AdmobBanner);
        Assert.Equal(valuesArrived, rig.Manager.isAdmobBanner);
        Assert.Equal(valuesArrived, rig.Holder.AdInter);
        Assert.Equal(valuesArrived ? 4 : 0, rig.Holder.CoinAdFrequency);
        // Both networks are started in all three rows, so a failed fetch does not hold them back.
        Assert.Equal(1, rig.Count(ServiceNames.Mediation, "InitializeSdk"));
        Assert.Equal(1, rig.Count(ServiceNames.DirectAds, "Initialize"));
        Assert.True(rig.Log.Contains("Fetched value for 'someKey': defaultValue"));
    }

    [Fact]
    public void Missing_keys_override_the_scene_values_and_false_overrides_true()
    {
        // The scene sets Force_update to true and CoinAdFrequency to 3, and neither key is in the
        // remote values. Both are still overwritten, with false and 0: an absent key means off,
        // not "keep what the scene has".
        var rig = new AdsRig(
            remote: new Dictionary<string, object> { ["AdBanner"] = false, ["someKey"] = "hello" },
            holder: h => { h.AdBanner = true; h.Force_update = true; h.CoinAdFrequency = 3; }).Started(0);

        Assert.False(rig.Holder.AdBanner);
        Assert.False(rig.Holder.Force_update);
        Assert.Equal(0, rig.Holder.CoinAdFrequency);
        Assert.True(rig.Log.Contains("Fetched value for 'someKey': hello"));
    }

    [Fact]
    public void Every_key_lands_in_its_own_field()
    {
        // The last key is left out because it holds a number; it is added separately on the next
        // line.
        var remote = RemoteConfigurationSetting.Keys.SkipLast(1).ToDictionary(k => k, object (k) => true);
        remote["CoinAdFrequency"] = 7;
        var rig = new AdsRig(remote: remote, profile: p => p.RemoteConfig.FetchDelaySeconds = 0.1);
        rig.Game.RunUntil(() => Ads_Manager.NetworksStarted, 10);

        foreach (string key in RemoteConfigurationSetting.Keys.SkipLast(1))
        {
            // The field is looked up by the key's own name, so a key without a matching field
            // fails here. Passing the key as the message names the culprit.
            Assert.True((bool)typeof(RemoteConfigurationSetting).GetField(key)!.GetValue(rig.Holder)!, key);
        }

        Assert.Equal(7, rig.Holder.CoinAdFrequency);
        // The switches must also have been copied to the manager, whose flags have names of their
        // own.
        Assert.True(rig.Manager.isAdmobMedium && rig.Manager.isAdmobInter && rig.Manager.isAdmobRewarded && rig.Manager.isAdmobAppOpen);
    }

    [Fact]
    public void Until_the_fetch_completes_every_value_is_the_scenes_and_no_network_starts()
    {
        // A fetch that never completes keeps the holder in its initial state for the whole run.
        var rig = new AdsRig(
            profile: p => p.RemoteConfig.NeverCompletes = true,
            holder: h => h.AdInter = true);

        rig.Run(10);

        // The static instance is available before any fetch completes, so readers can find the
        // holder early but see scene values.
        Assert.Same(rig.Holder, RemoteConfigurationSetting.instance);
        Assert.True(rig.Holder.AdInter);
        // Still 3 here, whereas a completed fetch without this key would have made it 0.
        Assert.Equal(3, rig.Holder.CoinAdFrequency);
        Assert.Equal(1, rig.Count(ServiceNames.RemoteConfig, "FetchConfigs"));
        Assert.False(Ads_Manager.NetworksStarted);
    }

    [Fact]
    public void A_failed_services_initialisation_is_logged_once_and_the_fetch_still_goes_ahead()
    {
        var rig = new AdsRig(
            remote: new Dictionary<string, object> { ["AdInter"] = true },
            profile: p => p.OnlineServices.FailureMessage = "project not linked").Started(0);

        rig.Log.ExpectError("Failed to initialize Online Services: project not linked");
        // Comparing the whole error list proves that the failure was logged exactly once and that
        // nothing else went wrong.
        Assert.Equal(["Failed to initialize Online Services: project not linked"], rig.Log.Errors.ToArray());
        Assert.Equal(1, rig.Count(ServiceNames.RemoteConfig, "FetchConfigs"));
        Assert.True(rig.Holder.AdInter);
    }

    [Fact]
    public void A_successful_initialisation_is_logged()
    {
        var rig = new AdsRig().Started(0);

        Assert.True(rig.Log.Contains("Online Services initialized successfully."));
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void Without_a_linked_ads_manager_the_holder_says_so_and_starts_nothing()
    {
        // The fetch itself can still complete; what is missing is the manager that would start the
        // networks.
        var rig = new AdsRig(holder: h => h.adsManager = null);

        rig.Run(3);

        rig.Log.ExpectError("No ads manager is linked");
        Assert.Contains("[RemoteConfigurationSetting] No ads manager is linked; the ad networks are not started.", rig.Log.Errors);
        Assert.Equal(0, rig.Count(ServiceNames.Mediation, "InitializeSdk"));
    }

    [Fact]
    public void Fault_a_second_completion_refreshes_the_values_but_starts_and_subscribes_nothing_again()
    {
        var rig = new AdsRig(remote: new Dictionary<string, object> { ["AdInter"] = true }).Started();
        // Changes the remote values after startup, so the next completion carries something
        // different from what the holder already has.
        rig.Profile.RemoteConfig.Values["AdInter"] = System.Text.Json.JsonSerializer.SerializeToElement(false);
        rig.Profile.RemoteConfig.Values["AdmobBanner"] = System.Text.Json.JsonSerializer.SerializeToElement(true);

        // Calls the service directly. The holder is still subscribed, so it receives this
        // completion as well as its own.
        rig.Services.RemoteConfig.FetchConfigs(new RemoteConfigurationSetting.UserAttributes(), new RemoteConfigurationSetting.AppAttributes());
        rig.Run(1);

        Assert.False(rig.Holder.AdInter);
        Assert.True(rig.Holder.AdmobBanner);
        // The holder now says true while the manager still says false: the manager took its
        // routing flag when the networks started, and a later refresh does not change the network
        // in use.
        Assert.False(rig.Manager.isAdmobBanner);
        Assert.Equal(1, rig.Log.Count("Initial Max AppLovin"));
        Assert.Equal(1, rig.Count(ServiceNames.Mediation, "InitializeSdk"));
        Assert.Equal(1, rig.Count(ServiceNames.DirectAds, "Initialize"));

        // One subscription per format: one earned reward runs the callback once.
        int paid = 0;
        rig.Manager.ShowRewardedVideo(() => paid++);
        rig.Run(4);
        Assert.Equal(1, paid);
        Assert.Equal(1, rig.Log.Count("Rewarded ad received reward"));
    }

    [Fact]
    public void Fault_a_second_holder_in_a_later_scene_does_not_start_the_networks_again()
    {
        var rig = new AdsRig().Started();
        RemoteConfigurationSetting? second = null;

        // The second holder links to the surviving manager, so it could start the networks again
        // if nothing prevented it.
        rig.Game.LoadScene(b => second = b.CreateObject("Config").AddComponent<RemoteConfigurationSetting>(h => h.adsManager = Ads_Manager.instance), "Menu");
        rig.Run(2);

        Assert.Same(second, RemoteConfigurationSetting.instance);
        // Each holder makes its own fetch, but InitializeSdk is still recorded only once.
        Assert.Equal(2, rig.Count(ServiceNames.RemoteConfig, "FetchConfigs"));
        Assert.Equal(1, rig.Count(ServiceNames.Mediation, "InitializeSdk"));
        Assert.True(rig.Log.Contains("[RemoteConfigurationSetting] Configuration refreshed; the ad networks are already running."));
    }

    [Fact]
    public void A_holder_that_is_gone_receives_no_later_completion()
    {
        var rig = new AdsRig(load: false);
        RemoteConfigurationSetting? sceneHolder = null;
        // This holder lives in an ordinary scene, so loading the next scene destroys it.
        rig.Game.LoadScene(b => sceneHolder = b.CreateObject("Config").AddComponent<RemoteConfigurationSetting>(), "Level");
        rig.Run(2);
        rig.Game.LoadScene(_ => { }, "Next");
        // Removes lines logged by the holder's own fetch, so anything found afterwards comes from
        // the completion below.
        rig.Log.Clear();

        rig.Services.RemoteConfig.FetchConfigs(new RemoteConfigurationSetting.UserAttributes(), new RemoteConfigurationSetting.AppAttributes());
        rig.Run(1);

        Assert.False(sceneHolder.Exists());
        // The service still completes the fetch, so the missing line shows that the destroyed
        // holder no longer reacts to it.
        Assert.False(rig.Log.Contains("Using remote configuration values."));
    }
}
