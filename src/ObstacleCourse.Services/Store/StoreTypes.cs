namespace ObstacleCourse.Services.Store;

/// <summary>Result codes of the store's update and review services.</summary>
public enum StoreErrorCode
{
    None,

    /// <summary>No error, though the store allows the operation only in part.</summary>
    NonePartiallyAllowed,
    ApiUnavailable,
    NetworkUnavailable,
    NotAllowed,
    DownloadNotPresent,
    InternalError,
}

/// <summary>An asynchronous store call; <see cref="Error"/> is set when it has finished.</summary>
public class StoreOperation : ServiceOperation
{
    internal StoreOperation(ServiceDispatcher dispatcher)
        : base(dispatcher)
    {
    }

    public StoreErrorCode Error { get; internal set; }
}

/// <summary>An asynchronous store call with a result, present when it finished without error.</summary>
public sealed class StoreOperation<T> : StoreOperation
    where T : class
{
    internal StoreOperation(ServiceDispatcher dispatcher)
        : base(dispatcher)
    {
    }

    public T? Result { get; internal set; }
}

public enum UpdateAvailability
{
    Unknown,
    NotAvailable,
    Available,
}

public enum AppUpdateType
{
    Immediate,
    Flexible,
}

public sealed record AppUpdateOptions(AppUpdateType Type, bool AllowAssetPackDeletion)
{
    public static AppUpdateOptions Immediate(bool allowAssetPackDeletion = false) => new(AppUpdateType.Immediate, allowAssetPackDeletion);

    public static AppUpdateOptions Flexible(bool allowAssetPackDeletion = false) => new(AppUpdateType.Flexible, allowAssetPackDeletion);
}

/// <summary>What the store knows about a newer version.</summary>
public sealed class AppUpdateInfo
{
    private readonly bool immediateAllowed;
    private readonly bool flexibleAllowed;

    internal AppUpdateInfo(UpdateAvailability availability, int availableVersionCode, bool immediateAllowed, bool flexibleAllowed)
    {
        Availability = availability;
        AvailableVersionCode = availableVersionCode;
        this.immediateAllowed = immediateAllowed;
        this.flexibleAllowed = flexibleAllowed;
    }

    public UpdateAvailability Availability { get; }

    public int AvailableVersionCode { get; }

    public bool IsUpdateTypeAllowed(AppUpdateOptions options) =>
        Availability == UpdateAvailability.Available &&
        (options.Type == AppUpdateType.Immediate ? immediateAllowed : flexibleAllowed);
}

public enum AppUpdateStatus
{
    Unknown,
    Pending,
    Downloading,
    Downloaded,
    Installing,
    Failed,
    Canceled,
}

/// <summary>A started update; it finishes when the download has ended, downloaded or not.</summary>
public sealed class AppUpdateRequest : StoreOperation
{
    internal AppUpdateRequest(ServiceDispatcher dispatcher, AppUpdateType type, long totalBytes)
        : base(dispatcher)
    {
        Type = type;
        TotalBytesToDownload = totalBytes;
    }

    public AppUpdateType Type { get; }

    public AppUpdateStatus Status { get; internal set; } = AppUpdateStatus.Pending;

    public long BytesDownloaded { get; internal set; }

    public long TotalBytesToDownload { get; }

    public float DownloadProgress => TotalBytesToDownload == 0 ? 0 : (float)BytesDownloaded / TotalBytesToDownload;
}

/// <summary>Handle of a review flow the store is ready to launch.</summary>
public sealed class ReviewInfo
{
    internal ReviewInfo()
    {
    }
}
