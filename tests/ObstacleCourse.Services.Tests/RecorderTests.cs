/*
 * Checks what the platform services keep about the calls made to them: the text, arguments and
 * time of a record, the bounded windows of recent items, the running counts and totals, and what
 * happens when a handler calls back into a service. A test builds its own ServiceRig, calls the
 * services directly or from event handlers, steps the game in 0.1 s frames where the scenario
 * needs time, and then reads the recorder or the service's own lists. InterstitialFlow is the
 * shared scenario for the tests that need a realistic mix of calls.
 */
using ObstacleCourse.Services.Analytics;
using ObstacleCourse.Services.Attribution;
using ObstacleCourse.Services.DirectAds;
using ObstacleCourse.Services.Mediation;

namespace ObstacleCourse.Services.Tests;

public class RecorderTests
{
    // Starts the mediation SDK, shows an interstitial as soon as it loads and reports its revenue.
    private static ServiceRig InterstitialFlow(ServiceBackendProfile profile)
    {
        var rig = new ServiceRig(profile);
        var s = rig.Services;
        var interstitials = s.Mediation.Interstitials;
        // The flow drives itself: SDK ready starts the load, the load starts the show, and the
        // show leads to the payment and the hidden event. A handler added after its event had
        // fired would leave the chain stopped at that step, so they are all subscribed before
        // InitializeSdk.
        s.Mediation.SdkInitialized += _ => interstitials.Load("inter-1");
        interstitials.Loaded += (unit, _) => interstitials.Show(unit);
        // One payment is reported to two services, analytics first; the expected record list
        // depends on that order, as both calls carry the same time stamp.
        interstitials.RevenuePaid += (_, info) =>
        {
            s.Analytics.LogEvent("ad_impression",
                new AnalyticsParameter("ad_platform", "AppLovin"),
                new AnalyticsParameter("ad_source", info.NetworkName),
                new AnalyticsParameter("ad_unit_name", info.AdUnitId),
                new AnalyticsParameter("ad_format", info.Format),
                new AnalyticsParameter("value", info.Revenue),
                new AnalyticsParameter("currency", "USD"));
            s.Attribution.LogAdRevenue(new AdRevenueRecord(info.NetworkName, AttributionMediationNetwork.AppLovinMax, info.Revenue, "USD")
            {
                AdditionalParameters = { ["ad_unit"] = info.AdUnitId, ["ad_type"] = info.Format },
            });
        };
        // Hidden is something the game receives, not a call it makes, so it is noted on the rig's
        // timeline and leaves no entry in the recorder.
        interstitials.Hidden += (_, _) => rig.Note("hidden");

        s.Mediation.SetHasUserConsent(true);
        s.Mediation.SetSdkKey("key-123");
        s.Mediation.InitializeSdk();
        // With the default profile the ad closes at 4.0 s, so a run shorter than that would lose
        // the hidden note.
        rig.Run(5);
        return rig;
    }

    [Fact]
    public void A_typical_interstitial_flow_records_every_call_with_its_arguments_and_time()
    {
        var rig = InterstitialFlow(new ServiceBackendProfile());

        // Calls made before the first frame read 0.000. The SDK is ready at 0.5 s, which stamps
        // the load; the ad is loaded at 1.0 s, which stamps the show; the payment follows at 1.1
        // s. The additional revenue parameters read sorted by name, ad_type before ad_unit,
        // although the flow adds ad_unit first, while analytics parameters stay in the order
        // given.
        Assert.Equal(
        [
            "[0.000] mediation.SetHasUserConsent(consent=True)",
            "[0.000] mediation.SetSdkKey(key=key-123)",
            "[0.000] mediation.InitializeSdk()",
            "[0.500] mediation.LoadInterstitial(unit=inter-1)",
            "[1.000] mediation.ShowInterstitial(unit=inter-1)",
            "[1.100] analytics.LogEvent(name=ad_impression, ad_platform=AppLovin, ad_source=SimNetwork, ad_unit_name=inter-1, ad_format=Interstitial, value=0.001, currency=USD)",
            "[1.100] attribution.LogAdRevenue(monetizationNetwork=SimNetwork, mediationNetwork=AppLovinMax, revenue=0.001, currency=USD, ad_type=Interstitial, ad_unit=inter-1)",
        ], rig.Services.Recorder.Records.Select(r => r.ToString()));
        Assert.Equal(["4.0 hidden"], rig.Received);

        var impression = Assert.Single(rig.Services.Analytics.Events);
        Assert.Equal(["ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency"], impression.Parameters.Select(p => p.Name));
        Assert.Equal(0.001, impression.Parameter("value")!.DoubleValue);
        var revenue = Assert.Single(rig.Services.Attribution.AdRevenue);
        Assert.Equal("inter-1", revenue.AdditionalParameters["ad_unit"]);
    }

