using System.Reflection;
using System.Runtime.ExceptionServices;

namespace ObstacleCourse.Engine.UI;

/// <summary>
/// What the two kinds of interface event share: the handlers bound in the scene, which run first and in list
/// order, and the component that raises the event. On a control's event a handler that throws is logged
/// through the control's engine and the others still run.
/// </summary>
[Serializable]
public abstract class UIEventBase
{
    // Not private: a copy of an object copies these, and reflection does not see a base class's private fields.
    private protected List<PersistentCall> _persistentCalls = [];
    private protected Component? _owner;

    /// <summary>The handlers bound in the scene. <c>RemoveAllListeners</c> leaves them in place.</summary>
    public List<PersistentCall> PersistentCalls => _persistentCalls;

    /// <summary>The component that raises the event; set by the engine's controls.</summary>
    internal Component? Owner
    {
        get => _owner;
        set => _owner = value;
    }

    private GameEngine? OwnerEngine => _owner is null ? null : SafeEngine(_owner);

    private protected void InvokePersistent(object? eventValue, Type? eventValueType)
    {
        var engine = OwnerEngine;
        engine?.MakeCurrent();
        var log = engine?.Log;
        for (int i = 0; i < _persistentCalls.Count; i++)
        {
            var call = _persistentCalls[i];
            try
            {
                call.Invoke(eventValue, eventValueType, log);
            }
            catch (Exception e)
            {
                Report(call.MethodName, e);
            }
        }
    }

    /// <summary>Logs a failing handler through the owner's engine; an event without an owner passes the failure on to its caller.</summary>
    private protected void Report(string handler, Exception e)
    {
        var engine = OwnerEngine;
        if (engine is null)
        {
            ExceptionDispatchInfo.Capture(e is TargetInvocationException { InnerException: { } inner } ? inner : e).Throw();
        }

        engine.ReportException(_owner, $"handler {handler}", e);
    }

    private static GameEngine? SafeEngine(Component owner)
    {
        try
        {
            return owner.Engine;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}

/// <summary>An event without a value: a button's click.</summary>
[Serializable]
public sealed class UIEvent : UIEventBase
{
    private readonly HandlerList<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action handler) => _listeners.Add(handler);

    public void RemoveListener(Action handler) => _listeners.Remove(handler);

    /// <summary>Removes the handlers that code added; the scene-bound ones stay.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Runs the scene-bound handlers, then those added by code, each in the order it was added.</summary>
    public void Invoke()
    {
        InvokePersistent(null, null);
        foreach (var handler in _listeners.Snapshot())
        {
            try
            {
                handler();
            }
            catch (Exception e)
            {
                Report(handler.Method.Name, e);
            }
        }
    }
}

/// <summary>An event with a value: a slider's new value.</summary>
[Serializable]
public sealed class UIEvent<T> : UIEventBase
{
    private readonly HandlerList<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> handler) => _listeners.Add(handler);

    public void RemoveListener(Action<T> handler) => _listeners.Remove(handler);

    /// <summary>Removes the handlers that code added; the scene-bound ones stay.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Runs the scene-bound handlers, then those added by code, each in the order it was added.</summary>
    public void Invoke(T value)
    {
        InvokePersistent(value, typeof(T));
        foreach (var handler in _listeners.Snapshot())
        {
            try
            {
                handler(value);
            }
            catch (Exception e)
            {
                Report(handler.Method.Name, e);
            }
        }
    }
}

/// <summary>
/// Handlers added by code. Raising works on a snapshot that is rebuilt only after a change, so a handler may
/// add or remove handlers (the change counts from the next raise) and a steady raise allocates nothing.
/// </summary>
internal sealed class HandlerList<TDelegate>
    where TDelegate : Delegate
{
    private readonly List<TDelegate> _items = [];
    private TDelegate[] _snapshot = [];
    private bool _dirty;

    public int Count => _items.Count;

    public void Add(TDelegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _items.Add(handler);
        _dirty = true;
    }

    public void Remove(TDelegate handler)
    {
        if (_items.Remove(handler))
        {
            _dirty = true;
        }
    }

    public void Clear()
    {
        _items.Clear();
        _dirty = true;
    }

    public TDelegate[] Snapshot()
    {
        if (_dirty)
        {
            _snapshot = [.. _items];
            _dirty = false;
        }

        return _snapshot;
    }
}
