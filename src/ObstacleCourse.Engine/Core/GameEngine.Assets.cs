using ObstacleCourse.Engine.SceneData;

namespace ObstacleCourse.Engine;

public sealed partial class GameEngine
{
    private AssetLibrary? _assets;

    /// <summary>The clips and templates that scene data names by path; filled from the content folder by the host.</summary>
    public AssetLibrary Assets => _assets ??= new AssetLibrary(this);
}
