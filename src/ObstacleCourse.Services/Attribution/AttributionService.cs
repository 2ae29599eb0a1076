using System.Runtime.InteropServices;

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

/// <summary>How many ad-revenue records the game sent in one currency, and their revenue summed in the order sent.</summary>
public readonly record struct AdRevenueTotal(string Currency, int Count, double Revenue);

/// <summary>
/// The attribution service: receives ad-revenue records. It keeps exact totals per currency for the whole
/// session and the most recent records, as values, so logging one allocates nothing.
/// </summary>
public sealed class AttributionService
{
    /// <summary>How many of the most recent records are kept (the recorder keeps the calls themselves for longer).</summary>
    public const int Window = 256;

    private readonly ServiceRuntime runtime;
    private readonly EntryWindow<RevenueEntry, AdRevenueRecord> revenue = new(Window);
    private readonly List<AdRevenueTotal> totals = [];
    private readonly List<KeyValuePair<string, string>> additional = [];
    private readonly List<ServiceArgument> recordedAdditional = [];

    internal AttributionService(ServiceRuntime runtime) => this.runtime = runtime;

    /// <summary>The most recent records (at most <see cref="Window"/>), oldest first, as they were when sent.</summary>
    public IReadOnlyList<AdRevenueRecord> AdRevenue => revenue;

    /// <summary>Every currency sent, in the order first sent, with exact counts and sums.</summary>
    public IReadOnlyList<AdRevenueTotal> Totals => totals;

    public void LogAdRevenue(AdRevenueRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        additional.Clear();
        recordedAdditional.Clear();
        foreach (var parameter in record.AdditionalParameters)
        {
            additional.Add(parameter);
            recordedAdditional.Add(ServiceArgument.Of(parameter.Key, parameter.Value));
        }

        recordedAdditional.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));

        // Copied before the call is recorded: a handler of the recorder may send a record of its own.
        var entry = new RevenueEntry(record, CollectionsMarshal.AsSpan(additional));
        runtime.Record(ServiceNames.Attribution, nameof(LogAdRevenue),
            [ServiceArgument.Of("monetizationNetwork", record.MonetizationNetwork), ServiceArgument.Of("mediationNetwork", record.MediationNetwork),
             ServiceArgument.Of("revenue", record.Revenue), ServiceArgument.Of("currency", record.Currency)],
            CollectionsMarshal.AsSpan(recordedAdditional));
        revenue.Add(entry);
        AddToTotal(record.Currency, record.Revenue);
    }

    private void AddToTotal(string currency, double amount)
    {
        for (int i = 0; i < totals.Count; i++)
        {
            if (totals[i].Currency == currency)
            {
                totals[i] = totals[i] with { Count = totals[i].Count + 1, Revenue = totals[i].Revenue + amount };
                return;
            }
        }

        totals.Add(new AdRevenueTotal(currency, 1, amount));
    }

    /// <summary>A record as kept in the window: its values when sent, the additional parameters in their order.</summary>
    private readonly struct RevenueEntry(AdRevenueRecord record, ReadOnlySpan<KeyValuePair<string, string>> additional) : IWindowEntry<AdRevenueRecord>
    {
        private readonly string monetizationNetwork = record.MonetizationNetwork;
        private readonly AttributionMediationNetwork mediationNetwork = record.MediationNetwork;
        private readonly double revenue = record.Revenue;
        private readonly string currency = record.Currency;
        private readonly InPlaceList<KeyValuePair<string, string>> additional = new(additional, []);

        public AdRevenueRecord ToItem()
        {
            var parameters = new Dictionary<string, string>(additional.Count);
            for (int i = 0; i < additional.Count; i++)
            {
                parameters.Add(additional[i].Key, additional[i].Value);
            }

            return new AdRevenueRecord(monetizationNetwork, mediationNetwork, revenue, currency) { AdditionalParameters = parameters };
        }
    }
}
