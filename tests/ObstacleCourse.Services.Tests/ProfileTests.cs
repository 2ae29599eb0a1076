/*
 * Checks how service profiles are read from JSON: the shipped files, the defaults for what a
 * profile leaves out, the comments allowed between tokens, and the refusal of bad input. FromFile
 * and FromJson either return a complete profile or throw a ServiceProfileException that carries
 * the profile's name and a message meant for whoever edits the file. The refusal tests compare
 * those messages, in part or in full, so the wording, paths and positions in the reader and the
 * rows here must change together.
 */
using ObstacleCourse.Services.Store;

using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Services.Tests;

public class ProfileTests
{
    /// <summary>
    /// Keys that a shipped profile must define as booleans. The spelling is matched exactly, so
    /// correcting a key here alone would make the lookup fail. CoinAdFrequency is left out because
    /// it is a number and is checked separately.
    /// </summary>
    private static readonly string[] RemoteKeys =
    [
        "AdmobBanner", "AdmobMediumBanner", "AdmobIntertital", "AdmobRewarded", "AdmobAppOpen", "AdBanner", "AdBannerAdaptive",
        "AdBanner2", "AdMrec", "AdInter", "AdAppopen", "FirstAppOpen", "InGameAppOpen", "AdAppopen2", "FirstAppOpen2",
        "InGameAppOpen2", "InterMaxCloseAppOpen", "InterAdmobCloseAppOpen", "IsShowFirstIntertital", "AdmobIntertitalFirst",
        "IsShowSecondIntertital", "AdmobIntertitalSecond", "IsShowThirdIntertital", "AdmobIntertitalThird", "Force_update",
        "ShowPrice", "InterMaxMissAdmob", "InterAdmobMissMax", "RewardedMaxMissAdmob", "RewardedAdmobMissMax", "CoinAddOpen",
    ];

    /// <summary>
    /// Builds on the bundled content folder and not on the working directory, so the tests find the
    /// files wherever they are started from.
    /// </summary>
    public static string ContentPath(string file) => Path.Combine(BundledContent.Folder, "services", file);

    [Theory]
    [InlineData("default.json")]
    [InlineData("no-fill.json")]
    [InlineData("flaky.json")]
    public void Each_shipped_profile_loads_with_the_whole_remote_key_set(string file)
    {
        var profile = ServiceBackendProfile.FromFile(ContentPath(file));

        // The name is the file name without its folder, which is also what error messages show.
        Assert.Equal(file, profile.Name);
        var values = profile.RemoteConfig.Values;
        // The indexer throws on a missing key, so this fails for an absent key as well as for one
        // of the wrong kind; the key passed as the message names the culprit in the second case.
        Assert.All(RemoteKeys, key => Assert.True(values[key].ValueKind is System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False, key));
        // GetInt32 throws on text or a fraction, so the shipped value has to be a whole number of
        // at least 1.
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

        // Four loads walk through the three queued failures and reach the fill. A pass runs 2.5 s
        // so that a result, the Timeout included, is in before the next load is requested.
        for (int i = 0; i < 4; i++)
        {
            interstitials.Load("inter");
            rig.Run(2.5);
        }

        Assert.Equal(["NetworkError", "NoFill", "Timeout", "loaded"], results);
        // Then is the outcome a rule settles on once its queue is used up, so these two checks say
        // how the profiles behave in the long run: no-fill stays empty in mediation, and default
        // keeps filling on the second network.
        Assert.All(ServiceBackendProfile.FromFile(ContentPath("no-fill.json")).Mediation.Ads, rule => Assert.False(rule.Then.Fill));
        Assert.All(ServiceBackendProfile.FromFile(ContentPath("default.json")).DirectAds.Ads, rule => Assert.True(rule.Then.Fill));
    }

