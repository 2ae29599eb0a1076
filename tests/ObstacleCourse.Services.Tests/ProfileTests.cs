using ObstacleCourse.Services.Store;

using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Services.Tests;

public class ProfileTests
{
    private static readonly string[] RemoteKeys =
    [
        "AdmobBanner", "AdmobMediumBanner", "AdmobIntertital", "AdmobRewarded", "AdmobAppOpen", "AdBanner", "AdBannerAdaptive",
        "AdBanner2", "AdMrec", "AdInter", "AdAppopen", "FirstAppOpen", "InGameAppOpen", "AdAppopen2", "FirstAppOpen2",
        "InGameAppOpen2", "InterMaxCloseAppOpen", "InterAdmobCloseAppOpen", "IsShowFirstIntertital", "AdmobIntertitalFirst",
        "IsShowSecondIntertital", "AdmobIntertitalSecond", "IsShowThirdIntertital", "AdmobIntertitalThird", "Force_update",
        "ShowPrice", "InterMaxMissAdmob", "InterAdmobMissMax", "RewardedMaxMissAdmob", "RewardedAdmobMissMax", "CoinAddOpen",
    ];

    public static string ContentPath(string file) => Path.Combine(BundledContent.Folder, "services", file);

    [Theory]
    [InlineData("default.json")]
    [InlineData("no-fill.json")]
    [InlineData("flaky.json")]
    public void Each_shipped_profile_loads_with_the_whole_remote_key_set(string file)
    {
        var profile = ServiceBackendProfile.FromFile(ContentPath(file));

        Assert.Equal(file, profile.Name);
        var values = profile.RemoteConfig.Values;
        Assert.All(RemoteKeys, key => Assert.True(values[key].ValueKind is System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False, key));
        Assert.True(values["CoinAdFrequency"].GetInt32() >= 1);
        Assert.True(values["AdInter"].GetBoolean());
    }

    [Fact]
    public void The_shipped_profiles_fill_fail_and_recover_as_their_names_say()
    {
        var rig = new ServiceRig(ServiceBackendProfile.FromFile(ContentPath("flaky.json"))).StartAds();
        var results = new List<string>();
        var interstitials = rig.Services.Mediation.Interstitials;
        interstitials.LoadFailed += (_, e) => results.Add(e.Code.ToString());
        interstitials.Loaded += (_, _) => results.Add("loaded");

        for (int i = 0; i < 4; i++)
        {
            interstitials.Load("inter");
            rig.Run(2.5);
        }

        Assert.Equal(["NetworkError", "NoFill", "Timeout", "loaded"], results);
        Assert.All(ServiceBackendProfile.FromFile(ContentPath("no-fill.json")).Mediation.Ads, rule => Assert.False(rule.Then.Fill));
        Assert.All(ServiceBackendProfile.FromFile(ContentPath("default.json")).DirectAds.Ads, rule => Assert.True(rule.Then.Fill));
    }

    [Fact]
    public void Missing_sections_keep_their_defaults_and_enum_names_are_read()
    {
        var profile = ServiceBackendProfile.FromJson(
            """
            {
              // comments and trailing commas are allowed
              "adDisplaySeconds": 2,
              "mediation": { "ads": [ { "format": "Rewarded", "unit": "r", "queue": [ { "fill": false, "error": "Timeout" } ] } ] },
              "store": { "update": { "available": true, "checkError": "NonePartiallyAllowed" } },
            }
            """, "inline");

        Assert.Equal(2, profile.AdDisplaySeconds);
        var rule = Assert.Single(profile.Mediation.Ads);
        Assert.Equal((AdFormat.Rewarded, "r", AdErrorCode.Timeout), (rule.Format, rule.Unit, rule.Queue[0].Error));
        Assert.True(rule.Then.Fill);
        Assert.Equal(StoreErrorCode.NonePartiallyAllowed, profile.Store.Update.CheckError);
        Assert.Equal("Sim.MobileAds", Assert.Single(profile.DirectAds.Adapters).Name);
        Assert.Equal(0.2, profile.OnlineServices.InitDelaySeconds);
    }

    [Fact]
    public void A_name_written_in_the_profile_is_passed_over_as_the_file_names_it()
    {
        var profile = ServiceBackendProfile.FromJson("""{ "name": 5, "NAME": [1, {}], "adDisplaySeconds": 2 }""", "named.json");

        Assert.Equal(("named.json", 2.0), (profile.Name, profile.AdDisplaySeconds));
    }

