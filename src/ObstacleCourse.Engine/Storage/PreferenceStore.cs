using System.Buffers;
using System.Globalization;

namespace ObstacleCourse.Engine;

/// <summary>
/// The game's key-value store of 32-bit integers, 32-bit floats and strings under text keys, and its only persistence.
/// Writes stay in memory until <see cref="Save"/>, which replaces the whole file in one step. Main thread only.
/// An action that changes several keys through parts that each save opens <see cref="DeferSaves"/> around them, so
/// the file holds either none of the action or all of it.
/// </summary>
/// <remarks>
/// Loading never fails: a missing file is an empty store; a file that cannot be read or trusted is renamed aside
/// (its name plus ".corrupt-yyyyMMddTHHmmssZ", UTC, with "-1", "-2", ... if that name is taken) and the store starts
/// empty; if it cannot even be renamed, the store refuses to save for this run so the only copy is never overwritten.
/// A single unreadable entry in an otherwise good file is left out of the store (reads give the caller's default)
/// but its text is written back unchanged by every save until the game writes or deletes that key.
/// </remarks>
public sealed class PreferenceStore
{
    private const string LogPrefix = "[PreferenceStore] ";
    private const string TempSuffix = ".tmp";
    private const string AsideSuffix = ".corrupt-";
    private const int MaxAsideAttempts = 1000;

    private readonly SortedDictionary<string, string> _keptUnreadableEntries = new(StringComparer.Ordinal);

    // Each entry's encoded line, dropped when the entry changes: a save re-encodes only what changed.
    private readonly Dictionary<string, byte[]> _lines = new(StringComparer.Ordinal);

    // Where saves are assembled, kept between saves so a large store does not leave a large buffer to collect each time.
    private readonly ArrayBufferWriter<byte> _fileBuffer = new();

    private readonly IPreferenceFileSystem _fileSystem;
    private readonly Action<string> _reportError;
    private readonly Action<string> _reportInfo;
    private readonly TimeProvider _clock;
    private PrefTable _entries = new();

    // The keys of _entries in ordinal order, kept in step with every write and delete.
    private List<string> _order = [];
    private string? _saveRefusal;

    // Open deferral scopes, and whether a save was asked for inside them.
    private int _deferrals;
    private bool _saveDeferred;

    /// <param name="filePath">The preference file; null keeps the store in memory only and writes nothing.</param>
    /// <param name="fileSystem">File operations; the real file system when null.</param>
    /// <param name="reportError">Receives one line per problem (corrupt file, failed save, skipped entry).</param>
    /// <param name="reportInfo">Receives one line when the store has loaded.</param>
    /// <param name="clock">Gives the UTC time used in the name of a file set aside.</param>
    public PreferenceStore(
        string? filePath = null,
        IPreferenceFileSystem? fileSystem = null,
        Action<string>? reportError = null,
        Action<string>? reportInfo = null,
        TimeProvider? clock = null)
    {
        FilePath = filePath;
        _fileSystem = fileSystem ?? new PhysicalPreferenceFileSystem();
        // The lines quote the path and the file's keys, which may hold line breaks; each report stays one line.
        _reportError = reportError is null ? _ => { } : line => reportError(MessageText.OneLine(line));
        _reportInfo = reportInfo is null ? _ => { } : line => reportInfo(MessageText.OneLine(line));
        _clock = clock ?? TimeProvider.System;
        if (filePath is not null)
        {
            Load(filePath);
        }
    }

    public string? FilePath { get; }

    /// <summary>True while there are writes or deletes that the last successful save does not hold.</summary>
    public bool Dirty { get; private set; }

    /// <summary>The keys present, in ordinal order; a copy, so callers may delete while going through it.</summary>
    public IReadOnlyCollection<string> Keys => [.. _order];

