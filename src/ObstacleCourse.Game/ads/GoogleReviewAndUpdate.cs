using System.Collections;
using ObstacleCourse.Engine;
using ObstacleCourse.Services.Store;

namespace ObstacleCourse.Game.Ads;

/// <summary>
/// Talks to the store: on its first frame it checks for a newer version and starts an immediate update
/// (when the remote configuration forces it) or a flexible one, which it completes once downloaded;
/// <see cref="RequestReview"/> puts the store's review prompt up.
/// </summary>
public sealed class GoogleReviewAndUpdate : Behaviour
{
    private ReviewClient? reviewManager;
    private ReviewInfo? reviewInfo;
    private AppUpdateClient? appUpdateManager;
    private AppUpdateRequest? flexibleUpdateRequest;
    private bool isCompletingUpdate;

    private static readonly EngineSlot<GoogleReviewAndUpdate?> Newest = new(static _ => null);

    /// <summary>The component created last.</summary>
    public static GoogleReviewAndUpdate? Instace { get => Newest.Current; private set => Newest.Current = value; }

    private StoreServices Store => AdsPlatform.Of(Engine).Store;

    protected override void Awake() => Instace = this;

    protected override void Start()
    {
        appUpdateManager = Store.CreateUpdateClient();
        CheckForUpdate();
    }

    /// <summary>Asks the store for its review prompt; the caller keeps the once-per-installation rule.</summary>
    public void RequestReview()
    {
        var client = Store.CreateReviewClient();
        reviewManager = client;
        var request = client.RequestReviewFlow();
        request.Completed += () =>
        {
            if (request.Error != StoreErrorCode.None || request.Result is null)
            {
                // A plain line: a prompt the store does not show costs the player nothing (the update failures are the errors).
                Log.Info("Review request failed: " + request.Error);
                return;
            }

            reviewInfo = request.Result;
            var launch = client.LaunchReviewFlow(reviewInfo);
            launch.Completed += () =>
            {
                reviewInfo = null;
                Log.Info("Review completed");
            };
        };
    }

    private void CheckForUpdate() => StartRoutine(CheckForUpdateRoutine());

    private IEnumerator CheckForUpdateRoutine()
    {
        var check = appUpdateManager!.GetAppUpdateInfo();
        yield return new WaitUntil(() => check.IsDone);
        if (check.Error != StoreErrorCode.None || check.Result is not { } info)
        {
            Log.Error("Update check failed: " + check.Error);
            yield break;
        }

        if (info.Availability != UpdateAvailability.Available)
        {
            Log.Info("No update available");
            yield break;
        }

        // Before the remote values arrive this is the scene's value.
        var remote = RemoteConfigurationSetting.instance;
        bool forced = remote.Exists() && remote.Force_update;
        if (forced)
        {
            if (info.IsUpdateTypeAllowed(AppUpdateOptions.Immediate()))
            {
                StartImmediateUpdate(info);
            }
        }
        else if (info.IsUpdateTypeAllowed(AppUpdateOptions.Flexible()))
        {
            StartFlexibleUpdate(info);
        }
    }

    // The store's own screen takes over; the request is not watched.
    private void StartImmediateUpdate(AppUpdateInfo info) =>
        appUpdateManager!.StartUpdate(info, AppUpdateOptions.Immediate(allowAssetPackDeletion: false));

    private void StartFlexibleUpdate(AppUpdateInfo info)
    {
        var request = appUpdateManager!.StartUpdate(info, AppUpdateOptions.Flexible(allowAssetPackDeletion: false));
        flexibleUpdateRequest = request;
        request.Completed += () => OnFlexibleUpdateCompleted(request);
    }

    internal void OnFlexibleUpdateCompleted(AppUpdateRequest request)
    {
        if (request.Error != StoreErrorCode.None)
        {
            Log.Error("Flexible update failed: " + request.Error);
            return;
        }

        if (request.Status == AppUpdateStatus.Downloaded)
        {
            if (!isCompletingUpdate)
            {
                isCompletingUpdate = true;
                StartRoutine(CompleteFlexibleUpdate());
            }

            return;
        }

        Log.Info("Flexible update completed with status: " + request.Status);
    }

    private IEnumerator CompleteFlexibleUpdate()
    {
        Log.Info("Update downloaded; completing update to restart app.");
        var completion = appUpdateManager!.CompleteUpdate();
        yield return new WaitUntil(() => completion.IsDone);
        if (completion.Error != StoreErrorCode.None)
        {
            isCompletingUpdate = false;
            Log.Error("CompleteUpdate failed: " + completion.Error);
        }
    }
}
