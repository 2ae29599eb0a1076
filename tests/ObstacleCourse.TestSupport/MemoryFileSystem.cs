using ObstacleCourse.Engine;

namespace ObstacleCourse.TestSupport;

/// <summary>
/// The preference store's files kept in memory, as a phone's storage that lives as long as the test: it counts the
/// store's writes, shows what is stored, and, switched to <see cref="Forbidden"/>, fails every call to prove that a
/// store touches no file. Hand it to <c>engine.UsePreferences(path, files)</c>.
/// </summary>
public sealed class MemoryFileSystem : IPreferenceFileSystem
{
    private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);

    /// <summary>Every call throws: for a store that must not read or write anything.</summary>
    public bool Forbidden { get; init; }

    /// <summary>Files written and flushed (one per save: the temporary file that then replaces the old one).</summary>
    public int Writes { get; private set; }

    public bool Exists(string path) => Touch()._files.ContainsKey(path);

    /// <summary>The text stored under the path, or null.</summary>
    public string? Read(string path) => Touch()._files.GetValueOrDefault(path);

    public bool FileExists(string path) => Exists(path);

    public string ReadAllText(string path) => Touch()._files[path];

    public void WriteAllTextFlushed(string path, string contents)
    {
        Touch().Writes++;
        _files[path] = contents;
    }

    public void Replace(string sourcePath, string destinationPath)
    {
        Touch()._files[destinationPath] = _files[sourcePath];
        _files.Remove(sourcePath);
    }

    public void MoveAside(string sourcePath, string destinationPath) => Replace(sourcePath, destinationPath);

    public void DeleteIfPresent(string path) => Touch()._files.Remove(path);

    private MemoryFileSystem Touch() => Forbidden ? throw new InvalidOperationException("no file access expected") : this;
}
