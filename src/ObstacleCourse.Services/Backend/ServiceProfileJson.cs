using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using System.Text.RegularExpressions;
using ObstacleCourse.Engine;
using ObstacleCourse.Services.DirectAds;
using ObstacleCourse.Services.Store;

namespace ObstacleCourse.Services.Backend;

/// <summary>A back-end profile that cannot be used, naming the profile and what was wrong with it.</summary>
public sealed class ServiceProfileException : Exception
{
    public ServiceProfileException(string profileName, string problem, Exception? inner = null)
        : base(MessageText.OneLine($"Service profile '{profileName}' is invalid: {problem}"), inner)
    {
        ProfileName = profileName;
        Problem = problem;
    }

    public string ProfileName { get; }

    public string Problem { get; }
}

public sealed partial class ServiceBackendProfile
{
    /// <summary>
    /// The fewest characters other than spaces a declared error's text has, here and wherever a run declares one: a
    /// shorter text is found in nearly every error line.
    /// </summary>
    public const int ShortestDeclaredError = 4;

    // The enumerations a profile holds, read by name only; a converter of its own for each, so that none is made by
    // reflection when the profile is read.
    private static readonly (Type Type, JsonConverter Converter)[] Enumerations =
        [ByName<AdErrorCode>(), ByName<AdFormat>(), ByName<AdValuePrecision>(), ByName<StoreErrorCode>()];

    private static readonly JsonSerializerOptions JsonOptions = CreateOptions();

    private static readonly JsonTypeInfo<ServiceBackendProfile> ProfileInfo =
        (JsonTypeInfo<ServiceBackendProfile>)JsonOptions.GetTypeInfo(typeof(ServiceBackendProfile));

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            PropertyNameCaseInsensitive = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            RespectNullableAnnotations = true,

            // Metadata written at build time: every run reads a profile before its first frame, and metadata made by
            // reflection costs a large part of that start.
            TypeInfoResolver = ServiceProfileJsonContext.Default,
        };
        ContentJson.ApplyTo(options, ContentJson.ServiceProfile);
        foreach (var (_, converter) in Enumerations)
        {
            options.Converters.Add(converter);
        }

        return options;
    }

    /// <summary>Reads a profile from JSON text; <paramref name="profileName"/> names it in errors.</summary>
    /// <exception cref="ServiceProfileException">The text is not a valid profile.</exception>
    public static ServiceBackendProfile FromJson(string json, string profileName)
    {
        ServiceBackendProfile? profile;
        try
        {
            profile = JsonSerializer.Deserialize(ProfileComments.BlankedOut(Encoding.UTF8.GetBytes(json)), ProfileInfo);
        }
        catch (JsonException e)
        {
            throw new ServiceProfileException(profileName, $"{e.Path ?? "$"} ({JsonFaults.Where(e)}): {JsonFaults.Describe(e, TypeAt(e.Path))}", e);
        }

        if (profile is null)
        {
            throw new ServiceProfileException(profileName, "the document is empty (null).");
        }

        var problem = ServiceProfileValidation.FirstProblem(profile);
        if (problem is not null)
        {
            throw new ServiceProfileException(profileName, problem);
        }

        profile.Name = profileName;
        return profile;
    }

    /// <summary>The type the serializer reads at a path it names ("$.mediation.ads[0].then"), or null when it names none.</summary>
    private static Type? TypeAt(string? path)
    {
        JsonTypeInfo info = ProfileInfo;
        foreach (Match step in PathStep().Matches(path ?? ""))
        {
            Type? next = step.Groups["index"].Success ? (info.Kind == JsonTypeInfoKind.Enumerable ? info.ElementType : null)
                : info.Kind == JsonTypeInfoKind.Dictionary ? info.ElementType
                : info.Properties.FirstOrDefault(p => string.Equals(p.Name, step.Groups["name"].Value, StringComparison.OrdinalIgnoreCase))?.PropertyType;
            if (next is null)
            {
                return null;
            }

            info = JsonOptions.GetTypeInfo(next);
        }

        return info.Type;
    }

    // One step of a serializer's path: ".name", "['name']" or "[index]".
    [GeneratedRegex(@"\.(?<name>[^.\[]+)|\['(?<name>.*?)'\]|\[(?<index>[0-9]+)\]", RegexOptions.CultureInvariant)]
    private static partial Regex PathStep();

    private static (Type, JsonConverter) ByName<T>()
        where T : struct, Enum => (typeof(T), new NamedEnumConverter<T>());

    /// <summary>Reads a profile from a JSON file, named in errors by its file name.</summary>
    /// <exception cref="ServiceProfileException">The file cannot be read or is not a valid profile.</exception>
    public static ServiceBackendProfile FromFile(string path)
    {
        string name = Path.GetFileName(path);

        // Told before anything opens it: an open of a named pipe waits for a writer that may never come.
        if (FileKinds.Of(path) is var kind and (FileKind.Folder or FileKind.Other))
        {
            throw new ServiceProfileException(name, "the file cannot be read: " + FileKinds.Describe(kind));
        }

        string json;
        try
        {
            json = TextFiles.ReadAll(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServiceProfileException(name, "the file cannot be read: " + e.Message, e);
        }

        return FromJson(json, name);
    }
}

