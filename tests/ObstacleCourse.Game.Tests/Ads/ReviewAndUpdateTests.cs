/*
 * Drives GoogleReviewAndUpdate against a scripted store and checks which update it starts, how it
 * completes a download, and how it asks for a store review. Rig prepares the services without
 * loading a scene; AddStoreComponent then loads one that holds the component, and the tests let
 * game time pass before reading recorded calls and log lines. Where a second finished download is
 * needed, DownloadedFlexibleUpdate obtains one through a client of its own and the test hands it
 * to the component's handler. The current component is also reachable through a static instance,
 * which the last test covers.
 */
using ObstacleCourse.Engine;
using ObstacleCourse.Game.Ads;
using ObstacleCourse.Services;
using ObstacleCourse.Services.Backend;
using ObstacleCourse.Services.Store;

namespace ObstacleCourse.Game.Tests.Ads;

public sealed class ReviewAndUpdateTests
{
    /// <summary>
    /// Prepares the two sources of Force_update so that they can be told apart. With fetched true
    /// the holder's value stays false, so a forced update can come only from the remote
    /// configuration; with fetched false the configuration never completes and the holder carries
    /// forceUpdate. No scene is loaded yet, because the component has to be added while its scene
    /// is built.
    /// </summary>
    private static AdsRig Rig(Action<UpdateBackend> update, bool forceUpdate = false, bool fetched = true) =>
        new(
            remote: new Dictionary<string, object> { ["Force_update"] = forceUpdate },
            profile: p =>
            {
                update(p.Store.Update);
                // Set after the caller's own changes, so the two second delay wins over anything
                // the update callback sets. The run times in the tests count on it.
                p.Store.Update.CheckDelaySeconds = 2;
                p.RemoteConfig.NeverCompletes = !fetched;
            },
            holder: h => h.Force_update = !fetched && forceUpdate,
            load: false);

    private static GoogleReviewAndUpdate AddStoreComponent(AdsRig rig)
    {
        GoogleReviewAndUpdate? store = null;
        // The callback runs during the load and fills in store, which is why the result can be
        // returned as non-null below.
        rig.Game.LoadScene(b =>
        {
            rig.BuildAdsScene(b);
            store = b.CreateObject("Store").AddComponent<GoogleReviewAndUpdate>();
        });
        return store!;
    }

    /// <summary>A flexible update of the test's own, started and downloaded, to hand to the component.</summary>
    private static AppUpdateRequest DownloadedFlexibleUpdate(AdsRig rig)
    {
        var client = rig.Services.Store.CreateUpdateClient();
        // The result may be read only once the request is done, so the game runs, for at most five
        // seconds, before StartUpdate uses it.
        var info = client.GetAppUpdateInfo();
        rig.Game.RunUntil(() => info.IsDone, 5);
        var downloaded = client.StartUpdate(info.Result!, AppUpdateOptions.Flexible());
        rig.Game.RunUntil(() => downloaded.IsDone, 5);
        return downloaded;
    }

    /// <summary>
    /// Returns the arguments of the recorded StartUpdate calls in order, so a comparison with a
    /// one-element list also proves that no second update was started.
    /// </summary>
    private static string[] Starts(AdsRig rig) => [.. rig.Calls(ServiceNames.StoreUpdate, "StartUpdate").Select(c => c.Arguments)];

