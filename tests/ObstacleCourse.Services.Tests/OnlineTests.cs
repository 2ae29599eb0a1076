/*
 * Checks the two online services, remote configuration and the initialisation of online services,
 * both of which answer after a delay set in the profile. A test sets the backend and the
 * connection, starts the request and runs simulated time until the answer is due. Configuration is
 * read through AppConfig after FetchCompleted, while initialisation is awaited as a task whose
 * continuation must come back on the main thread.
 */
using System.Text.Json;
using ObstacleCourse.Services.Online;

namespace ObstacleCourse.Services.Tests;

public class OnlineTests
{
    /// <summary>
    /// Holds no data; the recorder notes the type's name, so renaming either of these structs
    /// changes the arguments that the fetch test expects.
    /// </summary>
    private readonly record struct UserAttributes;

    private readonly record struct AppAttributes;

    private static Dictionary<string, JsonElement> Values(string json) =>
        JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(json)!;

    /// <summary>
    /// A backend failure and a lost connection are treated alike: the status is Failed, and the
    /// values come from the cache if there is one. Without a cache the configuration is the default
    /// one, where AdInter is absent and GetBool gives false. Failures also take the full 0.6 s.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, ConfigOrigin.Remote, ConfigRequestStatus.Success, true)]
    [InlineData(true, true, true, ConfigOrigin.Cached, ConfigRequestStatus.Failed, true)]
    [InlineData(true, false, true, ConfigOrigin.Default, ConfigRequestStatus.Failed, false)]
    [InlineData(false, true, false, ConfigOrigin.Cached, ConfigRequestStatus.Failed, true)]
    [InlineData(false, false, false, ConfigOrigin.Default, ConfigRequestStatus.Failed, false)]
    public void A_fetch_completes_after_its_delay_with_its_origin_status_and_values(
        bool fails, bool cacheAvailable, bool online, ConfigOrigin origin, ConfigRequestStatus status, bool adInter)
    {
        var rig = new ServiceRig(ServiceRig.Profile(p => p.RemoteConfig = new RemoteConfigBackend
        {
            FetchDelaySeconds = 0.6,
            Fails = fails,
            CacheAvailable = cacheAvailable,
            Values = Values("""{ "AdInter": true, "CoinAdFrequency": 4 }"""),
        }));
        rig.Online = online;
        var remote = rig.Services.RemoteConfig;
        // Reads AppConfig inside the handler, which checks that the new configuration is in place
        // before the event is raised.
        remote.FetchCompleted += r => rig.Note($"{r.Origin} {r.Status} {remote.AppConfig.GetBool("AdInter")}");

        remote.FetchConfigs(new UserAttributes(), new AppAttributes());
        rig.Run(1);

        Assert.Equal([$"0.6 {origin} {status} {adInter}"], rig.Received);
        Assert.Equal(origin, remote.AppConfig.Origin);
        Assert.Equal("user=UserAttributes, app=AppAttributes", rig.Services.Recorder.Records.Single().Arguments);
    }

    [Fact]
    public void A_fetch_that_never_completes_leaves_the_empty_default_configuration()
    {
        var rig = new ServiceRig(ServiceRig.Profile(p => p.RemoteConfig.NeverCompletes = true));
        rig.Services.RemoteConfig.FetchCompleted += _ => rig.Note("completed");

        rig.Services.RemoteConfig.FetchConfigs(new UserAttributes(), new AppAttributes());
        rig.Run(30);

        Assert.Empty(rig.Received);
        Assert.Empty(rig.Services.RemoteConfig.AppConfig.Keys);
    }

