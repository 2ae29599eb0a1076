using ObstacleCourse.Engine;

namespace ObstacleCourse.Host;

/// <summary>
/// A save folder held by the game playing on it. Two games on one folder would each save over the other's progress
/// and trip over each other's temporary file, so a second is refused before it plays. The hold is a lock file opened
/// for this game alone and kept open for its life: the system lets go of it when the process ends in any way, so a
/// killed game never leaves its folder locked. The file itself stays, empty, between runs.
/// </summary>
internal sealed class SaveFolderLock : IDisposable
{
    public const string FileName = "prefs.json.lock";

    private readonly FileStream _held;

    private SaveFolderLock(FileStream held) => _held = held;

    /// <summary>The folder, held for this game (made when it is not there yet); null, with the reason, when it cannot be.</summary>
    public static SaveFolderLock? Take(string folder, out string? problem)
    {
        string path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            problem = null;
            return new SaveFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = IsHeldElsewhere(e)
                ? $"\"{folder}\" is in use by another game that is running; wait until it ends, or give this one another folder"
                : $"\"{folder}\" cannot be held for this game ({e.Message})";
            return null;
        }
    }

    public void Dispose() => _held.Dispose();

    // The open's own code says the file is locked: "would block" on Linux (11) and macOS (35), a sharing or lock
    // violation on Windows.
    private static bool IsHeldElsewhere(Exception e) =>
        e is IOException { HResult: 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021) };
}