/// <summary>
/// The checks a parsed profile must pass; the first failure is reported with its path. Every number has a range: a
/// profile scripts a few minutes of play, so a delay beyond an hour, a download in more than a thousand steps or a
/// size beyond a terabyte is a typo that would run without end, not a scenario.
/// </summary>
internal static class ServiceProfileValidation
{
    /// <summary>The longest delay or duration a profile may give, in seconds.</summary>
    public const double MaxSeconds = 3600;

    public const int MaxDownloadSteps = 1000;

    public const long MaxTotalBytes = 1_000_000_000_000;

    /// <summary>The largest revenue one ad may report.</summary>
    public const double MaxRevenue = 1000;

    public static string? FirstProblem(ServiceBackendProfile p) =>
        Checks(p).Where(c => !c.Ok).Select(c => $"{c.Path} {c.Rule}.").FirstOrDefault();

    private static IEnumerable<(bool Ok, string Path, string Rule)> Checks(ServiceBackendProfile p)
    {
        yield return Positive(p.AdDisplaySeconds, "adDisplaySeconds");
        yield return NotNegative(p.Mediation.InitDelaySeconds, "mediation.initDelaySeconds");
        yield return NotNegative(p.Mediation.RefreshSeconds, "mediation.refreshSeconds");
        foreach (var check in RuleChecks(p.Mediation.Ads, "mediation.ads"))
        {
            yield return check;
        }

        yield return NotNegative(p.DirectAds.InitDelaySeconds, "directAds.initDelaySeconds");
        for (int i = 0; i < p.DirectAds.Adapters.Count; i++)
        {
            var adapter = p.DirectAds.Adapters[i];
            yield return (adapter is not null, $"directAds.adapters[{i}]", "must not be null");
            if (adapter is not null)
            {
                yield return NotBlank(adapter.Name, $"directAds.adapters[{i}].name");
            }
        }

        foreach (var check in RuleChecks(p.DirectAds.Ads, "directAds.ads"))
        {
            yield return check;
        }

        yield return NotNegative(p.OnlineServices.InitDelaySeconds, "onlineServices.initDelaySeconds");
        yield return NotNegative(p.RemoteConfig.FetchDelaySeconds, "remoteConfig.fetchDelaySeconds");
        foreach (var (key, value) in p.RemoteConfig.Values)
        {
            yield return (value.ValueKind is JsonValueKind.True or JsonValueKind.False or JsonValueKind.Number or JsonValueKind.String,
                $"remoteConfig.values.{key}", "must be a boolean, a number or a string");
            yield return (value.ValueKind != JsonValueKind.String || IsText(value),
                $"remoteConfig.values.{key}", "must be text without an unpaired surrogate escape (such as \\ud800)");
        }

        var update = p.Store.Update;
        yield return NotNegative(update.CheckDelaySeconds, "store.update.checkDelaySeconds");
        yield return NotNegative(update.DownloadSeconds, "store.update.downloadSeconds");
        yield return (update.DownloadSteps is >= 1 and <= MaxDownloadSteps, "store.update.downloadSteps", $"must be from 1 to {MaxDownloadSteps}");
        yield return (update.TotalBytes is >= 0 and <= MaxTotalBytes, "store.update.totalBytes", $"must be from 0 to {MaxTotalBytes}");
        yield return NotNegative(update.CompleteDelaySeconds, "store.update.completeDelaySeconds");
        yield return NotNegative(p.Store.Review.RequestDelaySeconds, "store.review.requestDelaySeconds");
        yield return NotNegative(p.Store.Review.LaunchSeconds, "store.review.launchSeconds");
        for (int i = 0; i < p.DeclaredErrors.Count; i++)
        {
            // An empty text would be part of every error line, and so would pass any run; one of a few letters nearly so.
            string? text = p.DeclaredErrors[i];
            yield return string.IsNullOrWhiteSpace(text)
                ? NotBlank(text, $"declaredErrors[{i}]")
                : (text.Count(c => !char.IsWhiteSpace(c)) >= ServiceBackendProfile.ShortestDeclaredError, $"declaredErrors[{i}]",
                    $"needs at least {ServiceBackendProfile.ShortestDeclaredError} characters other than spaces to name an error line");
        }
    }

