using System.Collections;

namespace ObstacleCourse.Engine.Tests.Core;

/// <summary>What happened, in order, with the frame it happened in.</summary>
public sealed class Journal(GameEngine engine)
{
    private readonly List<(int Frame, string Entry)> _entries = [];

    public IReadOnlyList<string> Entries => _entries.Select(e => e.Entry).ToList();

    public void Add(string entry) => _entries.Add((engine.Time.FrameCount, entry));

    public List<string> InFrame(int frame) => _entries.Where(e => e.Frame == frame).Select(e => e.Entry).ToList();

    public List<string> Since(int frame) => _entries.Where(e => e.Frame >= frame).Select(e => e.Entry).ToList();

    public void Clear() => _entries.Clear();
}

/// <summary>
/// A behaviour that writes each life-cycle call it gets into a journal as "Name.Call", and can be given
/// something to do in any of them.
/// </summary>
public class CallProbe : Behaviour
{
    public Journal? journal;

    /// <summary>
    /// When set, only these calls are written down. Unset, every call but FixedUpdate is: whether a frame has a
    /// fixed step depends on the frame time, and most tests are about something else.
    /// </summary>
    public string[]? only;
    public Action<CallProbe>? onAwake;
    public Action<CallProbe>? onEnable;
    public Action<CallProbe>? onStart;
    public Action<CallProbe>? onFixedUpdate;
    public Action<CallProbe>? onUpdate;
    public Action<CallProbe>? onLateUpdate;
    public Action<CallProbe>? onDisable;
    public Action<CallProbe>? onDestroy;

    public void Note(string what) => journal?.Add($"{Name}.{what}");

    /// <summary>Target of named delayed calls.</summary>
    public void Ping() => Note("Ping");

    public IEnumerator Ticks(string label, Func<object?> wait, int count = int.MaxValue)
    {
        for (int i = 0; i < count; i++)
        {
            yield return wait();
            Note(label);
        }
    }

    protected internal override void Awake() => Run("Awake", onAwake);

    protected internal override void OnEnable() => Run("OnEnable", onEnable);

    protected internal override void Start() => Run("Start", onStart);

    protected internal override void FixedUpdate() => Run("FixedUpdate", onFixedUpdate);

    protected internal override void Update() => Run("Update", onUpdate);

    protected internal override void LateUpdate() => Run("LateUpdate", onLateUpdate);

    protected internal override void OnDisable() => Run("OnDisable", onDisable);

    protected internal override void OnDestroy() => Run("OnDestroy", onDestroy);

    private void Run(string call, Action<CallProbe>? action)
    {
        if (only is null ? call != "FixedUpdate" : only.Contains(call))
        {
            Note(call);
        }

        action?.Invoke(this);
    }
}

[ExecutionOrder(-10)]
public sealed class EarlyCallProbe : CallProbe
{
}

[ExecutionOrder(10)]
public sealed class LateCallProbe : CallProbe
{
}
