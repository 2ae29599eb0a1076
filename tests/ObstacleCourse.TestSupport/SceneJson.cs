using System.Reflection;
using System.Runtime.CompilerServices;
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.SceneData;

namespace ObstacleCourse.TestSupport;

/// <summary>
/// Scenes written as scene-file JSON in a test. Component classes are looked up in the calling test assembly and the
/// project assemblies it references; assets come from the engine's <see cref="GameEngine.Assets"/>.
/// </summary>
public static class SceneJson
{
    /// <summary>Loads an ad-hoc scene from JSON in one frame; bad data is logged as a load error and the old scene stays.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static TestGame LoadSceneJson(this TestGame game, string json, string name = "Test")
    {
        var catalog = ComponentCatalog.ForAssemblyAndReferences(Assembly.GetCallingAssembly());
        return game.LoadScene(b => Read(json, name, catalog, b.Engine).Populate(b), name);
    }

    /// <summary>Adds a JSON scene to the build list (next build index).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static TestGame AddSceneJson(this TestGame game, string name, string json)
    {
        var catalog = ComponentCatalog.ForAssemblyAndReferences(Assembly.GetCallingAssembly());
        return game.AddScene(name, b => Read(json, name, catalog, b.Engine).Populate(b));
    }

    /// <summary>Reads and checks a scene without loading it; throws the <see cref="SceneDataException"/> a load would log.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static SceneFile CheckSceneJson(this TestGame game, string json, string name = "Test")
    {
        var catalog = ComponentCatalog.ForAssemblyAndReferences(Assembly.GetCallingAssembly());
        return Read(json, name, catalog, game.Engine);
    }

    /// <summary>Adds a template file's JSON to the engine's assets under "templates/{name}".</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static TestGame AddTemplateJson(this TestGame game, string name, string json)
    {
        var catalog = ComponentCatalog.ForAssemblyAndReferences(Assembly.GetCallingAssembly());
        game.Engine.Assets.Catalog.AddTemplate("templates/" + name, SceneFile.ParseTemplate(json, $"templates/{name}.json", catalog));
        return game;
    }

    private static SceneFile Read(string json, string name, ComponentCatalog catalog, GameEngine engine) =>
        SceneFile.Load(json, name + ".json", catalog, engine.Assets.Catalog);
}
