namespace ObstacleCourse.Engine;

public sealed partial class GameEngine
{
    /// <summary>The engine's follow cameras, placed every frame after the late calls.</summary>
    public FollowCameraSystem FollowCameras { get; }
}