    /// <summary>
    /// The second row is the telling one: a forced update that the store will not allow as
    /// immediate starts nothing, although a flexible one is allowed. The last row has an unforced
    /// update with flexible disallowed, and it does not move up to immediate either.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, "type=Immediate, allowAssetPackDeletion=False")]
    [InlineData(true, false, true, null)]
    [InlineData(false, true, true, "type=Flexible, allowAssetPackDeletion=False")]
    [InlineData(false, true, false, null)]
    public void The_update_type_follows_Force_update_and_what_the_store_allows(bool forced, bool immediateAllowed, bool flexibleAllowed, string? expected)
    {
        var rig = Rig(u => { u.Available = true; u.ImmediateAllowed = immediateAllowed; u.FlexibleAllowed = flexibleAllowed; }, forced);
        var store = AddStoreComponent(rig);

        // Three seconds outlast the two second check delay, so an empty list means that the
        // component declined, not that the check was still pending.
        rig.Run(3);

        Assert.Same(store, GoogleReviewAndUpdate.Instace);
        Assert.Equal(expected is null ? [] : [expected], Starts(rig));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Before_the_configuration_arrives_the_scene_value_of_Force_update_decides(bool sceneForce)
    {
        // The remote value never arrives here, so the type that is started can follow only the
        // value set on the holder.
        var rig = Rig(u => u.Available = true, forceUpdate: sceneForce, fetched: false);
        AddStoreComponent(rig);

        rig.Run(3);

        Assert.Equal([$"type={(sceneForce ? "Immediate" : "Flexible")}, allowAssetPackDeletion=False"], Starts(rig));
    }

    [Theory]
    [InlineData(StoreErrorCode.InternalError, false, "Update check failed: InternalError")]
    [InlineData(StoreErrorCode.NonePartiallyAllowed, true, "Update check failed: NonePartiallyAllowed")]
    [InlineData(StoreErrorCode.None, false, "No update available")]
    public void A_check_that_fails_or_finds_nothing_only_logs(StoreErrorCode error, bool available, string line)
    {
        // In the row with NonePartiallyAllowed an update is available as well, which shows that an
        // error code stops the flow before availability counts.
        var rig = Rig(u => { u.CheckError = error; u.Available = available; });
        AddStoreComponent(rig);

        rig.Run(3);

        // A failed check is logged as an error and has to be announced to the log; finding no
        // update is an ordinary line.
        if (error != StoreErrorCode.None)
        {
            rig.Log.ExpectError(line);
        }

        Assert.True(rig.Log.Contains(line));
        Assert.Empty(Starts(rig));
    }

    [Fact]
    public void A_downloaded_flexible_update_is_completed()
    {
        var rig = Rig(u => u.Available = true);
        AddStoreComponent(rig);

        // The check takes two of these six seconds, which leaves four for the download and the
        // completion.
        rig.Run(6);

        Assert.True(rig.Log.Contains("Update downloaded; completing update to restart app."));
        Assert.Equal(1, rig.Count(ServiceNames.StoreUpdate, "CompleteUpdate"));
        Assert.True(rig.Services.Store.RestartRequested);
    }

    [Theory]
    [InlineData(StoreErrorCode.InternalError, false, "Flexible update failed: InternalError")]
    [InlineData(StoreErrorCode.None, true, "Flexible update completed with status: Canceled")]
    public void A_flexible_update_that_does_not_download_is_logged(StoreErrorCode downloadError, bool canceled, string line)
    {
        var rig = Rig(u => { u.Available = true; u.DownloadError = downloadError; u.DownloadCanceled = canceled; });
        AddStoreComponent(rig);

        rig.Run(6);

        // A cancelled download is not logged as an error, so only the failed one is announced.
        if (!canceled)
        {
            rig.Log.ExpectError(line);
        }

        Assert.True(rig.Log.Contains(line));
        Assert.Equal(0, rig.Count(ServiceNames.StoreUpdate, "CompleteUpdate"));
    }

    [Fact]
    public void A_second_downloaded_completion_while_completing_starts_no_second_completion()
    {
        // The five second delay keeps the first completion open while the helper below runs the
        // game to get a second download.
        var rig = Rig(u => { u.Available = true; u.CompleteDelaySeconds = 5; });
        var store = AddStoreComponent(rig);
        rig.Game.RunUntil(() => rig.Count(ServiceNames.StoreUpdate, "CompleteUpdate") == 1, 10);
        var downloaded = DownloadedFlexibleUpdate(rig);

        // Calls the handler directly, as a finished request would. The count must stay at 1
        // because a completion is already under way.
        store.OnFlexibleUpdateCompleted(downloaded);

        Assert.Equal(1, rig.Count(ServiceNames.StoreUpdate, "CompleteUpdate"));
    }

    [Fact]
    public void A_failed_completion_is_logged_and_a_later_download_may_complete_again()
    {
        var rig = Rig(u => { u.Available = true; u.CompleteError = StoreErrorCode.InternalError; });
        var store = AddStoreComponent(rig);
        // Long enough for the component's own update to download and for its completion to fail,
        // which is the first of the two calls counted at the end.
        rig.Run(6);
        rig.Log.ExpectError("CompleteUpdate failed: InternalError");
        Assert.Contains("CompleteUpdate failed: InternalError", rig.Log.Errors);

        var downloaded = DownloadedFlexibleUpdate(rig);
        store.OnFlexibleUpdateCompleted(downloaded);

        // The failure has to release whatever blocks a second completion; if it did not, the count
        // would stay at 1 and the player could not finish a later download.
        Assert.Equal(2, rig.Count(ServiceNames.StoreUpdate, "CompleteUpdate"));
    }

    [Fact]
    public void Each_review_request_has_its_own_client_and_prompt()
    {
        var rig = Rig(_ => { });
        var store = AddStoreComponent(rig);

        // Both requests are made before any game time passes, so they overlap. State shared
        // between them would show up as a count below 2.
        store.RequestReview();
        store.RequestReview();
        rig.Run(3);

        Assert.Equal(2, rig.Count(ServiceNames.StoreReview, "CreateReviewClient"));
        Assert.Equal(2, rig.Count(ServiceNames.StoreReview, "LaunchReviewFlow"));
        Assert.Equal(2, rig.Log.Count("Review completed"));
        Assert.Equal(2, rig.Services.Store.ReviewPromptsShown);
    }

    [Fact]
    public void A_failed_review_request_is_a_plain_log_line_not_an_error()
    {
        var rig = Rig(_ => { });
        var store = AddStoreComponent(rig);
        // The connection is dropped after the scene has loaded, so the failure belongs to the
        // request and not to the start of the game.
        rig.Online = false;

        store.RequestReview();
        rig.Run(1);

        Assert.Contains(rig.Log.Entries, e => e.Message == "Review request failed: NetworkUnavailable" && e.Level == LogLevel.Info);
        Assert.Empty(rig.Log.Errors);
        Assert.Equal(0, rig.Count(ServiceNames.StoreReview, "LaunchReviewFlow"));
    }

    [Fact]
    public void The_newest_component_is_the_instance()
    {
        var rig = Rig(_ => { });
        AddStoreComponent(rig);
        GoogleReviewAndUpdate? later = null;

        // The second load replaces the scene of the first component, so the static instance must
        // move to the new one and must not be cleared when the old one goes.
        rig.Game.LoadScene(b => later = b.CreateObject("Store").AddComponent<GoogleReviewAndUpdate>(), "Level");

        Assert.Same(later, GoogleReviewAndUpdate.Instace);
        Assert.True(later.Exists());
    }
}