    private static IEnumerable<(bool, string, string)> RuleChecks(List<AdOutcomeRule> rules, string path)
    {
        for (int i = 0; i < rules.Count; i++)
        {
            var rule = rules[i];
            string at = $"{path}[{i}]";
            yield return (rule is not null, at, "must not be null");
            if (rule is null)
            {
                continue;
            }

            yield return NotBlank(rule.Unit, at + ".unit");
            for (int q = 0; q < rule.Queue.Count; q++)
            {
                foreach (var check in OutcomeChecks(rule.Queue[q], $"{at}.queue[{q}]"))
                {
                    yield return check;
                }
            }

            foreach (var check in OutcomeChecks(rule.Then, at + ".then"))
            {
                yield return check;
            }
        }
    }

    private static IEnumerable<(bool, string, string)> OutcomeChecks(AdOutcome? outcome, string path)
    {
        yield return (outcome is not null, path, "must not be null");
        if (outcome is null)
        {
            yield break;
        }

        yield return NotNegative(outcome.LatencySeconds, path + ".latencySeconds");
        yield return (outcome.Revenue is >= 0 and <= MaxRevenue, path + ".revenue", $"must be from 0 to {MaxRevenue}");
        yield return NotBlank(outcome.Currency, path + ".currency");
        yield return NotBlank(outcome.NetworkName, path + ".networkName");
    }

    private static (bool, string, string) Positive(double value, string path) =>
        value <= 0 ? (false, path, "must be greater than 0") : (value <= MaxSeconds, path, $"must be at most {MaxSeconds} seconds");

    private static (bool, string, string) NotNegative(double value, string path) =>
        value < 0 ? (false, path, "must not be negative") : (value <= MaxSeconds, path, $"must be at most {MaxSeconds} seconds");

    // The values are kept as written and read only when the game fetches them; one the reader cannot turn into a
    // string would fail there, in the middle of a run, instead of here.
    private static bool IsText(JsonElement value)
    {
        try
        {
            _ = value.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static (bool, string, string) NotBlank(string? value, string path) => (!string.IsNullOrWhiteSpace(value), path, "must not be empty");
}

/// <summary>The profile's serializer metadata, generated at build time; <see cref="ServiceBackendProfile"/>'s options apply on top.</summary>
[JsonSerializable(typeof(ServiceBackendProfile))]
internal sealed partial class ServiceProfileJsonContext : JsonSerializerContext;