    /// <summary>
    /// The profile gives one rule with a single queued failure and one part of the store section.
    /// Then is left out and must come back as a fill, the adapters and the online delay keep their
    /// defaults, and enum values are read by their names.
    /// </summary>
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
        // The queue entry's error is read from text, so the comparison uses the enum value and
        // shows that the name was understood.
        Assert.Equal((AdFormat.Rewarded, "r", AdErrorCode.Timeout), (rule.Format, rule.Unit, rule.Queue[0].Error));
        Assert.True(rule.Then.Fill);
        Assert.Equal(StoreErrorCode.NonePartiallyAllowed, profile.Store.Update.CheckError);
        Assert.Equal("Sim.MobileAds", Assert.Single(profile.DirectAds.Adapters).Name);
        Assert.Equal(0.2, profile.OnlineServices.InitDelaySeconds);
    }

    [Theory]
    [InlineData("{ \"adDisplaySeconds\" /* how long an ad shows */ : 2 }")]
    [InlineData("{ \"adDisplaySeconds\" // how long an ad shows\n : 2 }")]
    [InlineData("{ /* a */ \"mediation\" /* b */ : /* c */ { \"ads\" // d\n : [ /* e */ ] /* f */ } /* g */ , \"adDisplaySeconds\" /**/ : 2 // h\n }")]
    public void A_comment_anywhere_between_tokens_is_passed_over(string json)
    {
        Assert.Equal(2, ServiceBackendProfile.FromJson(json, "commented.json").AdDisplaySeconds);
    }

    /// <summary>
    /// The name holds an escaped quote followed by both kinds of comment mark. Cutting comments out
    /// by plain text search would end the string too early or drop part of it; only the comment
    /// after the closing quote may go.
    /// </summary>
    [Fact]
    public void Comment_marks_inside_a_text_are_part_of_the_text()
    {
        var profile = ServiceBackendProfile.FromJson("""{ "directAds": { "adapters": [ { "name": "a\"//b/*c*/" /* d */ } ] } }""", "marks.json");

        Assert.Equal("a\"//b/*c*/", Assert.Single(profile.DirectAds.Adapters).Name);
    }

    /// <summary>
    /// The passed-in file name wins. Both spellings are skipped whatever their case and the kind of
    /// their value, so a number or a nested list causes no type error, and reading goes on to the
    /// member after them.
    /// </summary>
    [Fact]
    public void A_name_written_in_the_profile_is_passed_over_as_the_file_names_it()
    {
        var profile = ServiceBackendProfile.FromJson("""{ "name": 5, "NAME": [1, {}], "adDisplaySeconds": 2 }""", "named.json");

        Assert.Equal(("named.json", 2.0), (profile.Name, profile.AdDisplaySeconds));
    }

    /// <summary>
    /// Faults found while reading give a path from $ with a position: Popup's closing quote is at
    /// column 45, and 46, just past it, is reported. Values that read well but break a rule, such
    /// as a range, give a plain path without a position. Enum values must be one exact name, so
    /// \"2\" and \"Banner, Interstitial\" are refused although Enum.Parse would take both.
    /// </summary>
    [Theory]
    [InlineData("{ \"mediation\": ", "line 1")]
    [InlineData("{ \"adDisplaySecond\": 3 }", "$.adDisplaySecond (line 1, column 21): unknown name (check its spelling)")]
    [InlineData("{ \"mediation\": { \"ads\": [ { \"format\": \"Popup\" } ] } }", "$.mediation.ads[0].format (line 1, column 46): wants one of Banner, MediumRectangle, Interstitial, Rewarded, AppOpen")]
    [InlineData("{ \"mediation\": { \"ads\": [ { \"then\": { \"error\": \"Popup\" } } ] } }", "$.mediation.ads[0].then.error (line 1, column 55): wants one of Unspecified,")]
    [InlineData("{ \"store\": { \"update\": { \"checkError\": \"Nope\" } } }", "$.store.update.checkError (line 1, column 46): wants one of None,")]
    [InlineData("{ \"mediation\": { \"ads\": [ { \"format\": \"Banner, Interstitial\" } ] } }", "$.mediation.ads[0].format (line 1, column 61): wants one of Banner,")]
    [InlineData("{ \"mediation\": { \"ads\": [ { \"format\": \"2\" } ] } }", "$.mediation.ads[0].format (line 1, column 42): wants one of Banner,")]
    [InlineData("{ \"mediation\": { \"ads\": [ { \"format\": 2 } ] } }", "$.mediation.ads[0].format (line 1, column 40): wants one of Banner,")]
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
    [InlineData("{ \"directAds\": { \"adapters\": [ { \"name\": \"\\ud800\" } ] } }", "$.directAds.adapters[0].name (line 1, column 50): a string holds an unpaired surrogate escape")]
    [InlineData("{ \"remoteConfig\": null }", "$.remoteConfig (line 1, column 23): must not be null")]
    [InlineData("{ \"declaredErrors\": [ \"CompleteUpdate failed\", \" \" ] }", "declaredErrors[1] must not be empty")]
    [InlineData("{ \"declaredErrors\": [ null ] }", "declaredErrors[0] must not be empty")]
    [InlineData("{ \"declaredErrors\": [ \"CompleteUpdate failed\", \" a b \" ] }", "declaredErrors[1] needs at least 4 characters other than spaces to name an error line")]
    [InlineData("null", "empty")]
    public void A_malformed_profile_is_refused_naming_the_file_and_the_fault(string json, string fault)
    {
        // Covers syntax errors and broken rules alike: callers have one exception type to catch,
        // whichever stage refuses the profile.
        var e = Assert.Throws<ServiceProfileException>(() => ServiceBackendProfile.FromJson(json, "broken.json"));

        Assert.Equal("broken.json", e.ProfileName);
        Assert.StartsWith("Service profile 'broken.json' is invalid: ", e.Message);
        // Only a fragment is compared, so the rows with enum lists pin the start of the list and
        // allow names to be added at its end.
        Assert.Contains(fault, e.Message);
    }

    [Theory]
    [InlineData("{\n  \"adDisplaySeconds\": nan,\n  \"mediation\": {\n  }\n}\n", "broken.json", "Service profile 'broken.json' is invalid: $.adDisplaySeconds (line 2, column 24): a word that is none of true, false and null (a string needs double quotes)")]
    [InlineData("{\n  \"adDisplaySeconds\": 1,\n  \"bad\\nname\": 2\n}", "broken.json", "Service profile 'broken.json' is invalid: $['bad\\u000Aname'] (line 3, column 15): unknown name (check its spelling)")]
    [InlineData("null", "two\nlines.json", "Service profile 'two\\u000Alines.json' is invalid: the document is empty (null).")]
    [InlineData("{ \"mediation\": { \"ads\": [ {}, { \"then\": { \"revenue\": \"x\" } } ] } }", "b.json", "Service profile 'b.json' is invalid: $.mediation.ads[1].then.revenue (line 1, column 57): wants a number")]
    [InlineData("{ \"mediation\": { \"ads\": [ {}, } ] } }", "b.json", "Service profile 'b.json' is invalid: $.mediation.ads[1] (line 1, column 31): a value is missing or misspelt")]
    [InlineData("{ \"store\": { \"update\": { \"available\": tru } } }", "b.json", "Service profile 'b.json' is invalid: $.store.update.available (line 1, column 42): a word that is none of true, false and null (a string needs double quotes)")]
    [InlineData("{\n  \"adDisplaySeconds\": 1\n  \"mediation\": {}\n}", "b.json", "Service profile 'b.json' is invalid: $ (line 3, column 3): a comma is missing")]
    [InlineData("{ \"mediation\": ", "b.json", "Service profile 'b.json' is invalid: $.mediation (line 1, column 16): the file ends early (an object or a list is not closed)")]
    [InlineData("{ \"adDisplaySeconds\": 3,", "p.json", "Service profile 'p.json' is invalid: $ (line 1, column 24): the file ends early")]
    [InlineData("{ \"adDisplaySeconds\"", "p.json", "Service profile 'p.json' is invalid: $ (line 1, column 21): the file ends early")]
    [InlineData("{ \"adDisplaySeconds\": 12", "p.json", "Service profile 'p.json' is invalid: $.adDisplaySeconds (line 1, column 25): a number runs on into what follows it (a comma or a closing bracket is missing)")]
    [InlineData("{ \"adDisplaySeconds\": 0.", "p.json", "Service profile 'p.json' is invalid: $.adDisplaySeconds (line 1, column 25): the file ends early")]
    [InlineData("{ \"adDisplaySeconds\": -", "p.json", "Service profile 'p.json' is invalid: $.adDisplaySeconds (line 1, column 24): the file ends early")]
    [InlineData("{ \"adDisplaySeconds\": 0.5x }", "p.json", "Service profile 'p.json' is invalid: $.adDisplaySeconds (line 1, column 26): a number is written wrongly")]
    [InlineData("{ \"adDisplaySeconds\": 1e5x }", "p.json", "Service profile 'p.json' is invalid: $.adDisplaySeconds (line 1, column 26): a number runs on into what follows it (a comma or a closing bracket is missing)")]
    [InlineData("{ \"adDisplaySeconds\": 1 /x }", "p.json", "Service profile 'p.json' is invalid: $ (line 1, column 25): a value is missing or misspelt")]
    [InlineData("{ \"adDisplaySeconds\": 1 },", "p.json", "Service profile 'p.json' is invalid: $ (line 1, column 26): something follows the end of the file's value")]
    [InlineData("{ \"remoteConfig\": { \"values\": { \"a\": 1 /x } } }", "p.json", "Service profile 'p.json' is invalid: $.remoteConfig.values.a (line 1, column 40): a value is missing or misspelt")]
    [InlineData("{ \"remoteConfig\": { \"values\": { \"a\": true, x } } }", "p.json", "Service profile 'p.json' is invalid: $.remoteConfig.values.a (line 1, column 44): a name must be a string in double quotes")]
    [InlineData("{ \"remoteConfig\": { \"values\": { \"a\": true, \"b\"", "p.json", "Service profile 'p.json' is invalid: $.remoteConfig.values.a (line 1, column 47): the file ends early")]
    [InlineData("{ \"remoteConfig\": { \"values\": { \"a\": \"\\q\" } } }", "p.json", "Service profile 'p.json' is invalid: $.remoteConfig.values.a (line 1, column 40): a string holds a backslash that starts no escape (a backslash itself is written \\\\)")]
    [InlineData("{\n  /* one\n     two */ \"bad\" /* three */ : 1 }", "p.json", "Service profile 'p.json' is invalid: $.bad (line 3, column 32): unknown name (check its spelling)")]
    [InlineData("{ \"adDisplaySeconds\" /* not closed : 1 }", "p.json", "Service profile 'p.json' is invalid: $ (line 1, column 22): a colon is missing after the name")]
    public void A_refused_profile_is_one_line_whatever_its_text_and_names_hold(string json, string name, string expected)
    {
        var e = Assert.Throws<ServiceProfileException>(() => ServiceBackendProfile.FromJson(json, name));

        // The whole message is compared, so a changed word, path or column shows up here even
        // where the fragment test above would still pass.
        Assert.Equal(expected, e.Message);
    }

    /// <summary>
    /// A failure to read the file is turned into the same exception as bad content, so a caller of
    /// FromFile need not handle a missing file separately.
    /// </summary>
    [Fact]
    public void A_profile_file_that_cannot_be_read_is_refused_by_name()
    {
        var e = Assert.Throws<ServiceProfileException>(() => ServiceBackendProfile.FromFile(ContentPath("missing.json")));

        Assert.Equal("missing.json", e.ProfileName);
        Assert.Contains("cannot be read", e.Message);
    }
}
