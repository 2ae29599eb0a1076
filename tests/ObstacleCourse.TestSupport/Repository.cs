using ObstacleCourse.Engine;
using ObstacleCourse.Engine.SceneData;

namespace ObstacleCourse.TestSupport;

/// <summary>The repository the tests are built from, found from where they run.</summary>
public static class Repository
{
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "ObstacleCourse.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException($"No ObstacleCourse.slnx above {AppContext.BaseDirectory}.");
    }
}

/// <summary>The content folder the repository ships.</summary>
public static class BundledContent
{
    public static string Folder { get; } = Path.Combine(Repository.Root, "content");

    /// <summary>The input names the shipped content maps, for players and scripts that do not load the content.</summary>
    public static InputMap Input => ContentPack.ReadInputMap(Folder);
}
