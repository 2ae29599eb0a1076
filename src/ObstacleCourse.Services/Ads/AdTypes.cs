namespace ObstacleCourse.Services;

/// <summary>The ad formats both networks serve; back-end outcome rules are keyed by them.</summary>
public enum AdFormat
{
    Banner,
    MediumRectangle,
    Interstitial,
    Rewarded,
    AppOpen,
}

/// <summary>Why an ad failed to load or to show.</summary>
public enum AdErrorCode
{
    Unspecified,
    NoFill,
    NetworkError,
    Timeout,
    InternalError,
    InvalidRequest,
    NotInitialized,
    NotReady,
    AlreadyShowing,
    DisplayFailed,
}

/// <summary>A load or display error of either ad network.</summary>
public sealed record AdError(AdErrorCode Code, string Message)
{
    public override string ToString() => Code + ": " + Message;

    internal static AdError Offline() => new(AdErrorCode.NetworkError, "No internet connection.");

    // Errors are values; each code's one is made once, so answering a load allocates nothing.
    private static readonly AdError[] ByCode = [.. Enum.GetValues<AdErrorCode>().Select(Create)];

    internal static AdError For(AdErrorCode code) => (uint)code < (uint)ByCode.Length ? ByCode[(int)code] : Create(code);

    private static AdError Create(AdErrorCode code) => new(code, code switch
    {
        AdErrorCode.NoFill => "No fill.",
        AdErrorCode.NetworkError => "Network error.",
        AdErrorCode.Timeout => "The request timed out.",
        AdErrorCode.InvalidRequest => "Invalid request.",
        AdErrorCode.NotInitialized => "The ad network is not initialised.",
        AdErrorCode.NotReady => "No ad is ready to show.",
        AdErrorCode.AlreadyShowing => "Another full-screen ad is already showing.",
        AdErrorCode.DisplayFailed => "The ad failed to display.",
        AdErrorCode.InternalError => "Internal error.",
        _ => "Unspecified error.",
    });
}

/// <summary>What a rewarded ad grants when the player has earned it.</summary>
public sealed record Reward(string Type, double Amount);
