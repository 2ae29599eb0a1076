using ObstacleCourse.Engine;

namespace ObstacleCourse.Game;

/// <summary>
/// The value behind one of the game's static members (a singleton's instance, a counter of the run): one value per
/// engine, read through the engine current on the thread, so a new engine starts from <c>initial</c> and two games in
/// one process never share it.
/// </summary>
internal sealed class RunStatic<T>
{
    private readonly EngineSlot<Cell> _slot;

    public RunStatic(T initial) => _slot = new(_ => new Cell { Value = initial });

    /// <summary>The current engine's value.</summary>
    public T Value
    {
        get => _slot.Current.Value;
        set => _slot.Current.Value = value;
    }

    /// <summary>The engine's own value, for a component of that engine.</summary>
    public ref T Of(GameEngine engine) => ref _slot.Of(engine).Value;

    private sealed class Cell
    {
        public T Value = default!;
    }
}
