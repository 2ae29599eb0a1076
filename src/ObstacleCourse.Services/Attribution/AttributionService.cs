namespace ObstacleCourse.Services.Attribution;

/// <summary>The mediation platforms the attribution service knows by name.</summary>
public enum AttributionMediationNetwork
{
    Custom,
    AppLovinMax,
    GoogleAdMob,
}

/// <summary>An ad-revenue record for the attribution service.</summary>
public sealed class AdRevenueRecord
{
    public AdRevenueRecord(string monetizationNetwork, AttributionMediationNetwork mediationNetwork, double revenue, string currency)
    {
        MonetizationNetwork = monetizationNetwork;
        MediationNetwork = mediationNetwork;
        Revenue = revenue;
        Currency = currency;
    }

    public string MonetizationNetwork { get; }

    public AttributionMediationNetwork MediationNetwork { get; }

    public double Revenue { get; }

    public string Currency { get; }

    public Dictionary<string, string> AdditionalParameters { get; set; } = [];
}

/// <summary>The attribution service: receives ad-revenue records.</summary>
public sealed class AttributionService
{
    private readonly ServiceRuntime runtime;
    private readonly List<AdRevenueRecord> revenue = [];

    internal AttributionService(ServiceRuntime runtime) => this.runtime = runtime;

    public IReadOnlyList<AdRevenueRecord> AdRevenue => revenue;

    public void LogAdRevenue(AdRevenueRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var snapshot = new AdRevenueRecord(record.MonetizationNetwork, record.MediationNetwork, record.Revenue, record.Currency)
        {
            AdditionalParameters = new Dictionary<string, string>(record.AdditionalParameters),
        };
        runtime.Record(ServiceNames.Attribution, nameof(LogAdRevenue),
            [("monetizationNetwork", snapshot.MonetizationNetwork), ("mediationNetwork", snapshot.MediationNetwork),
             ("revenue", snapshot.Revenue), ("currency", snapshot.Currency),
             .. snapshot.AdditionalParameters.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => (p.Key, (object?)p.Value))]);
        revenue.Add(snapshot);
    }
}
