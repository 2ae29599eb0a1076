namespace ObstacleCourse.Engine;

/// <summary>
/// The build list and scene loading. A load asked for during a frame is carried out at the start of the next
/// frame: the old scene's objects are disabled and destroyed, the new scene becomes active, its objects are
/// created and enabled in file order, the scene-loaded event fires, and first-frame calls follow in that frame.
/// </summary>
public sealed class SceneManager
{
    private readonly GameEngine _engine;
    private readonly List<SceneDefinition> _build = [];
    private SceneDefinition? _pending;
    private Scene? _constructing;
    private int _pendingBuildIndex;

    internal SceneManager(GameEngine engine)
    {
        _engine = engine;
        ActiveScene = new Scene("Untitled", -1) { IsLoaded = true };
        Persistent = new Scene("SurvivesLoads", -1) { IsLoaded = true };
    }

    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects marked to survive scene loads.</summary>
    public Scene Persistent { get; }

    public int SceneCountInBuild => _build.Count;

    public bool LoadPending => _pending is not null;

    /// <summary>The scene whose contents are being built, while a load runs; what is made then belongs to it and waits.</summary>
    internal Scene? Constructing => _constructing;

    internal bool IsUnderConstruction(SceneObject obj) => _constructing is not null && obj.Root.RootScene == _constructing;

    /// <summary>Moves the object's root to <see cref="Persistent"/>; during a build, once the scene's contents are complete.</summary>
    internal void Survive(SceneObject obj)
    {
        var root = obj.Root;
        if (root.IsTemplate || root.RootScene == Persistent)
        {
            return;
        }

        if (IsUnderConstruction(root))
        {
            // Moved once the scene's contents are complete, so that they still wake up with the scene.
            root.SurvivesAfterBuild = true;
            return;
        }

        MoveToPersistent(root);
    }

    private void Request(SceneDefinition definition, int buildIndex)
    {
        _pending = definition;
        _pendingBuildIndex = buildIndex;
    }

    public int AddToBuild(string name, Action<SceneBuilder> populate)
    {
        _build.Add(new SceneDefinition(name, populate));
        return _build.Count - 1;
    }

    public string? GetSceneNameByBuildIndex(int buildIndex) =>
        buildIndex >= 0 && buildIndex < _build.Count ? _build[buildIndex].Name : null;

    public int GetBuildIndexByName(string name) => _build.FindIndex(d => d.Name == name);

    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _build.Count)
        {
            _engine.Log.Error($"Scene with build index {buildIndex} is not in the build list ({_build.Count} scenes); nothing loaded.");
            return;
        }

        Request(_build[buildIndex], buildIndex);
    }

    public void LoadScene(string name)
    {
        int index = GetBuildIndexByName(name);
        if (index < 0)
        {
            _engine.Log.Error($"Scene \"{name}\" is not in the build list; nothing loaded.");
            return;
        }

        Request(_build[index], index);
    }

    /// <summary>Loads a scene that is not in the build list (its build index is −1); used by tests and tools.</summary>
    public void LoadScene(SceneDefinition definition) => Request(definition, -1);

    internal void CarryOutPendingLoad()
    {
        if (_pending is { } definition)
        {
            _pending = null;
            Load(definition, _pendingBuildIndex);
        }
    }

    private bool Build(Scene scene, SceneDefinition definition)
    {
        _constructing = scene;
        try
        {
            definition.Populate(new SceneBuilder(_engine, scene));
            return true;
        }
        catch (Exception e)
        {
            // A scene file that went wrong is bad content; anything else thrown while building is a fault in code.
            var inner = GameEngine.Unwrap(e);
            string line = $"Scene \"{definition.Name}\" could not be loaded: {inner.Message}";
            if (inner is SceneData.SceneDataException)
            {
                _engine.Log.Error(line);
            }
            else
            {
                _engine.Log.Exception(line);
                _engine.Log.Debug(inner.StackTrace ?? string.Empty);
            }

            scene.Roots.Clear();
            return false;
        }
        finally
        {
            _constructing = null;
        }
    }

    private void MoveToPersistent(SceneObject root)
    {
        root.RootScene?.Roots.Remove(root);
        root.RootScene = Persistent;
        Persistent.Roots.Add(root);
    }

    // Kept apart from the check above: the handler call below captures the scene, and a capture costs an
    // allocation on entry to the method that holds it, which the frame must not pay when nothing loads.
    private void Load(SceneDefinition definition, int buildIndex)
    {
        var scene = new Scene(definition.Name, buildIndex);
        if (!Build(scene, definition))
        {
            return;
        }

        var old = ActiveScene;
        _engine.LifeCycle.DestroyScene(old);
        old.IsLoaded = false;
        ActiveScene = scene;
        scene.IsLoaded = true;
        _engine.LifeCycle.ActivateScene(scene, MoveToPersistent);
        _engine.Log.Debug($"Scene loaded: {scene}");
        _engine.InvokeEach(SceneLoaded, h => h(scene, LoadSceneMode.Single), "scene-loaded handler");
    }
}