    [Fact]
    public void The_same_profile_and_the_same_frames_give_the_same_records_and_results()
    {
        // Builds the profile, the rig and its services anew, so the two runs share no state and
        // equal output can only come from equal behaviour. Records and received notes are joined
        // into one array, so a difference in either, or in a time stamp, fails the comparison.
        static string[] Run()
        {
            var profile = ServiceBackendProfile.FromFile(ProfileTests.ContentPath("flaky.json"));
            var rig = InterstitialFlow(profile);
            var direct = rig.Services.DirectAds;
            direct.Initialize(status => rig.Note("direct ready " + status.Adapters.Count));
            rig.Run(1);
            for (int i = 0; i < 3; i++)
            {
                // The error is read only when there is no ad, so the callback relies on a failed
                // load bringing one.
                direct.LoadInterstitialAd("i", new AdRequest(), (ad, e) => rig.Note(ad is null ? "no " + e!.Code : "ad"));
                rig.Run(1.5);
            }

            return [.. rig.Services.Recorder.Records.Select(r => r.ToString()), .. rig.Received];
        }

        var first = Run();

        Assert.Equal(first, Run());
        // Makes sure the profile really caused a failed load; without it the comparison could pass
        // on two runs where nothing went wrong. The notes are joined because each has a time in
        // front of its text.
        Assert.Contains("no NoFill", string.Join("|", first));
    }

    [Fact]
    public void The_recorder_can_be_filtered_and_cleared()
    {
        var rig = InterstitialFlow(new ServiceBackendProfile());
        var printed = new List<ServiceRecord>();
        // Subscribed after the flow has run, so the list starts empty and gets only what is
        // recorded from here on.
        rig.Services.Recorder.Recorded += printed.Add;

        // The five are consent, key, initialise, load and show; the two revenue reports are filed
        // under other service names.
        Assert.Equal(5, rig.Services.Recorder.Of(ServiceNames.Mediation).Count());
        Assert.Single(rig.Services.Recorder.Of(ServiceNames.Mediation, "ShowInterstitial"));
        rig.Services.Recorder.Clear();
        rig.Services.Analytics.LogEvent("menu_open");

        var record = Assert.Single(rig.Services.Recorder.Records);
        // Clearing drops the stored records but not the subscribers: the event logged after it
        // still reaches the handler.
        Assert.Equal([record], printed);
        Assert.Equal("name=menu_open", record.Arguments);
    }

    [Fact]
    public void A_long_session_keeps_a_bounded_window_of_records_and_exact_counts()
    {
        var rig = new ServiceRig(new ServiceBackendProfile());
        // Ten calls more than the window holds, so the ten oldest records must be gone while the
        // count still includes them. Sizing from the constant keeps the test valid if the window
        // changes.
        int events = ServiceRecorder.Window + 10;
        for (int i = 0; i < events; i++)
        {
            rig.Services.Analytics.LogEvent("tick");
        }

        Assert.Equal(ServiceRecorder.Window, rig.Services.Recorder.Records.Count);
        Assert.Equal(new ServiceCallCount(ServiceNames.Analytics, "LogEvent", events),
            Assert.Single(rig.Services.Recorder.Counts, c => c.Service == ServiceNames.Analytics));
    }

    /// <summary>Calls whose arguments are of every kind the services record, and how each reads.</summary>
    public static TheoryData<string, string> ArgumentCases => new()
    {
        { "consent off", "mediation.SetHasUserConsent(consent=False)" },
        { "no key", "mediation.SetSdkKey(key=null)" },
        { "banner view", "directads.CreateBannerView(unit=u, size=SmartBanner, position=BottomRight)" },
        { "banner move", "directads.BannerView.SetPosition(unit=u, size=Leaderboard, position=TopLeft)" },
        { "width", "mediation.SetWidthBanner(unit=b, width=320.5)" },
        { "colour", "mediation.SetBackgroundColorBanner(unit=b, r=0.1, g=0, b=1, a=0.75)" },
        { "small number", "analytics.LogEvent(name=e, v=1E-07, s=x, n=-2.5)" },
        { "many parameters", "analytics.LogEvent(name=many, p0=0, p1=1, p2=2, p3=3, p4=4, p5=5, p6=6, p7=7, p8=8, p9=9)" },
        { "revenue", "attribution.LogAdRevenue(monetizationNetwork=N, mediationNetwork=GoogleAdMob, revenue=0.25, currency=EUR, a=1, b=2)" },
    };

