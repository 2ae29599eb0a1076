using System.Runtime.CompilerServices;

namespace ObstacleCourse.Engine;

/// <summary>
/// A value an outer layer keeps for each engine (a game's singleton, flag or counter, or a set of them) without the
/// engine knowing what it is. A slot is declared once, as a <c>static readonly</c> field; each engine makes its own
/// value the first time it is asked for, so a new engine starts from what the maker gives. The value is read and
/// written in place through the reference <see cref="Of"/> and <see cref="Current"/> return: an index into the
/// engine's slot array, no lookup by name, no allocation.
/// </summary>
public sealed class EngineSlot<T>
{
    private readonly Func<GameEngine, T> _create;

    public EngineSlot(Func<GameEngine, T> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        _create = create;
        Index = GameEngine.TakeSlotIndex();
    }

    internal int Index { get; }

    /// <summary>The value of the engine current on this thread (see <see cref="GameEngine.Current"/>).</summary>
    public ref T Current => ref GameEngine.Current.Slot(this).Value;

    /// <summary>The engine's value, made the first time it is asked for.</summary>
    public ref T Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return ref engine.Slot(this).Value;
    }

    internal Cell Create(GameEngine engine) => new(_create(engine));

    /// <summary>Where one engine keeps the slot's value.</summary>
    internal sealed class Cell(T value)
    {
        public T Value = value;
    }
}

/// <summary>
/// The engine's slots, and the engine current on each thread: the one whose game a static member of an outer layer
/// (the game's <c>Instance</c> properties) stands for.
/// </summary>
public sealed partial class GameEngine
{
    // The numbering of the slots declared in the process; each engine's array is its own.
    private static int _slotsDeclared;

    [ThreadStatic]
    private static GameEngine? _current;

    private object?[] _slots = [];

    /// <summary>
    /// The engine current on this thread: the one last built or entered here (see <see cref="MakeCurrent"/>).
    /// </summary>
    /// <exception cref="InvalidOperationException">No engine has been current on this thread.</exception>
    public static GameEngine Current => _current ?? throw new InvalidOperationException("No engine is current on this thread: build or step one first.");

    /// <summary>The engine current on this thread, or null when there has been none.</summary>
    public static GameEngine? CurrentOrNull => _current;

    /// <summary>
    /// Makes this the engine current on the calling thread. Every entry that calls into this engine's components
    /// (a frame, a change to an object, a control's event, a press, a message, a routine's start, a stop or a
    /// completion that runs handlers, a move that reports hits, an animator's evaluation, focus, shutdown) calls it
    /// before the first of them, so that what they read through a slot's <see cref="EngineSlot{T}.Current"/> is this
    /// engine's, whichever engine the thread entered last.
    /// </summary>
    public void MakeCurrent() => _current = this;

    internal static int TakeSlotIndex() => Interlocked.Increment(ref _slotsDeclared) - 1;

    internal EngineSlot<T>.Cell Slot<T>(EngineSlot<T> slot)
    {
        var slots = _slots;
        int index = slot.Index;
        if ((uint)index < (uint)slots.Length && slots[index] is { } cell)
        {
            // Only this slot stores at its index, and it stores its own cell.
            return Unsafe.As<EngineSlot<T>.Cell>(cell);
        }

        return MakeSlot(slot);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private EngineSlot<T>.Cell MakeSlot<T>(EngineSlot<T> slot)
    {
        // Made before the array grows: a maker may ask for other slots of this engine.
        var cell = slot.Create(this);
        if (slot.Index >= _slots.Length)
        {
            Array.Resize(ref _slots, Math.Max(slot.Index + 1, Volatile.Read(ref _slotsDeclared)));
        }

        // A maker that asked for its own slot already stored a cell: the first one made stays.
        return Unsafe.As<EngineSlot<T>.Cell>(_slots[slot.Index] ??= cell);
    }
}
