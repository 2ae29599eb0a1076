namespace ObstacleCourse.TestSupport;

/// <summary>
/// A throw-away folder of its own under the system temp folder, with room for a content folder and a save folder;
/// removed with everything in it when the test ends.
/// </summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "oc-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string Content => Path.Combine(Root, "content");

    public string Saves => Path.Combine(Root, "saves");

    /// <summary>The path of a file directly inside the folder.</summary>
    public string File(string name) => Path.Combine(Root, name);

    /// <summary>The names of the files directly inside the folder, in order.</summary>
    public string[] FileNames() => [.. Directory.GetFiles(Root).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];

    public string Write(string relativePath, string text)
    {
        string path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder does no harm.
        }
    }
}
