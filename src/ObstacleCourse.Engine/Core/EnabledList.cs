namespace ObstacleCourse.Engine;

/// <summary>
/// The enabled behaviours a frame system steps, in the order they were enabled. Each step works on the
/// list as it was when the step began, so a behaviour that enables or disables others while it runs
/// changes only the next frame; a steady frame allocates nothing.
/// </summary>
internal sealed class EnabledList<T>
    where T : Behaviour
{
    private readonly List<T> _items = [];
    private T[] _pass = [];

    public int Count => _items.Count;

    public void Add(T item)
    {
        if (!_items.Contains(item))
        {
            _items.Add(item);
        }
    }

    public void Remove(T item) => _items.Remove(item);

    /// <summary>Calls <paramref name="advance"/> on each item still active and enabled when its turn comes.</summary>
    public void Step(float dt, Action<T, float> advance)
    {
        int count = _items.Count;
        if (count == 0)
        {
            return;
        }

        if (_pass.Length < count)
        {
            _pass = new T[Math.Max(count, _pass.Length * 2)];
        }

        _items.CopyTo(_pass);
        for (int i = 0; i < count; i++)
        {
            T item = _pass[i];
            _pass[i] = null!;
            if (item.IsActiveAndEnabled)
            {
                advance(item, dt);
            }
        }
    }
}
