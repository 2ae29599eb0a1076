namespace ObstacleCourse.Engine;

/// <summary>
/// The store's entries by key, spread over many small tables: one table for a large store is one large object, and
/// allocating one at every load makes the runtime collect the whole heap far more often.
/// </summary>
internal sealed class PrefTable
{
    // Enough that each table stays small (well under the large-object size) up to a hundred thousand keys.
    private const int TableCount = 64;

    private readonly Dictionary<string, PrefValue>[] _tables = new Dictionary<string, PrefValue>[TableCount];

    public PrefTable(int expectedEntries = 0)
    {
        int each = expectedEntries / TableCount;
        for (int i = 0; i < TableCount; i++)
        {
            _tables[i] = new Dictionary<string, PrefValue>(each, StringComparer.Ordinal);
        }
    }

    public PrefValue this[string key]
    {
        get => TableOf(key)[key];
        set => TableOf(key)[key] = value;
    }

    public bool TryGetValue(string key, out PrefValue value) => TableOf(key).TryGetValue(key, out value);

    public bool ContainsKey(string key) => TableOf(key).ContainsKey(key);

    public bool TryAdd(string key, PrefValue value) => TableOf(key).TryAdd(key, value);

    public bool Remove(string key) => TableOf(key).Remove(key);

    public void Clear()
    {
        foreach (var table in _tables)
        {
            table.Clear();
        }
    }

    private Dictionary<string, PrefValue> TableOf(string key) =>
        _tables[(int)((uint)StringComparer.Ordinal.GetHashCode(key) % TableCount)];
}
