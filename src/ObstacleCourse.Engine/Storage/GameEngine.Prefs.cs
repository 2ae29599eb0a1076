namespace ObstacleCourse.Engine;

public sealed partial class GameEngine
{
    private PreferenceStore? _prefs;

    /// <summary>
    /// The game's key-value store. Writes stay in memory until a save; an orderly shutdown saves once more,
    /// so unsaved writes reach the disk then, as they would on the phone.
    /// </summary>
    public PreferenceStore Prefs => _prefs ??= CreatePreferenceStore(null);

    /// <summary>Opens the store from a file (null: in memory only). Call once, before the first frame.</summary>
    public PreferenceStore UsePreferences(string? filePath, IPreferenceFileSystem? fileSystem = null)
    {
        if (_prefs is not null)
        {
            throw new InvalidOperationException("The preference store is already open.");
        }

        _prefs = CreatePreferenceStore(filePath, fileSystem);
        return _prefs;
    }

    private PreferenceStore CreatePreferenceStore(string? filePath, IPreferenceFileSystem? fileSystem = null)
    {
        var store = new PreferenceStore(filePath, fileSystem, reportError: Log.Error, reportInfo: Log.Info, clock: Clock);
        ShuttingDown += () =>
        {
            if (store.Dirty)
            {
                store.Save();
            }
        };
        return store;
    }
}
