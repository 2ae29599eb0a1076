using System.Reflection;
using ObstacleCourse.Engine.SceneData;

namespace ObstacleCourse.Host;

/// <summary>The assemblies whose component classes the game's scene files may name.</summary>
internal static class GameContent
{
    private static readonly string[] ComponentAssemblies = ["ObstacleCourse.Services", "ObstacleCourse.Game"];

    public static ComponentCatalog Catalog() => new(ComponentAssemblies.Select(name => Assembly.Load(new AssemblyName(name))));

    public static ContentPack Load(string contentDirectory) => ContentPack.Load(contentDirectory, Catalog());
}