    /// <summary>
    /// Makes the one call named by the case and compares the whole record as service, call and
    /// arguments. The names in ArgumentCases and the switch labels must be kept in step, as a name
    /// without its own label ends in the default branch.
    /// </summary>
    [Theory]
    [MemberData(nameof(ArgumentCases))]
    public void Each_kind_of_argument_reads_as_invariant_text(string call, string expected)
    {
        var rig = new ServiceRig().StartAds();
        var s = rig.Services;
        // The width and colour cases act on banner "b", so it is made beforehand, and the records
        // of this setup are then cleared.
        s.Mediation.Banners.Create("b", AdViewPosition.TopCenter);
        s.Recorder.Clear();
        switch (call)
        {
            case "consent off": s.Mediation.SetHasUserConsent(false); break;
            case "no key": s.Mediation.SetSdkKey(null!); break;
            case "banner view": s.DirectAds.CreateBannerView("u", AdSize.SmartBanner, AdPosition.BottomRight); break;
            // This case leaves two records, the creation and the move, which is why the last
            // record is the one compared.
            case "banner move": s.DirectAds.CreateBannerView("u", AdSize.Leaderboard, AdPosition.Top).SetPosition(AdPosition.TopLeft); break;
            case "width": s.Mediation.Banners.SetWidth("b", 320.5f); break;
            case "colour": s.Mediation.Banners.SetBackgroundColor("b", 0.1f, 0f, 1f, 0.75f); break;
            case "small number": s.Analytics.LogEvent("e", new AnalyticsParameter("v", 1e-7), new AnalyticsParameter("s", "x"), new AnalyticsParameter("n", -2.5)); break;
            case "many parameters": s.Analytics.LogEvent("many", [.. Enumerable.Range(0, 10).Select(i => new AnalyticsParameter("p" + i, i))]); break;
            default:
                // Serves the "revenue" case. The parameters are added as b, a and expected as a,
                // b, which shows that the record sorts them by name.
                s.Attribution.LogAdRevenue(new AdRevenueRecord("N", AttributionMediationNetwork.GoogleAdMob, 0.25, "EUR")
                {
                    AdditionalParameters = { ["b"] = "2", ["a"] = "1" },
                });
                break;
        }

        var record = s.Recorder.Records.Last();
        Assert.Equal(expected, $"{record.Service}.{record.Call}({record.Arguments})");
    }

    [Fact]
    public void Long_sessions_keep_bounded_windows_of_events_and_revenue_records_with_exact_counts_and_totals()
    {
        var rig = new ServiceRig(new ServiceBackendProfile());
        var s = rig.Services;
        // Ten more than the larger window, so both windows overflow. The number must be even for
        // the sent / 2 counts below to be right.
        int sent = Math.Max(AnalyticsService.Window, AttributionService.Window) + 10;
        for (int i = 0; i < sent; i++)
        {
            s.Analytics.LogEvent(i % 2 == 0 ? "even" : "odd", new AnalyticsParameter("i", i));
            s.Attribution.LogAdRevenue(new AdRevenueRecord("N", AttributionMediationNetwork.AppLovinMax, 0.5, i % 4 == 0 ? "EUR" : "USD")
            {
                AdditionalParameters = { ["i"] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) },
            });
        }