    [Theory]
    [InlineData("{ \"mediation\": ", "line 1")]
    [InlineData("{ \"adDisplaySecond\": 3 }", "$.adDisplaySecond (line 1): unknown setting")]
    [InlineData("{ \"mediation\": { \"ads\": [ { \"format\": \"Popup\" } ] } }", "$.mediation.ads[0].format (line 1): not a valid AdFormat; expected one of Banner,")]
    [InlineData("{ \"mediation\": { \"ads\": [ { \"then\": { \"error\": \"Popup\" } } ] } }", "$.mediation.ads[0].then.error (line 1): not a valid AdErrorCode; expected one of Unspecified,")]
    [InlineData("{ \"store\": { \"update\": { \"checkError\": \"Nope\" } } }", "$.store.update.checkError (line 1): not a valid StoreErrorCode; expected one of None,")]
    [InlineData("{ \"mediation\": { \"ads\": [ { \"format\": \"Banner, Interstitial\" } ] } }", "$.mediation.ads[0].format (line 1): not a valid AdFormat; expected one of Banner,")]
    [InlineData("{ \"mediation\": { \"ads\": [ { \"format\": \"2\" } ] } }", "$.mediation.ads[0].format (line 1): not a valid AdFormat; expected one of Banner,")]
    [InlineData("{ \"mediation\": { \"ads\": [ { \"format\": 2 } ] } }", "$.mediation.ads[0].format (line 1): not a valid AdFormat; expected one of Banner,")]
    [InlineData("{ \"mediation\": { \"ads\": [ { \"queue\": [ { \"latencySeconds\": -1 } ] } ] } }", "mediation.ads[0].queue[0].latencySeconds must not be negative")]
    [InlineData("{ \"adDisplaySeconds\": 0 }", "adDisplaySeconds must be greater than 0")]
    [InlineData("{ \"directAds\": { \"adapters\": [ { \"name\": \"\" } ] } }", "directAds.adapters[0].name must not be empty")]
    [InlineData("{ \"remoteConfig\": { \"values\": { \"AdInter\": [true] } } }", "remoteConfig.values.AdInter must be a boolean, a number or a string")]
    [InlineData("{ \"remoteConfig\": { \"values\": { \"CoinAdFrequency\": \"\\ud800\" } } }", "remoteConfig.values.CoinAdFrequency must be text without an unpaired surrogate")]
    [InlineData("{ \"store\": { \"update\": { \"downloadSteps\": 0 } } }", "store.update.downloadSteps must be from 1 to 1000")]
    [InlineData("{ \"store\": { \"update\": { \"downloadSteps\": 2147483647 } } }", "store.update.downloadSteps must be from 1 to 1000")]
    [InlineData("{ \"store\": { \"update\": { \"totalBytes\": 9000000000000000000 } } }", "store.update.totalBytes must be from 0 to 1000000000000")]
    [InlineData("{ \"store\": { \"update\": { \"downloadSeconds\": 1e9 } } }", "store.update.downloadSeconds must be at most 3600 seconds")]
    [InlineData("{ \"adDisplaySeconds\": 86400 }", "adDisplaySeconds must be at most 3600 seconds")]
    [InlineData("{ \"mediation\": { \"ads\": [ { \"then\": { \"revenue\": 1e300 } } ] } }", "mediation.ads[0].then.revenue must be from 0 to 1000")]
    [InlineData("{ \"remoteConfig\": null }", "$.remoteConfig (line 1): must not be null.")]
    [InlineData("{ \"declaredErrors\": [ \"CompleteUpdate failed\", \" \" ] }", "declaredErrors[1] must not be empty")]
    [InlineData("{ \"declaredErrors\": [ null ] }", "declaredErrors[0] must not be empty")]
    [InlineData("null", "empty")]
    public void A_malformed_profile_is_refused_naming_the_file_and_the_fault(string json, string fault)
    {
        var e = Assert.Throws<ServiceProfileException>(() => ServiceBackendProfile.FromJson(json, "broken.json"));

        Assert.Equal("broken.json", e.ProfileName);
        Assert.StartsWith("Service profile 'broken.json' is invalid: ", e.Message);
        Assert.Contains(fault, e.Message);
    }

