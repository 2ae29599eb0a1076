namespace ObstacleCourse.Engine;

/// <summary>What a path names, as far as the preference store cares.</summary>
public enum PreferencePathKind
{
    Missing,
    RegularFile,

    /// <summary>A folder, a named pipe, a device: nothing the store may read or replace.</summary>
    Other,
}

/// <summary>The file operations the preference store needs; tests put failing ones in their place.</summary>
public interface IPreferenceFileSystem
{
    bool FileExists(string path);

    /// <summary>What sits at <paramref name="path"/>; only a regular file is ever read.</summary>
    PreferencePathKind Probe(string path) => FileExists(path) ? PreferencePathKind.RegularFile : PreferencePathKind.Missing;

    /// <summary>The whole file as UTF-8 text; throws when the file cannot be read or is not valid UTF-8.</summary>
    string ReadAllText(string path);

    /// <summary>Creates or replaces <paramref name="path"/> (and its folder) and returns only once the bytes are on disk.</summary>
    void WriteAllTextFlushed(string path, string contents);

    /// <summary>Renames <paramref name="sourcePath"/> over <paramref name="destinationPath"/> in one step.</summary>
    void Replace(string sourcePath, string destinationPath);

    /// <summary>Renames a file to a name that must not exist yet.</summary>
    void MoveAside(string sourcePath, string destinationPath);

    /// <summary>Removes a file if it is there (a temporary file a failed save left); throws nothing.</summary>
    void DeleteIfPresent(string path)
    {
    }
}
