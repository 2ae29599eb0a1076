/*
 * Checks the store's update and review clients against a simulated backend whose delays, errors
 * and answers are set in the profile. A test asks a client for an operation, steps the game until
 * the configured time has passed, and reads the status, error and result from the returned
 * request. An update goes through a check, a start that needs the check's result, and for the
 * flexible type a separate completion; a review goes through a request and then a launch that
 * needs the request's result.
 */
using ObstacleCourse.Services.Store;

namespace ObstacleCourse.Services.Tests;

public class StoreTests
{
    /// <summary>
    /// Sets an update that is available and downloads without error, then lets the caller change
    /// single settings, so a test states only what differs. The 2 s download in 4 steps of 800
    /// bytes means 200 bytes every 0.5 s.
    /// </summary>
    private static ServiceRig StoreRig(Action<UpdateBackend> update) => new(ServiceRig.Profile(p =>
    {
        p.Store.Update = new UpdateBackend { Available = true, CheckDelaySeconds = 0.3, DownloadSeconds = 2, DownloadSteps = 4, TotalBytes = 800 };
        update(p.Store.Update);
    }));

    /// <summary>
    /// Steps the game until the check answers, within a limit of 1 s that leaves room for the 0.3 s
    /// delay. Use it only where the check is expected to succeed, as the result is taken to be
    /// present.
    /// </summary>
    private static AppUpdateInfo CheckForUpdate(ServiceRig rig, AppUpdateClient client)
    {
        var check = client.GetAppUpdateInfo();
        rig.Game.RunUntil(() => check.IsDone, 1, "update check");
        return check.Result!;
    }

    [Theory]
    [InlineData(AppUpdateType.Flexible, "", "Pending Downloading Downloaded; None; waiting to complete")]
    [InlineData(AppUpdateType.Immediate, "", "Pending Downloading Installing; None; restarting")]
    [InlineData(AppUpdateType.Flexible, "flexible not allowed", "Pending Failed; NotAllowed; nothing")]
    [InlineData(AppUpdateType.Immediate, "not available", "Pending Failed; NotAllowed; nothing")]
    [InlineData(AppUpdateType.Flexible, "download fails", "Pending Downloading Failed; InternalError; nothing")]
    [InlineData(AppUpdateType.Flexible, "player cancels", "Pending Downloading Canceled; None; nothing")]
    [InlineData(AppUpdateType.Flexible, "offline", "Pending Failed; NetworkUnavailable; nothing")]
    public void A_started_update_reports_its_download_and_finishes_in_the_state_the_store_reached(
        AppUpdateType type, string situation, string expected)
    {
        var rig = StoreRig(u =>
        {
            u.FlexibleAllowed = situation != "flexible not allowed";
            u.Available = situation != "not available";
            u.DownloadError = situation == "download fails" ? StoreErrorCode.InternalError : StoreErrorCode.None;
            u.DownloadCanceled = situation == "player cancels";
        });
        var client = rig.Services.Store.CreateUpdateClient();
        var info = CheckForUpdate(rig, client);
        // Cut off only after the check has answered, so the offline case fails in the started
        // update and not in the check.
        rig.Online = situation != "offline";

        var request = client.StartUpdate(info, new AppUpdateOptions(type, AllowAssetPackDeletion: false));
        // The list starts with the status straight after the start, then grows only when the
        // status differs from the last one seen. It is sampled once a frame; 30 frames are 3 s,
        // enough for the 2 s download.
        var statuses = new List<AppUpdateStatus> { request.Status };
        request.Completed += () => rig.Note("completed " + request.Status);
        for (int frame = 0; frame < 30; frame++)
        {
            rig.Game.Step();
            if (request.Status != statuses[^1])
            {
                statuses.Add(request.Status);
            }
        }

        var store = rig.Services.Store;
        // A requested restart is looked at first, so it decides the text even if the update also
        // counts as downloaded.
        string after = store.RestartRequested ? "restarting" : store.UpdateDownloaded ? "waiting to complete" : "nothing";
        Assert.Equal(expected, $"{string.Join(" ", statuses)}; {request.Error}; {after}");
        // The only note comes from Completed, so this proves that it was raised exactly once, for
        // failed and cancelled updates too.
        Assert.Single(rig.Received);
        Assert.True(request.IsDone);
    }

    [Fact]
    public void Download_progress_arrives_in_steps_over_the_download_time()
    {
        var rig = StoreRig(_ => { });
        var client = rig.Services.Store.CreateUpdateClient();
        var request = client.StartUpdate(CheckForUpdate(rig, client), AppUpdateOptions.Flexible());
        // Restarts the clock after the update has begun, so the time spent on the check is left
        // out and the marks below count from the start of the download.
        rig.Game.StartTimeline();

        // The marks sit on the step boundaries: at 0.5 s one step of four is in, 800 / 4 = 200
        // bytes or 0.25. Nothing else here steps the game, so the notes rely on At to bring it to
        // each mark.
        foreach (double at in new[] { 0.5, 1.0, 1.5, 2.0 })
        {
            rig.Game.At(at, () => rig.Note($"{request.Status} {request.BytesDownloaded}/{request.TotalBytesToDownload} {request.DownloadProgress}"));
        }

        Assert.Equal(["0.5 Downloading 200/800 0.25", "1.0 Downloading 400/800 0.5", "1.5 Downloading 600/800 0.75", "2.0 Downloaded 800/800 1"], rig.Received);
    }

