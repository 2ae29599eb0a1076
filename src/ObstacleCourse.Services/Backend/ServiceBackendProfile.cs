using System.Text.Json;
using System.Text.Json.Serialization;
using ObstacleCourse.Services.DirectAds;
using ObstacleCourse.Services.Store;

namespace ObstacleCourse.Services.Backend;

/// <summary>
/// Scripts the simulated back ends: what every ad request yields, how the services start,
/// what the remote configuration holds and what the store offers. Plain data, loadable from JSON
/// (<see cref="FromJson"/>, <see cref="FromFile"/>); the services copy what they consume, so one profile can
/// drive any number of runs with the same results.
/// </summary>
public sealed partial class ServiceBackendProfile
{
    /// <summary>Where the profile came from, for log lines.</summary>
    [JsonIgnore]
    public string Name { get; set; } = "built-in";

    /// <summary>Unscaled seconds a shown full-screen ad stays on screen before it closes.</summary>
    public double AdDisplaySeconds { get; set; } = 3;

    public MediationBackend Mediation { get; set; } = new();

    public DirectAdsBackend DirectAds { get; set; } = new();

    public OnlineServicesBackend OnlineServices { get; set; } = new();

    public RemoteConfigBackend RemoteConfig { get; set; } = new();

    public StoreBackend Store { get; set; } = new();

    /// <summary>
    /// Error lines the game logs because of this profile's outcomes (a failing update, say): a run under the profile
    /// may log lines containing these texts without failing. Read by the host, which tells them in its summary.
    /// </summary>
    public List<string> DeclaredErrors { get; set; } = [];
}

/// <summary>The first ad network (the mediation SDK).</summary>
public sealed class MediationBackend
{
    public double InitDelaySeconds { get; set; } = 0.5;

    /// <summary>The SDK never reports itself ready.</summary>
    public bool NeverReady { get; set; }

    /// <summary>Banners and medium rectangles load again this often by themselves; 0 turns it off.</summary>
    public double RefreshSeconds { get; set; }

    public List<AdOutcomeRule> Ads { get; set; } = [];
}

/// <summary>The second ad network.</summary>
public sealed class DirectAdsBackend
{
    public double InitDelaySeconds { get; set; } = 0.5;

    /// <summary>The initialisation never completes.</summary>
    public bool NeverCompletes { get; set; }

    /// <summary>Adapters listed, in this order, when the initialisation completes.</summary>
    public List<AdapterProfile> Adapters { get; set; } = [new()];

    public List<AdOutcomeRule> Ads { get; set; } = [];
}

public sealed class AdapterProfile
{
    public string Name { get; set; } = "Sim.MobileAds";

    public bool Ready { get; set; } = true;

    public string Description { get; set; } = "Ready";
}

/// <summary>
/// Outcomes for the ad requests of one format and unit: the queue is used up first, one entry per
/// request, then <see cref="Then"/> answers every further request. A missing format or a unit of
/// "*" matches any; the first matching rule of a network wins. Each unit keeps its own place in
/// the queue.
/// </summary>
public sealed class AdOutcomeRule
{
    public AdFormat? Format { get; set; }

    public string Unit { get; set; } = "*";

    public List<AdOutcome> Queue { get; set; } = [];

    public AdOutcome Then { get; set; } = new();
}

/// <summary>What one ad request yields, and how the ad behaves when shown.</summary>
public sealed class AdOutcome
{
    public bool Fill { get; set; } = true;

    /// <summary>The load error when <see cref="Fill"/> is false.</summary>
    public AdErrorCode Error { get; set; } = AdErrorCode.NoFill;

    /// <summary>Unscaled seconds from the request to its result.</summary>
    public double LatencySeconds { get; set; } = 0.5;

    public bool DisplayFails { get; set; }

    /// <summary>The player closes a full-screen ad halfway, before any reward.</summary>
    public bool ClosesEarly { get; set; }

    /// <summary>The player clicks the ad while it is shown.</summary>
    public bool Clicks { get; set; }

    /// <summary>Revenue of the impression in US dollars.</summary>
    public double Revenue { get; set; } = 0.001;

    public string Currency { get; set; } = "USD";

    public AdValuePrecision Precision { get; set; } = AdValuePrecision.Estimated;

    public string NetworkName { get; set; } = "SimNetwork";
}

public sealed class OnlineServicesBackend
{
    public double InitDelaySeconds { get; set; } = 0.2;

    /// <summary>When set, the initialisation fails with this message.</summary>
    public string? FailureMessage { get; set; }
}

public sealed class RemoteConfigBackend
{
    public double FetchDelaySeconds { get; set; } = 0.5;

    /// <summary>The fetch fails (as it does offline).</summary>
    public bool Fails { get; set; }

    /// <summary>A failed fetch falls back to a cached copy of <see cref="Values"/> rather than the defaults.</summary>
    public bool CacheAvailable { get; set; }

    public bool NeverCompletes { get; set; }

    /// <summary>The remote key set: booleans, numbers or strings.</summary>
    public Dictionary<string, JsonElement> Values { get; set; } = [];
}

public sealed class StoreBackend
{
    public UpdateBackend Update { get; set; } = new();

    public ReviewBackend Review { get; set; } = new();
}

public sealed class UpdateBackend
{
    public double CheckDelaySeconds { get; set; } = 0.3;

    public StoreErrorCode CheckError { get; set; } = StoreErrorCode.None;

    public bool Available { get; set; }

    public int AvailableVersionCode { get; set; } = 2;

    public bool ImmediateAllowed { get; set; } = true;

    public bool FlexibleAllowed { get; set; } = true;

    public double DownloadSeconds { get; set; } = 2;

    /// <summary>Progress reports during the download.</summary>
    public int DownloadSteps { get; set; } = 4;

    public long TotalBytes { get; set; } = 8_000_000;

    /// <summary>The download ends with this error instead of being downloaded.</summary>
    public StoreErrorCode DownloadError { get; set; } = StoreErrorCode.None;

    /// <summary>The player cancels the download.</summary>
    public bool DownloadCanceled { get; set; }

    public double CompleteDelaySeconds { get; set; } = 0.5;

    public StoreErrorCode CompleteError { get; set; } = StoreErrorCode.None;
}

public sealed class ReviewBackend
{
    public double RequestDelaySeconds { get; set; } = 0.3;

    public StoreErrorCode RequestError { get; set; } = StoreErrorCode.None;

    /// <summary>Unscaled seconds the review prompt stays up.</summary>
    public double LaunchSeconds { get; set; } = 1;
}
