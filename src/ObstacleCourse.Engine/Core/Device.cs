namespace ObstacleCourse.Engine;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>
/// What the game may ask of the phone. The host and tests set the state; nothing here touches the
/// real machine (an opened address is recorded and logged, never executed).
/// </summary>
public sealed class Device
{
    private readonly EngineLog _log;
    private readonly List<string> _openedUrls = [];

    internal Device(EngineLog log) => _log = log;

    public IReadOnlyList<string> OpenedUrls => _openedUrls;

    /// <summary>The system memory of a device nobody set, in megabytes.</summary>
    public const int DefaultSystemMemorySize = 4096;

    /// <summary>System memory in megabytes.</summary>
    public int SystemMemorySize { get; set; } = DefaultSystemMemorySize;

    public NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Seconds before the screen dims; negative values are the platform's "never" and "system" settings.</summary>
    public int SleepTimeout { get; set; } = -2;

    public bool HasFocus { get; internal set; } = true;

    public void OpenUrl(string url)
    {
        _openedUrls.Add(url);
        _log.Info($"[Device] Open URL \"{url}\"");
    }
}
