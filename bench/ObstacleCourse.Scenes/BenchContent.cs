using ObstacleCourse.Host;

namespace ObstacleCourse.Scenes;

/// <summary>Finds the repository's content folder from wherever the benchmark process runs.</summary>
public static class BenchContent
{
    public static string Folder { get; } = ContentLocator.Find(null, out _) ?? FromSource();

    private static string FromSource([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ContentLocator.FolderName));
}
