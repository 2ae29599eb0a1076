using static ObstacleCourse.Services.ServiceArgument;

namespace ObstacleCourse.Services.Mediation;

/// <summary>The nine screen positions of the mediation SDK's banners and medium rectangles.</summary>
public enum AdViewPosition
{
    TopLeft,
    TopCenter,
    TopRight,
    Centered,
    CenterLeft,
    CenterRight,
    BottomLeft,
    BottomCenter,
    BottomRight,
}

/// <summary>What the SDK hands its ready event.</summary>
public sealed record SdkConfiguration(bool HasUserConsent, string SdkKey);

/// <summary>The ad information of every mediation event: unit, format, serving network and revenue (US dollars).</summary>
public sealed record AdInfo(string AdUnitId, string Format, string NetworkName, double Revenue);

/// <summary>
/// The first ad network: a mediation SDK addressed by unit ids. It is started once with consent and
/// key; its formats raise events carrying the unit id and the ad information.
/// </summary>
public sealed class MediationSdk
{
    private readonly ServiceRuntime runtime;
    private bool initializationRequested;

    internal MediationSdk(ServiceRuntime runtime)
    {
        this.runtime = runtime;
        Outcomes = new AdOutcomeSource(runtime.Profile.Mediation.Ads);
        Banners = new MediationAdViews(this, AdFormat.Banner);
        MRecs = new MediationAdViews(this, AdFormat.MediumRectangle);
        Interstitials = new MediationFullScreenAds(this, AdFormat.Interstitial);
        RewardedAds = new MediationFullScreenAds(this, AdFormat.Rewarded);
        AppOpenAds = new MediationFullScreenAds(this, AdFormat.AppOpen);
    }

    /// <summary>Raised once, when the SDK has started.</summary>
    public event Action<SdkConfiguration>? SdkInitialized;

    public bool HasUserConsent { get; private set; }

    public string SdkKey { get; private set; } = "";

    public bool IsInitialized { get; private set; }

    /// <summary>Banner units; one set of events serves every banner unit.</summary>
    public MediationAdViews Banners { get; }

    /// <summary>Medium-rectangle units.</summary>
    public MediationAdViews MRecs { get; }

    public MediationFullScreenAds Interstitials { get; }

    public MediationFullScreenAds RewardedAds { get; }

    public MediationFullScreenAds AppOpenAds { get; }

    internal ServiceRuntime Runtime => runtime;

    internal AdOutcomeSource Outcomes { get; }

    public void SetHasUserConsent(bool hasUserConsent)
    {
        Record(nameof(SetHasUserConsent), Of("consent", hasUserConsent));
        HasUserConsent = hasUserConsent;
    }

    public void SetSdkKey(string sdkKey)
    {
        Record(nameof(SetSdkKey), Of("key", sdkKey));
        SdkKey = sdkKey;
    }

    /// <summary>Starts the SDK; <see cref="SdkInitialized"/> follows after the back end's delay.</summary>
    public void InitializeSdk()
    {
        Record(nameof(InitializeSdk));
        if (initializationRequested)
        {
            runtime.Engine.Warning("[Mediation] InitializeSdk called again; the SDK starts once per run.");
            return;
        }

        initializationRequested = true;
        var backend = runtime.Profile.Mediation;
        if (backend.NeverReady)
        {
            return;
        }

        runtime.Dispatcher.ReportAfter(backend.InitDelaySeconds, () =>
        {
            IsInitialized = true;
            SdkInitialized?.Invoke(new SdkConfiguration(HasUserConsent, SdkKey));
        });
    }

    internal void Record(string call, params ReadOnlySpan<ServiceArgument> arguments) =>
        runtime.Record(ServiceNames.Mediation, call, arguments);

    internal void Record(string call, ReadOnlySpan<ServiceArgument> head, ReadOnlySpan<ServiceArgument> tail) =>
        runtime.Record(ServiceNames.Mediation, call, head, tail);

    internal static string Label(AdFormat format) => format switch
    {
        AdFormat.MediumRectangle => "MRec",
        _ => format.ToString(),
    };
}
