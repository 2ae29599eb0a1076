namespace ObstacleCourse.Engine.Tests.Storage;

/// <summary>The real file system with failures switched on per operation, as a full disk or a crash would cause.</summary>
internal sealed class FaultyFileSystem : IPreferenceFileSystem
{
    private readonly PhysicalPreferenceFileSystem _real = new();

    public bool FailRead { get; set; }

    /// <summary>Writes the first half of the text, then fails, as when the disk fills up mid-write.</summary>
    public bool FailWriteHalfway { get; set; }

    /// <summary>The temporary file is written and flushed, then the rename over the old file fails.</summary>
    public bool FailReplace { get; set; }

    public bool FailMoveAside { get; set; }

    public bool FileExists(string path) => _real.FileExists(path);

    public string ReadAllText(string path) => FailRead ? throw new IOException("Input/output error") : _real.ReadAllText(path);

    public void WriteAllTextFlushed(string path, string contents)
    {
        if (FailWriteHalfway)
        {
            System.IO.File.WriteAllText(path, contents[..(contents.Length / 2)]);
            throw new IOException("No space left on device");
        }

        _real.WriteAllTextFlushed(path, contents);
    }

    public void Replace(string sourcePath, string destinationPath)
    {
        if (FailReplace)
        {
            throw new IOException("Device or resource busy");
        }

        _real.Replace(sourcePath, destinationPath);
    }

    public void MoveAside(string sourcePath, string destinationPath)
    {
        if (FailMoveAside)
        {
            throw new UnauthorizedAccessException("Permission denied");
        }

        _real.MoveAside(sourcePath, destinationPath);
    }
}

/// <summary>Collects the store's report lines.</summary>
internal sealed class ReportLines
{
    public List<string> Errors { get; } = [];

    public List<string> Infos { get; } = [];

    public PreferenceStore Open(string? path, IPreferenceFileSystem? fileSystem = null, TimeProvider? clock = null) =>
        new(path, fileSystem, Errors.Add, Infos.Add, clock);
}