    /// <summary>
    /// Text that parses as the wanted type is accepted, so \"4\" reads as 4, and a number can be
    /// read as a string. A value that does not fit, such as 2.5 for an int, gives the fallback and
    /// logs a warning; an absent key gives the fallback silently.
    /// </summary>
    [Theory]
    [InlineData("bool", "flag", "False", "True", false)]
    [InlineData("bool", "flagText", "False", "True", false)]
    [InlineData("bool", "off", "True", "False", false)]
    [InlineData("bool", "absent", "True", "True", false)]
    [InlineData("bool", "word", "False", "False", true)]
    [InlineData("int", "freq", "0", "3", false)]
    [InlineData("int", "freqText", "0", "4", false)]
    [InlineData("int", "fraction", "7", "7", true)]
    [InlineData("int", "absent", "0", "0", false)]
    [InlineData("string", "text", "", "hi", false)]
    [InlineData("string", "freq", "", "3", false)]
    [InlineData("string", "absent", "defaultValue", "defaultValue", false)]
    public void Typed_gets_return_the_value_or_the_default_and_warn_on_a_wrong_type(
        string type, string key, string fallback, string expected, bool warns)
    {
        var rig = new ServiceRig(ServiceRig.Profile(p => p.RemoteConfig.Values = Values(
            """{ "flag": true, "off": false, "flagText": "True", "word": "yes", "freq": 3, "freqText": "4", "fraction": 2.5, "text": "hi" }""")));
        // The values become readable only when the fetch completes, so the run must come before
        // AppConfig is taken.
        rig.Services.RemoteConfig.FetchConfigs(new UserAttributes(), new AppAttributes());
        rig.Run(1);
        var config = rig.Services.RemoteConfig.AppConfig;

        string value = type switch
        {
            "bool" => config.GetBool(key, bool.Parse(fallback)).ToString(),
            "int" => config.GetInt(key, int.Parse(fallback, System.Globalization.CultureInfo.InvariantCulture)).ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => config.GetString(key, fallback),
        };

        Assert.Equal(expected, value);
        Assert.Equal(warns, rig.Game.Log.Contains($"[RemoteConfig] Key '{key}'"));
    }

    [Theory]
    [InlineData(null, true, "ok", OnlineServicesState.Initialized)]
    [InlineData("Project not linked", true, "failed: Project not linked", OnlineServicesState.Failed)]
    [InlineData(null, false, "failed: No internet connection.", OnlineServicesState.Failed)]
    public async Task Awaiting_the_services_initialisation_resumes_on_the_main_thread_after_its_delay(
        string? failure, bool online, string expected, OnlineServicesState state)
    {
        var rig = new ServiceRig(ServiceRig.Profile(p => p.OnlineServices = new OnlineServicesBackend { InitDelaySeconds = 0.2, FailureMessage = failure }));
        rig.Online = online;
        int mainThread = Environment.CurrentManagedThreadId;
        int resumedOn = -1;

        async Task<string> Initialize()
        {
            try
            {
                await rig.Services.Online.InitializeAsync();
                return "ok";
            }
            catch (ServicesInitializationException e)
            {
                return "failed: " + e.Message;
            }
            finally
            {
                // Runs as the continuation of the await on both success and failure, so one place
                // records the thread for all the rows.
                resumedOn = Environment.CurrentManagedThreadId;
                rig.Note("resumed");
            }
        }

        // Runs up to the first await and returns an unfinished task; the two runs of 0.1 s then
        // bring the clock to the 0.2 s delay.
        var outcome = Initialize();
        rig.Run(0.1);
        Assert.False(outcome.IsCompleted);
        rig.Run(0.1);

        Assert.True(outcome.IsCompleted);
        // The task is complete by now, so this await goes straight on without switching threads.
        Assert.Equal(expected, await outcome);
        Assert.Equal(["0.2 resumed"], rig.Received);
        Assert.Equal(mainThread, resumedOn);
        Assert.Equal(state, rig.Services.Online.State);
        // Repeated calls share one task, after a failure as well, so calling again is not a retry.
        Assert.Same(rig.Services.Online.InitializeAsync(), rig.Services.Online.InitializeAsync());
    }
}
