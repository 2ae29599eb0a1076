namespace ObstacleCourse.Services.DirectAds;

/// <summary>Screen positions of the second network's banner views; the values are the network's codes.</summary>
public enum AdPosition
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
    Center = 6,
}

/// <summary>A banner view size of the second network. Width <see cref="FullWidth"/> spans the screen.</summary>
public sealed record AdSize(string Name, int Width, int Height)
{
    public const int FullWidth = -1;

    public static readonly AdSize Banner = new("Banner", 320, 50);

    public static readonly AdSize SmartBanner = new("SmartBanner", FullWidth, 50);

    public static readonly AdSize Leaderboard = new("Leaderboard", 728, 90);

    public static readonly AdSize MediumRectangle = new("MediumRectangle", 300, 250);

    /// <summary>An anchored adaptive banner for the current orientation; the network picks its height.</summary>
    public static AdSize AnchoredAdaptive(int width) => new("AnchoredAdaptive", width, 0);

    public override string ToString() => Name;
}

/// <summary>An ad request. Nothing is added to it: no keywords, extras or targeting.</summary>
public sealed class AdRequest
{
}

public enum AdapterState
{
    NotReady,
    Ready,
}

public sealed record AdapterStatus(string Name, AdapterState State, string Description);

/// <summary>What the second network hands its initialisation-complete callback, adapters in the network's order.</summary>
public sealed class InitializationStatus
{
    internal InitializationStatus(IReadOnlyList<AdapterStatus> adapters) => Adapters = adapters;

    public IReadOnlyList<AdapterStatus> Adapters { get; }
}

public enum AdValuePrecision
{
    Unknown,
    Estimated,
    PublisherProvided,
    Precise,
}

/// <summary>The value of one paid event: micro-units of the currency.</summary>
public sealed record AdValue(long Value, string CurrencyCode, AdValuePrecision Precision)
{
    internal static AdValue From(Backend.AdOutcome outcome) =>
        new((long)Math.Round(outcome.Revenue * 1_000_000), outcome.Currency, outcome.Precision);
}
