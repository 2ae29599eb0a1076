namespace ObstacleCourse.Engine;

/// <summary>
/// The component life cycle of one engine: creation (Awake), enable and disable, the first-frame pass, the
/// every-frame lists, and destroys with their pending batches. <see cref="GameEngine"/> steps the frame and calls
/// in here at each point; objects, components and scenes report their changes here.
/// </summary>
/// <remarks>
/// What a component has been through, a behaviour's part in the frame included, is the one word of its
/// <see cref="LifeState"/>; only the life cycle writes it.
/// </remarks>
internal sealed partial class LifeCycle
{
    private readonly GameEngine _engine;
    private readonly MemberList<Behaviour> _updates = new(MemberOrder.Execution);
    private readonly MemberList<Behaviour> _lateUpdates = new(MemberOrder.Execution);
    private readonly MemberList<Behaviour> _fixedUpdates = new(MemberOrder.Execution);
    private readonly List<Behaviour> _startQueue = [];
    private readonly List<Behaviour> _startPass = [];

    /// <summary>Index, in the every-frame pass under way, of the behaviour being called.</summary>
    private int _calling;
    private readonly Stack<List<Component>> _componentScratch = new();
    private readonly Stack<List<(long Key, Component Component)>> _keyedScratch = new();
    private static readonly Comparison<(long Key, Component Component)> ByKey = static (a, b) => a.Key.CompareTo(b.Key);

    // A sort given a comparer makes a delegate of it each time; given this one, nothing.
    private static readonly Comparison<Behaviour> ByOrder = ExecutionOrder.Instance.Compare;

    public LifeCycle(GameEngine engine) => _engine = engine;

    public void OnComponentAdded(Component component)
    {
        // What wakes from here may read the game's statics, which stand for the current engine's game.
        _engine.MakeCurrent();
        var obj = component.GameObject;
        if (obj.IsTemplate || _engine.Scenes.IsUnderConstruction(obj) || !obj.ActiveInHierarchy)
        {
            return;
        }

        Activate(component);
    }

    public void OnHierarchyActiveChanged(SceneObject obj, bool nowActive)
    {
        _engine.MakeCurrent();
        if (obj.IsTemplate || _engine.Scenes.IsUnderConstruction(obj))
        {
            return;
        }

        if (nowActive)
        {
            ActivateTree(obj);
        }
        else
        {
            DeactivateTree(obj);
        }
    }

    public void OnBehaviourEnabledChanged(Behaviour b)
    {
        _engine.MakeCurrent();
        var obj = b.GameObject;
        if (obj.IsTemplate || _engine.Scenes.IsUnderConstruction(obj))
        {
            return;
        }

        if (b.Enabled)
        {
            if (obj.ActiveInHierarchy && b.Woke && !b.InFrame)
            {
                Enable(b);
            }
        }
        else if (b.InFrame)
        {
            Disable(b);
        }
    }

    public void ActivateTree(SceneObject root)
    {
        _engine.MakeCurrent();
        var components = RentComponents();
        CollectActiveComponents(root, components);
        ActivateMany(components);
        ReturnComponents(components);
    }

    private void ActivateMany(List<Component> components)
    {
        // Stable: execution order first, then the order the components appear in (file order).
        var keyed = _keyedScratch.Count > 0 ? _keyedScratch.Pop() : [];
        for (int i = 0; i < components.Count; i++)
        {
            keyed.Add((((long)BehaviourTypeInfo.OrderOf(components[i]) << 32) + i, components[i]));
        }

        keyed.Sort(ByKey);
        foreach (var (_, c) in keyed)
        {
            if (c.IsAlive && c.GameObject.ActiveInHierarchy)
            {
                Activate(c);
            }
        }

        keyed.Clear();
        _keyedScratch.Push(keyed);
    }

    private void Activate(Component c)
    {
        if (!c.Woke)
        {
            c.Life |= LifeState.Woke;
            try
            {
                c.Awake();
            }
            catch (Exception e)
            {
                _engine.ReportException(c, nameof(Component.Awake), e);
            }
        }

        if (c is Behaviour b && b.Enabled && !b.InFrame && b.IsAlive && b.GameObject.ActiveInHierarchy)
        {
            Enable(b);
        }
    }

    private void Enable(Behaviour b)
    {
        var info = b.Info ??= BehaviourTypeInfo.For(b.GetType());
        b.Life |= LifeState.InFrame;
        SetInPasses(b, info, join: true);
        if ((b.Life & (LifeState.Started | LifeState.StartQueued)) == 0)
        {
            b.Life |= LifeState.StartQueued;
            _startQueue.Add(b);
        }

        try
        {
            _engine.JoinSystems(b, info);
            b.OnEnable();
        }
        catch (Exception e)
        {
            _engine.ReportException(b, nameof(Behaviour.OnEnable), e);
        }
    }

    private void Disable(Behaviour b)
    {
        b.Life &= ~LifeState.InFrame;
        SetInPasses(b, b.Info!, join: false);
        try
        {
            _engine.LeaveSystems(b, b.Info!);
            b.OnDisable();
        }
        catch (Exception e)
        {
            _engine.ReportException(b, nameof(Behaviour.OnDisable), e);
        }
    }

