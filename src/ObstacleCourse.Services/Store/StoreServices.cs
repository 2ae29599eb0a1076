/*
 * Simulates a phone store's update and review services, with outcomes and delays taken from the
 * back-end profile. A client call records itself, settles its error code, schedules a callback on
 * the dispatcher and returns an unfinished operation; the callback fills that operation in and
 * finishes it. An update goes from GetAppUpdateInfo to StartUpdate, and a flexible one then needs
 * CompleteUpdate; a review goes from RequestReviewFlow to LaunchReviewFlow. Clients keep no state
 * of their own: the downloaded flag, the restart flag and the prompt count live in the
 * StoreServices that created them, so one client can complete what another downloaded.
 */
using static ObstacleCourse.Services.ServiceArgument;

namespace ObstacleCourse.Services.Store;

/// <summary>The phone's app store: its in-app update and in-app review services.</summary>
public sealed class StoreServices
{
    private readonly ServiceRuntime runtime;

    internal StoreServices(ServiceRuntime runtime) => this.runtime = runtime;

    /// <summary>A flexible update has been downloaded and waits to be completed.</summary>
    public bool UpdateDownloaded { get; internal set; }

    /// <summary>The store installed an update and would now restart the app.</summary>
    public bool RestartRequested { get; internal set; }

    /// <summary>Review prompts the store has put on screen.</summary>
    public int ReviewPromptsShown { get; internal set; }

    internal ServiceRuntime Runtime => runtime;

    public AppUpdateClient CreateUpdateClient()
    {
        runtime.Record(ServiceNames.StoreUpdate, nameof(CreateUpdateClient));
        return new AppUpdateClient(this);
    }

    public ReviewClient CreateReviewClient()
    {
        runtime.Record(ServiceNames.StoreReview, nameof(CreateReviewClient));
        return new ReviewClient(this);
    }

    /// <summary>
    /// Only sets the flag and logs; the app keeps running. Immediate updates get here from
    /// EndDownload, flexible ones from CompleteUpdate.
    /// </summary>
    internal void RestartForUpdate()
    {
        RestartRequested = true;
        runtime.Engine.Info("[Store] Update installed; the app would restart now.");
    }

    /// <summary>
    /// Being offline replaces whatever code is passed in, a configured error as well as None.
    /// </summary>
    internal StoreErrorCode OfflineOr(StoreErrorCode code) =>
        runtime.Engine.IsOnline ? code : StoreErrorCode.NetworkUnavailable;
}

/// <summary>Client of the store's in-app update service.</summary>
public sealed class AppUpdateClient
{
    private readonly StoreServices store;

    internal AppUpdateClient(StoreServices store) => this.store = store;

    private ServiceRuntime Runtime => store.Runtime;

    private Backend.UpdateBackend Backend => Runtime.Profile.Store.Update;

    public StoreOperation<AppUpdateInfo> GetAppUpdateInfo()
    {
        Record(nameof(GetAppUpdateInfo));
        var operation = new StoreOperation<AppUpdateInfo>(Runtime.Dispatcher);
        var backend = Backend;
        // The error is settled when the call is made, so losing or regaining the connection during
        // the delay does not change this check's outcome.
        var error = store.OfflineOr(backend.CheckError);
        Runtime.Dispatcher.ReportAfter(backend.CheckDelaySeconds, () =>
        {
            operation.Error = error;
            // A partial allowance still counts as an answer and delivers the info. With other
            // codes Result stays null.
            if (error is StoreErrorCode.None or StoreErrorCode.NonePartiallyAllowed)
            {
                var availability = backend.Available ? UpdateAvailability.Available : UpdateAvailability.NotAvailable;
                operation.Result = new AppUpdateInfo(availability, backend.AvailableVersionCode, backend.ImmediateAllowed, backend.FlexibleAllowed);
            }

            // Finishing comes last, so that Error and Result are in place for whoever waits on the
            // operation.
            operation.Finish();
        });
        return operation;
    }

