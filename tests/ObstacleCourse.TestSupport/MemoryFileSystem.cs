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
    private readonly List<(string Path, string Text)> _placed = [];

    /// <summary>Every call throws: for a store that must not read or write anything.</summary>
    public bool Forbidden { get; init; }

    /// <summary>Files written and flushed (one per save: the temporary file that then replaces the old one).</summary>
    public int Writes { get; private set; }

    /// <summary>How many files a save has put in place so far, at any path.</summary>
    public int Placed => _placed.Count;

    public bool Exists(string path) => Touch()._files.ContainsKey(path);

    /// <summary>The text stored under the path, or null.</summary>
    public string? Read(string path) => Touch()._files.GetValueOrDefault(path);

    /// <summary>
    /// The file at <paramref name="path"/> as each save from the <paramref name="from"/>th on left it, oldest first,
    /// opened as the next launch would open it: what a kill right after each of those saves leaves the player.
    /// </summary>
    public IEnumerable<PreferenceStore> SavedStores(string path, int from = 0)
    {
        foreach (var (placedAt, text) in _placed.Skip(from))
        {
            if (placedAt != path)
            {
                continue;
            }

            var copy = new MemoryFileSystem();
            copy._files[path] = text;
            yield return new PreferenceStore(path, copy, reportError: e => throw new InvalidOperationException(e));
        }
    }

    public bool FileExists(string path) => Exists(path);

    public string ReadAllText(string path) => Touch()._files[path];

    public void WriteAllTextFlushed(string path, string contents)
    {
        Touch().Writes++;
        _files[path] = contents;
    }

    public void Replace(string sourcePath, string destinationPath)
    {
        Move(sourcePath, destinationPath);
        _placed.Add((destinationPath, _files[destinationPath]));
    }

    public void MoveAside(string sourcePath, string destinationPath) => Move(sourcePath, destinationPath);

    public void DeleteIfPresent(string path) => Touch()._files.Remove(path);

    private void Move(string sourcePath, string destinationPath)
    {
        Touch()._files[destinationPath] = _files[sourcePath];
        _files.Remove(sourcePath);
    }

    private MemoryFileSystem Touch() => Forbidden ? throw new InvalidOperationException("no file access expected") : this;
}
