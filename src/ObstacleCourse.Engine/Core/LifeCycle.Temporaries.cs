namespace ObstacleCourse.Engine;

/// <summary>
/// Removed temporary objects kept for the next <see cref="GameEngine.CreateTemporaryObject"/>: each is taken out of
/// every list of the engine that could still name it when it is kept, so that handed out again it is as new.
/// </summary>
internal sealed partial class LifeCycle
{
    private readonly Stack<SceneObject> _removedTemporaries = new();

    /// <summary>A kept temporary object to renew, or null when there is none.</summary>
    public SceneObject? TakeRemovedTemporary() => _removedTemporaries.Count > 0 ? _removedTemporaries.Pop() : null;

    /// <summary>Keeps a temporary object that has just been removed, when it can be made new again.</summary>
    private void KeepIfTemporary(SceneObject obj)
    {
        if (!obj.CanBeRenewed)
        {
            return;
        }

        _engine.Timers.Cancel(obj.DestroyTimer);
        _pendingDestroys.Remove(obj);

        // A destroy of one of its components asked for while its scene unloaded went with the object; left pending,
        // it would remove the component from its next life.
        for (int i = _pendingComponentDestroys.Count - 1; i >= 0; i--)
        {
            if (_pendingComponentDestroys[i].GameObject == obj)
            {
                _pendingComponentDestroys.RemoveAt(i);
            }
        }

        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            // A behaviour enabled and removed before its first frame is still waiting in the start queue.
            if (components[i] is Behaviour { StartQueued: true } b)
            {
                _startQueue.Remove(b);
                b.StartQueued = false;
            }
        }

        obj.KeepSpares();
        _removedTemporaries.Push(obj);
    }
}
