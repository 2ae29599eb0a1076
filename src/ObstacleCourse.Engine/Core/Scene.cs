namespace ObstacleCourse.Engine;

public enum LoadSceneMode
{
    Single,
}

/// <summary>A loaded scene: its name, build index (−1 outside the build list) and root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = [];

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<SceneObject> GetRootObjects() => Roots.Where(r => !r.DestroyRequested).ToList();

    public override string ToString() => $"{Name} ({BuildIndex})";
}
