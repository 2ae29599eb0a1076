using System.Text;

namespace ObstacleCourse.Engine;

/// <summary>Reads a file's UTF-8 bytes, which are only valid during the call.</summary>
public delegate T Utf8Reader<out T>(ReadOnlySpan<byte> utf8);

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

    /// <summary>
    /// Hands the whole file, as UTF-8 without a byte-order mark, to <paramref name="read"/>; throws when the file
    /// cannot be read or is not valid UTF-8.
    /// </summary>
    T ReadUtf8<T>(string path, Utf8Reader<T> read) => read(Encoding.UTF8.GetBytes(ReadAllText(path)));

    /// <summary>
    /// Creates <paramref name="path"/> new (and its folder), replacing only a regular file left there, and returns only
    /// once the bytes are on disk; anything else standing there is refused, never opened.
    /// </summary>
    void WriteAllTextFlushed(string path, string contents);

    /// <summary>As <see cref="WriteAllTextFlushed"/>, from UTF-8 bytes.</summary>
    void WriteFlushed(string path, ReadOnlySpan<byte> utf8) => WriteAllTextFlushed(path, Encoding.UTF8.GetString(utf8));

    /// <summary>Renames <paramref name="sourcePath"/> over <paramref name="destinationPath"/> in one step.</summary>
    void Replace(string sourcePath, string destinationPath);

    /// <summary>Renames a file to a name that must not exist yet.</summary>
    void MoveAside(string sourcePath, string destinationPath);

    /// <summary>Removes a file if it is there (a temporary file a failed save left); throws nothing.</summary>
    void DeleteIfPresent(string path)
    {
    }
}