    [Theory]
    [InlineData("{\n  \"adDisplaySeconds\": nan,\n  \"mediation\": {\n  }\n}\n", "broken.json", "Service profile 'broken.json' is invalid: $.adDisplaySeconds (line 2): an invalid JSON literal. Expected the literal 'null'.")]
    [InlineData("{\n  \"adDisplaySeconds\": 1,\n  \"bad\\nname\": 2\n}", "broken.json", "Service profile 'broken.json' is invalid: $['bad\\u000Aname'] (line 3): unknown setting (check its spelling).")]
    [InlineData("null", "two\nlines.json", "Service profile 'two\\u000Alines.json' is invalid: the document is empty (null).")]
    [InlineData("{ \"mediation\": { \"ads\": [ {}, { \"then\": { \"revenue\": \"x\" } } ] } }", "b.json", "Service profile 'b.json' is invalid: $.mediation.ads[1].then.revenue (line 1): The JSON value could not be converted to System.Double.")]
    [InlineData("{ \"mediation\": { \"ads\": [ {}, } ] } }", "b.json", "Service profile 'b.json' is invalid: $.mediation.ads[1] (line 1): '}' is an invalid start of a value.")]
    [InlineData("{ \"store\": { \"update\": { \"available\": tru } } }", "b.json", "Service profile 'b.json' is invalid: $.store.update.available (line 1): an invalid JSON literal. Expected the literal 'true'.")]
    [InlineData("{\n  \"adDisplaySeconds\": 1\n  \"mediation\": {}\n}", "b.json", "Service profile 'b.json' is invalid: $ (line 3): '\"' is invalid after a value. Expected either ',', '}', or ']'.")]
    [InlineData("{ \"mediation\": ", "b.json", "Service profile 'b.json' is invalid: $.mediation (line 1): Expected depth to be zero at the end of the JSON payload. There is an open JSON object or array that should be closed.")]
    [InlineData("{ \"adDisplaySeconds\": 3,", "p.json", "Service profile 'p.json' is invalid: $ (line 1): Expected start of a property name or value, but instead reached end of data.")]
    [InlineData("{ \"adDisplaySeconds\"", "p.json", "Service profile 'p.json' is invalid: $ (line 1): Expected a value, but instead reached end of data.")]
    [InlineData("{ \"adDisplaySeconds\": 12", "p.json", "Service profile 'p.json' is invalid: $.adDisplaySeconds (line 1): '2' is an invalid end of a number. Expected a delimiter.")]
    [InlineData("{ \"adDisplaySeconds\": 0.", "p.json", "Service profile 'p.json' is invalid: $.adDisplaySeconds (line 1): Expected a digit ('0'-'9'), but instead reached end of data.")]
    [InlineData("{ \"adDisplaySeconds\": -", "p.json", "Service profile 'p.json' is invalid: $.adDisplaySeconds (line 1): Expected a digit ('0'-'9'), but instead reached end of data.")]
    [InlineData("{ \"adDisplaySeconds\": 0.5x }", "p.json", "Service profile 'p.json' is invalid: $.adDisplaySeconds (line 1): 'x' is an invalid end of a number. Expected 'E' or 'e'.")]
    [InlineData("{ \"adDisplaySeconds\": 1e5x }", "p.json", "Service profile 'p.json' is invalid: $.adDisplaySeconds (line 1): 'x' is an invalid end of a number. Expected a delimiter.")]
    [InlineData("{ \"adDisplaySeconds\": 1 /x }", "p.json", "Service profile 'p.json' is invalid: $ (line 1): '/' is an invalid start of a value.")]
    [InlineData("{ \"adDisplaySeconds\": 1 },", "p.json", "Service profile 'p.json' is invalid: $ (line 1): ',' is invalid after a single JSON value. Expected end of data.")]
    [InlineData("{ \"remoteConfig\": { \"values\": { \"a\": 1 /x } } }", "p.json", "Service profile 'p.json' is invalid: $.remoteConfig.values.a (line 1): '/' is an invalid start of a value.")]
    [InlineData("{ \"remoteConfig\": { \"values\": { \"a\": true, x } } }", "p.json", "Service profile 'p.json' is invalid: $.remoteConfig.values.a (line 1): 'x' is an invalid start of a property name. Expected a '\"'.")]
    [InlineData("{ \"remoteConfig\": { \"values\": { \"a\": true, \"b\"", "p.json", "Service profile 'p.json' is invalid: $.remoteConfig.values.a (line 1): Expected a value, but instead reached end of data.")]
    [InlineData("{ \"remoteConfig\": { \"values\": { \"a\": \"\\q\" } } }", "p.json", "Service profile 'p.json' is invalid: $.remoteConfig.values.a (line 1): 'q' is an invalid escapable character within a JSON string. The string should be correctly escaped.")]
    public void A_refused_profile_is_one_line_whatever_its_text_and_names_hold(string json, string name, string expected)
    {
        var e = Assert.Throws<ServiceProfileException>(() => ServiceBackendProfile.FromJson(json, name));

        Assert.Equal(expected, e.Message);
    }

    [Fact]
    public void A_profile_file_that_cannot_be_read_is_refused_by_name()
    {
        var e = Assert.Throws<ServiceProfileException>(() => ServiceBackendProfile.FromFile(ContentPath("missing.json")));

        Assert.Equal("missing.json", e.ProfileName);
        Assert.Contains("cannot be read", e.Message);
    }
}