    /// <summary>
    /// Starts an update. The request reports its download and finishes when the download ends; an
    /// immediate update then installs and restarts the app by itself.
    /// </summary>
    public AppUpdateRequest StartUpdate(AppUpdateInfo info, AppUpdateOptions options)
    {
        ArgumentNullException.ThrowIfNull(info);
        ArgumentNullException.ThrowIfNull(options);
        Record(nameof(StartUpdate), Of("type", options.Type), Of("allowAssetPackDeletion", options.AllowAssetPackDeletion));
        var backend = Backend;
        var request = new AppUpdateRequest(Runtime.Dispatcher, options.Type, backend.TotalBytes);
        // The permission is read from the info the caller passes, not from the back end again. It
        // is tested before the connection, so a type that is not allowed gives NotAllowed even
        // when offline.
        var refusal = info.IsUpdateTypeAllowed(options) ? store.OfflineOr(StoreErrorCode.None) : StoreErrorCode.NotAllowed;
        if (refusal != StoreErrorCode.None)
        {
            // A refusal ends through EndDownload like a real download, but with no progress steps
            // scheduled before it.
            Runtime.Dispatcher.Report(() => EndDownload(request, refusal, AppUpdateStatus.Failed));
            return request;
        }

        for (int step = 1; step <= backend.DownloadSteps; step++)
        {
            // Multiplying before dividing keeps the rounding small and makes the last step hit the
            // total exactly: 1000 bytes in 3 steps give 333, 666 and 1000. The variable belongs to
            // one pass of the loop, so each callback keeps its own amount. With zero steps there
            // is no progress report, only the end.
            long bytes = backend.TotalBytes * step / backend.DownloadSteps;
            Runtime.Dispatcher.ReportAfter(backend.DownloadSeconds * step / backend.DownloadSteps, () =>
            {
                request.Status = AppUpdateStatus.Downloading;
                request.BytesDownloaded = bytes;
            });
        }

        // Cancellation is matched first and wins over a configured download error. It ends with
        // error None, so a caller has to read Status as well as Error to tell it from a completed
        // download.
        var (error, status) = backend switch
        {
            { DownloadCanceled: true } => (StoreErrorCode.None, AppUpdateStatus.Canceled),
            { DownloadError: not StoreErrorCode.None } => (backend.DownloadError, AppUpdateStatus.Failed),
            _ => (StoreErrorCode.None, AppUpdateStatus.Downloaded),
        };
        // Scheduled after the progress steps because the last of them is due at the same time; if
        // it ran after EndDownload, it would put Status back to Downloading.
        Runtime.Dispatcher.ReportAfter(backend.DownloadSeconds, () => EndDownload(request, error, status));
        return request;
    }

    /// <summary>Installs a downloaded flexible update; on success the app restarts.</summary>
    public StoreOperation CompleteUpdate()
    {
        Record(nameof(CompleteUpdate));
        var operation = new StoreOperation(Runtime.Dispatcher);
        // Without a waiting flexible download the operation reports DownloadNotPresent, with a
        // delay of 0.
        var error = store.UpdateDownloaded ? Backend.CompleteError : StoreErrorCode.DownloadNotPresent;
        Runtime.Dispatcher.ReportAfter(store.UpdateDownloaded ? Backend.CompleteDelaySeconds : 0, () =>
        {
            operation.Error = error;
            if (error == StoreErrorCode.None)
            {
                // Cleared only on success, so after a failed installation the download is still
                // there for another CompleteUpdate.
                store.UpdateDownloaded = false;
                store.RestartForUpdate();
            }

            operation.Finish();
        });
        return operation;
    }

    /// <summary>
    /// Sets the final state of a request. An immediate update ends as Installing and leaves
    /// UpdateDownloaded alone, so it needs no CompleteUpdate; a flexible one stays Downloaded and
    /// raises the flag that CompleteUpdate checks.
    /// </summary>
    private void EndDownload(AppUpdateRequest request, StoreErrorCode error, AppUpdateStatus status)
    {
        request.Error = error;
        request.Status = status;
        if (status == AppUpdateStatus.Downloaded)
        {
            if (request.Type == AppUpdateType.Immediate)
            {
                request.Status = AppUpdateStatus.Installing;
                store.RestartForUpdate();
            }
            else
            {
                store.UpdateDownloaded = true;
            }
        }

        request.Finish();
    }

    private void Record(string call, params ReadOnlySpan<ServiceArgument> arguments) =>
        Runtime.Record(ServiceNames.StoreUpdate, call, arguments);
}

/// <summary>Client of the store's in-app review service.</summary>
public sealed class ReviewClient
{
    private readonly StoreServices store;

    internal ReviewClient(StoreServices store) => this.store = store;

    private ServiceRuntime Runtime => store.Runtime;

    public StoreOperation<ReviewInfo> RequestReviewFlow()
    {
        Runtime.Record(ServiceNames.StoreReview, nameof(RequestReviewFlow));
        var backend = Runtime.Profile.Store.Review;
        var operation = new StoreOperation<ReviewInfo>(Runtime.Dispatcher);
        var error = store.OfflineOr(backend.RequestError);
        Runtime.Dispatcher.ReportAfter(backend.RequestDelaySeconds, () =>
        {
            operation.Error = error;
            // Only None yields a handle here; unlike the update check, NonePartiallyAllowed gives
            // null.
            operation.Result = error == StoreErrorCode.None ? new ReviewInfo() : null;
            operation.Finish();
        });
        return operation;
    }

    /// <summary>Puts the review prompt on screen; finishes when the player leaves it. Whether they rated is not told.</summary>
    public StoreOperation LaunchReviewFlow(ReviewInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        Runtime.Record(ServiceNames.StoreReview, nameof(LaunchReviewFlow));
        var operation = new StoreOperation(Runtime.Dispatcher);
        // Counted when the launch is requested, not when the prompt closes. The callback only
        // finishes the operation, so Error keeps its initial None.
        store.ReviewPromptsShown++;
        Runtime.Dispatcher.ReportAfter(Runtime.Profile.Store.Review.LaunchSeconds, operation.Finish);
        return operation;
    }
}