        Assert.Equal(AnalyticsService.Window, s.Analytics.Events.Count);
        // The oldest event left has index sent - Window, which is 10 only when this window is the
        // larger one. The same check on the revenue records below needs the same of theirs, so the
        // two together hold only while both windows are equal in size.
        Assert.Equal(10.0, s.Analytics.Events[0].Parameter("i")!.DoubleValue);
        // Reading one position twice must give the same object, not a new one built for each read.
        Assert.Same(s.Analytics.Events[3], s.Analytics.Events[3]);
        Assert.Equal([new AnalyticsEventCount("even", sent / 2), new AnalyticsEventCount("odd", sent / 2)], s.Analytics.Counts);
        Assert.Equal(AttributionService.Window, s.Attribution.AdRevenue.Count);
        Assert.Equal("10", s.Attribution.AdRevenue[0].AdditionalParameters["i"]);
        // Rounds sent / 4 up, since index 0 is already a euro record: for sent = 10 the indexes 0,
        // 4 and 8 give (10 + 3) / 4 = 3. Amounts of 0.5 add up exactly in binary, so the totals
        // can be compared without a tolerance.
        int euros = (sent + 3) / 4;
        Assert.Equal([new AdRevenueTotal("EUR", euros, euros * 0.5), new AdRevenueTotal("USD", sent - euros, (sent - euros) * 0.5)], s.Attribution.Totals);
    }

    [Fact]
    public void A_refreshing_banner_that_pays_each_time_allocates_nothing_once_warm()
    {
        var rig = new ServiceRig(ServiceRig.Profile(p => p.Mediation.RefreshSeconds = 30)).StartAds();
        var s = rig.Services;
        var banners = s.Mediation.Banners;
        // The parameters and the revenue record are built once and reused, so the handlers
        // allocate nothing of their own and anything measured comes from the services or the
        // engine.
        AnalyticsParameter[] parameters = [new("ad_unit_name", "b"), new("value", 0.0015)];
        var revenue = new AdRevenueRecord("SimExchange", AttributionMediationNetwork.AppLovinMax, 0.0015, "USD") { AdditionalParameters = { ["ad_unit"] = "b" } };
        banners.Loaded += (unit, _) => banners.Show(unit);
        banners.RevenuePaid += (_, _) =>
        {
            s.Analytics.LogEvent("ad_impression", parameters);
            s.Attribution.LogAdRevenue(revenue);
        };
        banners.Create("b", AdViewPosition.BottomCenter);
        // The warm-up covers the first load and one refresh, so each path the windows measure has
        // already run once.
        rig.Run(40);

        // Two windows with a refresh in each (61 s after the view was made; 91.5 s and 122 s): a refresh that
        // allocates shows in both, while the stray allocation the runtime now and then makes on the test thread of a
        // busy machine, on a frame with no service work in it, lands in one of them at the most.
        Assert.Equal(0, Allocations.Least(2, () => rig.Run(45)));
        // Two shows in the warm-up, one in the first window and two in the second make five. This
        // proves that the windows really held refreshes and payments, as an idle banner would also
        // allocate nothing.
        Assert.Equal(new ServiceCallCount(ServiceNames.Mediation, "ShowBanner", 5), s.Recorder.Counts.Single(c => c.Call == "ShowBanner"));
        Assert.Equal(5, s.Analytics.Counts.Single().Count);
    }

    /// <summary>
    /// The handler runs inside the first LogAdRevenue call and sends a second record before the
    /// first is stored. Its check on "first" keeps the nested call from setting off another.
    /// </summary>
    [Fact]
    public void A_record_sent_from_a_recorder_handler_keeps_each_record_its_own_parameters()
    {
        var rig = new ServiceRig(new ServiceBackendProfile());
        var s = rig.Services;
        s.Recorder.Recorded += record =>
        {
            if (record.Arguments.Contains("ad_unit=first", StringComparison.Ordinal))
            {
                s.Attribution.LogAdRevenue(new AdRevenueRecord("N", AttributionMediationNetwork.Custom, 2, "USD") { AdditionalParameters = { ["ad_unit"] = "second" } });
            }
        };

        s.Attribution.LogAdRevenue(new AdRevenueRecord("N", AttributionMediationNetwork.Custom, 1, "USD") { AdditionalParameters = { ["ad_unit"] = "first" } });

        // The nested record is stored first because the recorder tells its handlers before the
        // service adds the outer record. Parameters gathered in a buffer shared by both calls
        // would show up here as "second" twice.
        Assert.Equal(["second", "first"], s.Attribution.AdRevenue.Select(r => r.AdditionalParameters["ad_unit"]));
        Assert.Equal([2.0, 1.0], s.Attribution.AdRevenue.Select(r => r.Revenue));
    }

    /// <summary>
    /// Like the revenue case, but the handler also overwrites the array that the outer call was
    /// given. The outer event can still read "first" only if its parameters were taken from the
    /// array before the handlers ran.
    /// </summary>
    [Fact]
    public void An_event_logged_from_a_recorder_handler_with_the_callers_array_refilled_keeps_each_event_its_own_parameters()
    {
        var rig = new ServiceRig(new ServiceBackendProfile());
        var s = rig.Services;
        AnalyticsParameter[] shared = [new("slot", "first")];
        s.Recorder.Recorded += record =>
        {
            if (record.Arguments.Contains("slot=first", StringComparison.Ordinal))
            {
                shared[0] = new AnalyticsParameter("slot", "second");
                s.Analytics.LogEvent("e", shared);
            }
        };

        s.Analytics.LogEvent("e", shared);

        Assert.Equal(["second", "first"], s.Analytics.Events.Select(e => e.Parameter("slot")!.StringValue));
    }
}
