namespace ObstacleCourse.Engine;

/// <summary>Destroys: requests, delayed requests, and the batches carried out at the end of the frame or when a scene unloads.</summary>
internal sealed partial class LifeCycle
{
    private readonly List<SceneObject> _pendingDestroys = [];
    private readonly List<SceneObject> _destroyBatch = [];
    private readonly List<Component> _pendingComponentDestroys = [];
    private readonly List<Timer> _dueDestroys = [];

    /// <summary>Whether a requested destroy is still to be carried out: only then can a component in the frame read as missing.</summary>
    internal bool DestroysPending => _pendingDestroys.Count > 0 || _pendingComponentDestroys.Count > 0;

    /// <summary>
    /// Asks for the object (and everything under it) to be destroyed. From now on it reads as missing; its
    /// disable and destroy calls run at the end of the frame. A delay counts game (scaled) time.
    /// </summary>
    public void Destroy(SceneObject obj, float delay)
    {
        if (!obj.IsAlive || obj.IsTemplate)
        {
            return;
        }

        if (delay > 0f)
        {
            ScheduleDestroy(obj, delay);
            return;
        }

        obj.Life |= LifeState.DestroyRequested;
        _engine.Timers.Cancel(obj.DestroyTimer);
        StopTimersFor(obj);
        _pendingDestroys.Add(obj);
    }

    // One timer per object, kept for its next delayed destroy: of several delays asked for, the earliest is the one
    // that destroys the object (the later ones would find it gone), so a later request that falls due no sooner is
    // already covered.
    private void ScheduleDestroy(SceneObject obj, float delay)
    {
        var timer = obj.DestroyTimer ??= new Timer(obj);
        double due = _engine.Timers.Now(TimerClock.Scaled) + delay;
        if (!timer.IsPending || due < timer.Due)
        {
            _engine.Timers.ScheduleAt(timer, TimerLane.Destroy, TimerClock.Scaled, due);
        }
    }

    public void Destroy(Component component)
    {
        if (component is Transform)
        {
            Destroy(component.GameObject, 0f);
            return;
        }

        if (!component.IsAlive)
        {
            return;
        }

        component.Life |= LifeState.DestroyRequested;
        if (component is Behaviour b)
        {
            _engine.Routines.StopAll(b);
            _engine.DelayedCalls.RemoveFor(b);
        }

        _pendingComponentDestroys.Add(component);
    }

    internal void StopTimersFor(SceneObject root)
    {
        _engine.Routines.StopForObjectTree(root);
        _engine.DelayedCalls.RemoveForObjectTree(root);
    }

    /// <summary>The frame's last step: due delayed destroys are requested, then every requested destroy is carried out.</summary>
    public void CarryOutDestroys()
    {
        _engine.Timers.TakeDue(TimerLane.Destroy, TimerClock.Scaled, _dueDestroys);
        if (_dueDestroys.Count > 0)
        {
            // Requested in the order they were asked for, whatever their delays.
            _dueDestroys.Sort(static (a, b) => a.Sequence.CompareTo(b.Sequence));
            foreach (var timer in _dueDestroys)
            {
                Destroy((SceneObject)timer.Target, 0f);
            }

            _dueDestroys.Clear();
        }

        for (int guard = 0; (_pendingDestroys.Count > 0 || _pendingComponentDestroys.Count > 0) && guard < 100; guard++)
        {
            // Destroy calls may ask for more destroys: work through a batch taken off the pending lists.
            var components = RentComponents();
            components.AddRange(_pendingComponentDestroys);
            _pendingComponentDestroys.Clear();
            foreach (var c in components)
            {
                CarryOutComponentDestroy(c);
            }

            ReturnComponents(components);
            _destroyBatch.AddRange(_pendingDestroys);
            _pendingDestroys.Clear();
            foreach (var o in _destroyBatch)
            {
                CarryOutDestroy(o);
            }

            _destroyBatch.Clear();
        }
    }

    private void CarryOutComponentDestroy(Component c)
    {
        // Asked for while a scene unloaded, and since destroyed with its object: its calls are done.
        if (c.Removed)
        {
            return;
        }

        if (c is Behaviour { InFrame: true } b)
        {
            Disable(b);
        }

        c.Life |= LifeState.Removed;
        if (c.Woke)
        {
            try
            {
                c.OnDestroy();
            }
            catch (Exception e)
            {
                _engine.ReportException(c, nameof(Component.OnDestroy), e);
            }
        }

        c.GameObject.RemoveComponent(c);
    }

    internal void CarryOutDestroy(SceneObject obj)
    {
        if (obj.Removed)
        {
            return;
        }

        var tree = RentComponents();
        CollectTree(obj, tree);
        foreach (var c in tree)
        {
            if (c is Behaviour { InFrame: true } b)
            {
                Disable(b);
            }
        }

        foreach (var c in tree)
        {
            // Once: a component destroyed with its object, or in an unload that runs again, is not called twice.
            if (c.Removed || !c.Woke)
            {
                c.Life |= LifeState.Removed;
                continue;
            }

            c.Life |= LifeState.Removed;
            try
            {
                c.OnDestroy();
            }
            catch (Exception e)
            {
                _engine.ReportException(c, nameof(Component.OnDestroy), e);
            }
        }

        ReturnComponents(tree);
        MarkRemoved(obj);
        if (obj.Transform.Parent is { } parent)
        {
            parent.DetachChildForDestroy(obj.Transform);
        }
        else
        {
            obj.RootScene?.Roots.Remove(obj);
        }
    }

    private static void MarkRemoved(SceneObject obj)
    {
        obj.Life |= LifeState.Removed;
        foreach (var child in obj.Transform.Children)
        {
            MarkRemoved(child.GameObject);
        }
    }

    /// <summary>Carries out the destroy of a scene's every root, at once, with the objects made meanwhile in it.</summary>
    public void DestroyScene(Scene scene)
    {
        // Objects made while the old scene winds down belong to it too; they go with it.
        for (int guard = 0; scene.Roots.Count > 0 && guard < 100; guard++)
        {
            foreach (var root in scene.Roots.ToArray())
            {
                if (root.RootScene != scene)
                {
                    continue;
                }

                root.Life |= LifeState.DestroyRequested;
                StopTimersFor(root);
                CarryOutDestroy(root);
            }
        }

        _pendingDestroys.RemoveAll(o => o.Removed);
        _engine.Timers.CancelWhere(TimerLane.Destroy, static target => ((SceneObject)target).DestroyRequested);
    }
}