    public int GetInt(string key, int defaultValue = 0) =>
        TryGetEntryOfKind(key, PrefKind.Int, out var value) ? value.IntValue : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGetEntryOfKind(key, PrefKind.Float, out var value) ? value.FloatValue : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGetEntryOfKind(key, PrefKind.String, out var value) ? value.StringValue : defaultValue;

    public void SetInt(string key, int value) => Set(key, PrefValue.FromInt(value));

    public void SetFloat(string key, float value) => Set(key, PrefValue.FromFloat(value));

    public void SetString(string key, string value) => Set(key, PrefValue.FromString(value));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        bool removed = _entries.Remove(key);
        if (removed)
        {
            _order.RemoveAt(_order.BinarySearch(key, StringComparer.Ordinal));
            _lines.Remove(key);
        }

        Dirty |= removed | _keptUnreadableEntries.Remove(key);
    }

    public void DeleteAll()
    {
        Dirty |= _order.Count > 0 || _keptUnreadableEntries.Count > 0;
        _entries.Clear();
        _order.Clear();
        _lines.Clear();
        _keptUnreadableEntries.Clear();
    }

    /// <summary>The typed entry under <paramref name="key"/>, whatever its kind.</summary>
    public bool TryGetEntry(string key, out PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.TryGetValue(key, out value);
    }

    /// <summary>A copy of every entry, in ordinal key order.</summary>
    public IReadOnlyDictionary<string, PrefValue> Snapshot()
    {
        var copy = new SortedDictionary<string, PrefValue>(StringComparer.Ordinal);
        foreach (string key in _order)
        {
            copy.Add(key, _entries[key]);
        }

        return copy;
    }

    /// <summary>
    /// Writes the whole store to a temporary file beside the preference file, flushes it to disk and renames it over
    /// the preference file. With nothing changed since the last successful save it writes nothing. On failure the
    /// error is reported, the previous file and the in-memory state are kept, <see cref="Dirty"/> stays set, and false
    /// is returned; nothing is thrown. Inside a <see cref="DeferSaves"/> scope it only asks the scope to save when it
    /// ends, and returns true.
    /// </summary>
    public bool Save()
    {
        if (_deferrals > 0)
        {
            _saveDeferred = true;
            return true;
        }

        if (FilePath is null)
        {
            Dirty = false;
            return true;
        }

        if (_saveRefusal is not null)
        {
            _reportError($"{LogPrefix}Not saving preferences to '{FilePath}': {_saveRefusal}");
            return false;
        }

        if (!Dirty)
        {
            return true;
        }

        var tempPath = FilePath + TempSuffix;
        try
        {
            _fileBuffer.ResetWrittenCount();
            PreferenceFile.Write(_fileBuffer, _order, _entries, _keptUnreadableEntries, _lines);
            _fileSystem.WriteFlushed(tempPath, _fileBuffer.WrittenSpan);
            _fileSystem.Replace(tempPath, FilePath);
        }
        catch (Exception e)
        {
            _fileSystem.DeleteIfPresent(tempPath);
            _reportError($"{LogPrefix}Could not save preferences to '{FilePath}' ({e.Message}); the previous file is kept and the changes stay in memory.");
            return false;
        }

        Dirty = false;
        return true;
    }

    /// <summary>
    /// Holds back every <see cref="Save"/> until the returned scope is disposed; its end then saves once, when any save
    /// was asked for in it. Scopes nest: only the outermost one saves. Writes made without a save asked for stay
    /// unsaved, as they would without the scope.
    /// </summary>
    public SaveScope DeferSaves()
    {
        _deferrals++;
        return new SaveScope(this);
    }

    private void EndDeferral()
    {
        if (--_deferrals > 0 || !_saveDeferred)
        {
            return;
        }

        _saveDeferred = false;
        Save();
    }

    private bool TryGetEntryOfKind(string key, PrefKind kind, out PrefValue value) =>
        TryGetEntry(key, out value) && value.Kind == kind;

    private void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        bool present = _entries.TryGetValue(key, out var old);
        bool unchanged = present && old == value;
        if (!present)
        {
            _order.Insert(~_order.BinarySearch(key, StringComparer.Ordinal), key);
        }

        if (!unchanged)
        {
            _entries[key] = value;
            _lines.Remove(key);
        }

        Dirty |= !unchanged | _keptUnreadableEntries.Remove(key);
    }

    private void Load(string path)
    {
        bool exists;
        (ParsedPreferences? Parsed, string Problem) read = default;
        try
        {
            var kind = _fileSystem.Probe(path);
            if (kind == PreferencePathKind.Other)
            {
                RefuseUnreadable(path);
                return;
            }

            exists = kind == PreferencePathKind.RegularFile;
            if (exists)
            {
                read = _fileSystem.ReadUtf8(path, static utf8 => (PreferenceFile.Parse(utf8, out string problem), problem));
            }
        }
        catch (Exception e)
        {
            SetAside(path, $"could not be read ({e.Message})");
            return;
        }

        if (!exists)
        {
            _reportInfo($"{LogPrefix}No preferences file at '{path}'; starting with empty preferences.");
            return;
        }

        if (read.Parsed is not { } parsed)
        {
            SetAside(path, $"is corrupt: {read.Problem}");
            return;
        }

        _entries = parsed.Entries;
        _order = parsed.Order;

        foreach (var unreadable in parsed.UnreadableEntries)
        {
            _keptUnreadableEntries.Add(unreadable.Key, unreadable.RawJson);
            _reportError(
                $"{LogPrefix}Skipped entry '{unreadable.Key}' in preferences file '{path}': {unreadable.Problem}. "
                + "Its text is kept in the file until the key is written or deleted.");
        }

        _reportInfo($"{LogPrefix}Loaded {_order.Count.ToString(CultureInfo.InvariantCulture)} preferences from '{path}'.");
    }

    /// <summary>A folder or a pipe where the file should be: nothing to read, nothing to move aside, and never to be saved over.</summary>
    private void RefuseUnreadable(string path)
    {
        _saveRefusal = "it is not a regular file.";
        _reportError(
            $"{LogPrefix}Preferences file '{path}' is not a regular file (a folder, a pipe or a device) and cannot be read; "
            + "started with empty preferences, which will not be saved this run.");
    }

    private void SetAside(string path, string problem)
    {
        try
        {
            var asidePath = FreeAsidePath(path);
            _fileSystem.MoveAside(path, asidePath);
            _reportError($"{LogPrefix}Preferences file '{path}' {problem}; moved it to '{asidePath}' and started with empty preferences.");
        }
        catch (Exception e)
        {
            _saveRefusal = $"the file there {problem} and could not be moved aside ({e.Message}); saving would overwrite it.";
            _reportError(
                $"{LogPrefix}Preferences file '{path}' {problem} and could not be moved aside ({e.Message}); "
                + "started with empty preferences, which will not be saved this run.");
        }
    }

    private string FreeAsidePath(string path)
    {
        var stamped = path + AsideSuffix + _clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (var attempt = 0; attempt < MaxAsideAttempts; attempt++)
        {
            var candidate = attempt == 0 ? stamped : stamped + "-" + attempt.ToString(CultureInfo.InvariantCulture);
            if (!_fileSystem.FileExists(candidate))
            {
                return candidate;
            }
        }

        throw new IOException($"every name from '{stamped}' to '{stamped}-{MaxAsideAttempts - 1}' is taken");
    }

    /// <summary>The saves of one action, held back until it ends; see <see cref="DeferSaves"/>.</summary>
    public sealed class SaveScope : IDisposable
    {
        private PreferenceStore? _store;

        internal SaveScope(PreferenceStore store) => _store = store;

        /// <summary>Ends the scope, saving once if a save was asked for in it; a second call does nothing.</summary>
        public void Dispose()
        {
            var store = _store;
            _store = null;
            store?.EndDeferral();
        }
    }
}
