using System.Globalization;
using System.Text.Json;
using static ObstacleCourse.Services.ServiceArgument;

namespace ObstacleCourse.Services.Online;

/// <summary>Where the values of a fetch came from.</summary>
public enum ConfigOrigin
{
    Default = 0,
    Cached = 1,
    Remote = 2,
}

public enum ConfigRequestStatus
{
    None,
    Failed,
    Success,
    Pending,
}

public readonly record struct ConfigResponse(ConfigOrigin Origin, ConfigRequestStatus Status);

/// <summary>
/// The fetched configuration, read by key with a default for absent keys. A value of the wrong type
/// also yields the default, with a warning naming the key.
/// </summary>
public sealed class RuntimeConfig
{
    private readonly Dictionary<string, JsonElement> values;
    private readonly Action<string> warn;

    internal RuntimeConfig(ConfigOrigin origin, Dictionary<string, JsonElement> values, Action<string> warn)
    {
        Origin = origin;
        this.values = values;
        this.warn = warn;
    }

    public ConfigOrigin Origin { get; }

    public IReadOnlyCollection<string> Keys => values.Keys;

    public bool HasKey(string key) => values.ContainsKey(key);

    public bool GetBool(string key, bool defaultValue = false) => Get(key, defaultValue, "a boolean", v => v.ValueKind switch
    {
        JsonValueKind.True => (true, true),
        JsonValueKind.False => (true, false),
        JsonValueKind.String when bool.TryParse(v.GetString(), out bool b) => (true, b),
        _ => (false, false),
    });

    public int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue, "an integer", v => v.ValueKind switch
    {
        JsonValueKind.Number when v.TryGetInt32(out int i) => (true, i),
        JsonValueKind.String when int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) => (true, i),
        _ => (false, 0),
    });

    public string GetString(string key, string defaultValue = "") => Get(key, defaultValue, "a string", v => v.ValueKind switch
    {
        JsonValueKind.String => (true, v.GetString()!),
        JsonValueKind.Number => (true, v.GetRawText()),
        JsonValueKind.True => (true, "true"),
        JsonValueKind.False => (true, "false"),
        _ => (false, ""),
    });

    private T Get<T>(string key, T defaultValue, string kind, Func<JsonElement, (bool Ok, T Value)> read)
    {
        if (!values.TryGetValue(key, out var value))
        {
            return defaultValue;
        }

        var (ok, result) = read(value);
        if (ok)
        {
            return result;
        }

        warn($"[RemoteConfig] Key '{key}' holds {value.GetRawText()}, not {kind}; using the default.");
        return defaultValue;
    }
}

/// <summary>
/// The remote-configuration service: a fetch with user and app attributes completes with the origin
/// of its values and a status; the values are then read from <see cref="AppConfig"/>.
/// </summary>
public sealed class RemoteConfigService
{
    private readonly ServiceRuntime runtime;

    internal RemoteConfigService(ServiceRuntime runtime)
    {
        this.runtime = runtime;
        AppConfig = new RuntimeConfig(ConfigOrigin.Default, [], runtime.Engine.Warning);
    }

    /// <summary>Raised on the main thread when a fetch has finished, successful or not.</summary>
    public event Action<ConfigResponse>? FetchCompleted;

    /// <summary>The latest fetched configuration; empty with origin default before the first fetch.</summary>
    public RuntimeConfig AppConfig { get; private set; }

    /// <summary>
    /// Fetches the configuration. Offline, or when the back end fails, the fetch completes as failed
    /// with the cached values if the back end has a cache, the defaults otherwise.
    /// </summary>
    public void FetchConfigs<TUser, TApp>(TUser userAttributes, TApp appAttributes)
        where TUser : notnull
        where TApp : notnull
    {
        runtime.Record(ServiceNames.RemoteConfig, nameof(FetchConfigs),
            Of("user", userAttributes.GetType().Name), Of("app", appAttributes.GetType().Name));
        var backend = runtime.Profile.RemoteConfig;
        if (backend.NeverCompletes)
        {
            return;
        }

        bool fails = backend.Fails || !runtime.Engine.IsOnline;
        var (origin, status) = (fails, backend.CacheAvailable) switch
        {
            (false, _) => (ConfigOrigin.Remote, ConfigRequestStatus.Success),
            (true, true) => (ConfigOrigin.Cached, ConfigRequestStatus.Failed),
            (true, false) => (ConfigOrigin.Default, ConfigRequestStatus.Failed),
        };
        var values = origin == ConfigOrigin.Default
            ? new Dictionary<string, JsonElement>()
            : backend.Values.ToDictionary(p => p.Key, p => p.Value.Clone());
        runtime.Dispatcher.ReportAfter(backend.FetchDelaySeconds, () =>
        {
            AppConfig = new RuntimeConfig(origin, values, runtime.Engine.Warning);
            FetchCompleted?.Invoke(new ConfigResponse(origin, status));
        });
    }
}
