namespace ObstacleCourse.Game.Level;

/// <summary>Define rotation offset for each scene by build index.</summary>
[Serializable]
public sealed class SceneRotation
{
    /// <summary>Build index of a scene.</summary>
    public int sceneIndex;

    /// <summary>Degrees added to the yaw of every teleport in that scene.</summary>
    public float rotationYOffset;

    public SceneRotation()
    {
    }

    public SceneRotation(int sceneIndex, float rotationYOffset)
    {
        this.sceneIndex = sceneIndex;
        this.rotationYOffset = rotationYOffset;
    }
}
