using ObstacleCourse.Engine;

namespace ObstacleCourse.Game.Level;

/// <summary>Define rotation offset for each scene by build index.</summary>
[Serializable]
public sealed class SceneRotation
{
    /// <summary>Build index of a scene.</summary>
    [Range(0, FieldLimits.Count)]
    public int sceneIndex;

    /// <summary>Degrees added to the yaw of every teleport in that scene.</summary>
    [Range(-FieldLimits.Degrees, FieldLimits.Degrees)]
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
