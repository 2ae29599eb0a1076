namespace ObstacleCourse.Engine;

public sealed partial class GameEngine
{
    private readonly PhaseList _followCameras = new();

    internal void RegisterFollowCamera(FollowCamera camera) => _followCameras.Add(camera);

    internal void UnregisterFollowCamera(FollowCamera camera) => _followCameras.Remove(camera);

    private void PlaceFollowCameras()
    {
        foreach (var b in _followCameras.Snapshot())
        {
            if (b.IsActiveAndEnabled)
            {
                ((FollowCamera)b).Follow();
            }
        }
    }
}