    /// <summary>Puts the behaviour into, or takes it out of, the every-frame passes whose call its class overrides.</summary>
    private void SetInPasses(Behaviour b, BehaviourTypeInfo info, bool join)
    {
        SetIn(_updates, info.HasUpdate);
        SetIn(_lateUpdates, info.HasLateUpdate);
        SetIn(_fixedUpdates, info.HasFixedUpdate);

        void SetIn(MemberList<Behaviour> list, bool overridden)
        {
            if (!overridden)
            {
                return;
            }

            if (join)
            {
                list.Add(b);
            }
            else
            {
                list.Remove(b);
            }
        }
    }

    private void DeactivateTree(SceneObject root)
    {
        _engine.Routines.StopForObjectTree(root);
        var tree = RentComponents();
        CollectTree(root, tree);
        foreach (var c in tree)
        {
            // An earlier OnDisable may have switched the object back on; what is active again stays enabled.
            if (c is Behaviour { InFrame: true } b && !b.GameObject.ActiveInHierarchy)
            {
                Disable(b);
            }
        }

        ReturnComponents(tree);
    }

    // Switching objects off and on is a per-frame thing in play, so the walks reuse their lists. The lists are
    // rented per call because a call made while walking (OnEnable, OnDisable) may switch other objects too.
    private List<Component> RentComponents() => _componentScratch.Count > 0 ? _componentScratch.Pop() : [];

    private void ReturnComponents(List<Component> list)
    {
        list.Clear();
        _componentScratch.Push(list);
    }

    private static void CollectActiveComponents(SceneObject o, List<Component> into)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        CollectTree(o, into, activeOnly: true);
    }

    // Nothing runs while the tree is read, so walking the children by index is safe.
    private static void CollectTree(SceneObject o, List<Component> into, bool activeOnly = false)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            into.Add(components[i]);
        }

        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!activeOnly || (child.ActiveSelf && !child.DestroyRequested))
            {
                CollectTree(child, into, activeOnly);
            }
        }
    }

    /// <summary>Creates and enables a loaded scene's active objects together, by execution order, then file order.</summary>
    public void ActivateScene(Scene scene, Action<SceneObject> survive)
    {
        var all = RentComponents();
        foreach (var root in scene.Roots.ToArray())
        {
            CollectActiveComponents(root, all);
            if (root.SurvivesAfterBuild)
            {
                root.SurvivesAfterBuild = false;
                survive(root);
            }
        }

        ActivateMany(all);
        ReturnComponents(all);
    }

    /// <summary>The first-frame pass: Start of every behaviour waiting for it, by execution order, then creation.</summary>
    public void RunStarts()
    {
        if (_startQueue.Count == 0)
        {
            return;
        }

        _startPass.Clear();
        _startPass.AddRange(_startQueue);
        _startQueue.Clear();
        _startPass.Sort(ByOrder);
        foreach (var b in _startPass)
        {
            b.Life &= ~LifeState.StartQueued;
            if (!b.IsAlive || !b.InFrame)
            {
                // Destroyed, or disabled again before its first frame: the next enable queues it again.
                continue;
            }

            b.Life |= LifeState.Started;
            if (b.Info!.HasStart)
            {
                try
                {
                    b.Start();
                }
                catch (Exception e)
                {
                    _engine.ReportException(b, nameof(Behaviour.Start), e);
                }
            }
        }

        _startPass.Clear();
    }

    public void RunUpdates() => RunPhase<UpdateCall>(_updates);

    public void RunLateUpdates() => RunPhase<LateUpdateCall>(_lateUpdates);

    public void RunFixedUpdates() => RunPhase<FixedUpdateCall>(_fixedUpdates);

    // The call is a type argument rather than a delegate, so each pass is compiled with its own direct call: an
    // every-frame pass costs little more than a plain loop of the same calls.
    private void RunPhase<TCall>(MemberList<Behaviour> list)
        where TCall : struct, IFrameCall
    {
        var pass = list.Snapshot();
        int next = 0;
        while (next < pass.Length)
        {
            // The loop runs outside the protected region, so its state stays in registers; after a failing call
            // the pass resumes with the behaviour after the one that failed, which the loop last noted.
            try
            {
                next = RunFrom<TCall>(pass, next);
            }
            catch (Exception e)
            {
                _engine.ReportException(pass[_calling], TCall.Name, e);
                next = _calling + 1;
            }
        }
    }

    private int RunFrom<TCall>(ReadOnlySpan<Behaviour> pass, int start)
        where TCall : struct, IFrameCall
    {
        // Only a destroy still to be carried out (asked for before or during this pass) makes a behaviour's object
        // read as missing while the behaviour is in the frame; without one the chain of parents need not be walked.
        var pending = _pendingDestroys;
        for (int i = start; i < pass.Length; i++)
        {
            var b = pass[i];
            if (b.Runs && (pending.Count == 0 || b.GameObject.IsAlive))
            {
                _calling = i;
                TCall.Run(b);
            }
        }

        return pass.Length;
    }

    private interface IFrameCall
    {
        static abstract string Name { get; }

        static abstract void Run(Behaviour b);
    }

    private readonly struct UpdateCall : IFrameCall
    {
        public static string Name => nameof(Behaviour.Update);

        public static void Run(Behaviour b) => b.Update();
    }

    private readonly struct LateUpdateCall : IFrameCall
    {
        public static string Name => nameof(Behaviour.LateUpdate);

        public static void Run(Behaviour b) => b.LateUpdate();
    }

    private readonly struct FixedUpdateCall : IFrameCall
    {
        public static string Name => nameof(Behaviour.FixedUpdate);

        public static void Run(Behaviour b) => b.FixedUpdate();
    }
}