    /// <summary>
    /// Being offline replaces the configured outcome with NetworkUnavailable and no result.
    /// NonePartiallyAllowed is a code other than None that still brings the information, so a
    /// result cannot be ruled out from the code alone.
    /// </summary>
    [Theory]
    [InlineData(StoreErrorCode.None, true, StoreErrorCode.None, UpdateAvailability.Available)]
    [InlineData(StoreErrorCode.None, false, StoreErrorCode.NetworkUnavailable, null)]
    [InlineData(StoreErrorCode.ApiUnavailable, true, StoreErrorCode.ApiUnavailable, null)]
    [InlineData(StoreErrorCode.NonePartiallyAllowed, true, StoreErrorCode.NonePartiallyAllowed, UpdateAvailability.Available)]
    public void The_update_check_answers_with_its_error_code_and_the_information(
        StoreErrorCode checkError, bool online, StoreErrorCode error, UpdateAvailability? availability)
    {
        var rig = StoreRig(u => u.CheckError = checkError);
        rig.Online = online;

        var check = rig.Services.Store.CreateUpdateClient().GetAppUpdateInfo();
        // Brackets the 0.3 s delay: still open at 0.2 s, done one frame later. The offline case
        // waits just as long.
        rig.Run(0.2);
        Assert.False(check.IsDone);
        rig.Run(0.1);

        Assert.True(check.IsDone);
        Assert.Equal((error, availability), (check.Error, check.Result?.Availability));
    }

    /// <summary>
    /// Covers a completion that works, one the backend refuses, and one with no download behind it.
    /// The restart is requested only in the first.
    /// </summary>
    [Theory]
    [InlineData(true, StoreErrorCode.None, StoreErrorCode.None, true)]
    [InlineData(true, StoreErrorCode.InternalError, StoreErrorCode.InternalError, false)]
    [InlineData(false, StoreErrorCode.None, StoreErrorCode.DownloadNotPresent, false)]
    public void Completing_a_downloaded_update_restarts_the_app_or_fails_with_a_code(
        bool downloaded, StoreErrorCode completeError, StoreErrorCode error, bool restarts)
    {
        var rig = StoreRig(u => u.CompleteError = completeError);
        var client = rig.Services.Store.CreateUpdateClient();
        if (downloaded)
        {
            client.StartUpdate(CheckForUpdate(rig, client), AppUpdateOptions.Flexible());
            // Exactly the download time, so the update is downloaded by the time CompleteUpdate is
            // called.
            rig.Run(2);
        }

        var completion = client.CompleteUpdate();
        rig.Run(1);

        Assert.True(completion.IsDone);
        Assert.Equal((error, restarts), (completion.Error, rig.Services.Store.RestartRequested));
    }

    /// <summary>
    /// The text grows as the flow moves on: the request's error, then the prompt count, then the
    /// finish time. The request takes 0.3 s and the prompt 1.5 s, which gives 1.8.
    /// </summary>
    [Theory]
    [InlineData(StoreErrorCode.None, true, "None prompt 1 finished at 1.8")]
    [InlineData(StoreErrorCode.InternalError, true, "InternalError")]
    [InlineData(StoreErrorCode.None, false, "NetworkUnavailable")]
    public void A_review_flow_is_requested_then_launched_until_the_player_leaves_the_prompt(
        StoreErrorCode requestError, bool online, string expected)
    {
        var rig = new ServiceRig(ServiceRig.Profile(p => p.Store.Review = new ReviewBackend
        {
            RequestDelaySeconds = 0.3,
            RequestError = requestError,
            LaunchSeconds = 1.5,
        }));
        rig.Online = online;
        var store = rig.Services.Store;
        var client = store.CreateReviewClient();
        string result = "";

        var request = client.RequestReviewFlow();
        request.Completed += () =>
        {
            result = request.Error.ToString();
            // A failed request has no result, so nothing is launched and the text stays at the
            // error code. The prompt count is read right after the launch call, so the prompt must
            // be counted at once and not when it closes.
            if (request.Result is { } info)
            {
                var launch = client.LaunchReviewFlow(info);
                result += $" prompt {store.ReviewPromptsShown}";
                launch.Completed += () => result += $" finished at {rig.Game.Elapsed:0.0}";
            }
        };
        rig.Run(3);

        Assert.Equal(expected, result);
        // The recorder confirms the same from the other side: LaunchReviewFlow is among the calls
        // only when the request succeeded.
        Assert.Equal(
            requestError == StoreErrorCode.None && online
                ? ["CreateReviewClient", "RequestReviewFlow", "LaunchReviewFlow"]
                : ["CreateReviewClient", "RequestReviewFlow"],
            rig.Services.Recorder.Of(ServiceNames.StoreReview).Select(r => r.Call));
    }
}
