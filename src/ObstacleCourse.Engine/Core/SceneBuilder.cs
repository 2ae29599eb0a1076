namespace ObstacleCourse.Engine;

/// <summary>What a scene's contents are built with while it loads; nothing in it is created or enabled until the load completes.</summary>
public sealed class SceneBuilder
{
    internal SceneBuilder(GameEngine engine, Scene scene)
    {
        Engine = engine;
        Scene = scene;
    }

    public GameEngine Engine { get; }

    public Scene Scene { get; }

    public SceneObject CreateObject(string name, SceneObject? parent = null) => Engine.CreateObject(name, parent);

    /// <summary>An inert source of copies, kept by the scene's components (effects, spawned pieces).</summary>
    public SceneObject CreateTemplate(string name) => Engine.CreateTemplate(name);
}

/// <summary>A scene in the build list: its name and how its contents are built.</summary>
public sealed record SceneDefinition(string Name, Action<SceneBuilder> Populate);
