namespace ObstacleCourse.Engine;

public sealed partial class GameEngine
{
    private PhaseList? _followCameras;

    internal void RegisterFollowCamera(FollowCamera camera)
    {
        if (_followCameras is null)
        {
            _followCameras = new PhaseList();
            AddFrameHook(EnginePhase.AfterLateUpdate, 0, PlaceFollowCameras);
        }

        _followCameras.Add(camera);
    }

    internal void UnregisterFollowCamera(FollowCamera camera) => _followCameras?.Remove(camera);

    private void PlaceFollowCameras()
    {
        foreach (var b in _followCameras!.Snapshot())
        {
            if (b.IsActiveAndEnabled)
            {
                ((FollowCamera)b).Follow();
            }
        }
    }
}
