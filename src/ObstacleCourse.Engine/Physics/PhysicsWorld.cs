using System.Numerics;
using ObstacleCourse.Engine.Geometry;

namespace ObstacleCourse.Engine;

/// <summary>
/// The physics of one engine: the enabled colliders, rigid bodies and character controllers, the
/// queries against them, and on every fixed step the motion of dynamic bodies and the contact calls.
/// Queries and moves always see the poses as they are at the time of the call.
/// </summary>
public sealed partial class PhysicsWorld : IPoseListener, IComponentSystem
{
    /// <summary>Default edge of a broad-phase grid cell, in world units.</summary>
    public const float DefaultCellSize = 4f;

    private const float DepenetrationSlop = 1e-4f;
    private const int PushOutIterations = 4;

    // How much room around a body's shape its push-out asks the broad phase about, so that the rounds after the
    // first, which move it by no more than a sinking step, can keep the answer.
    private const float QueryRoom = 0.05f;

    private readonly GameEngine _engine;
    private readonly BroadPhase _broad;
    private readonly List<Collider> _colliders = [];
    private readonly List<Rigidbody> _bodies = [];
    // Room for more than any query of a level returns, so that none grows the list in play.
    private readonly List<int> _candidates = new(64);
    private readonly List<int> _ownProxies = [];
    private readonly List<Transform> _moved = [];
    private readonly string?[] _layerNames = new string?[32];
    private int _nextColliderId;

    internal PhysicsWorld(GameEngine engine, float cellSize = DefaultCellSize)
    {
        _engine = engine;
        _broad = new BroadPhase(cellSize);
        _layerNames[0] = "Default";
    }

    /// <summary>Acceleration of every dynamic body that uses gravity, in m/s².</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> see trigger volumes.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Colliders that queries and contacts see right now.</summary>
    public int ColliderCount => _colliders.Count;

    // ---------------------------------------------------------------- layers

    public void SetLayerName(int layer, string name)
    {
        if (layer is < 0 or > 31)
        {
            _engine.Log.Warning($"[Physics] Layer {layer} is outside 0..31; name \"{name}\" not set");
            return;
        }

        _layerNames[layer] = name;
    }

    public string LayerToName(int layer) => layer is >= 0 and < 32 ? _layerNames[layer] ?? string.Empty : string.Empty;

    /// <summary>The layer with that name, or −1.</summary>
    public int NameToLayer(string name) => Array.IndexOf(_layerNames, name);

    /// <summary>The mask of the named layers; unknown names are logged and left out.</summary>
    public LayerMask GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (string name in layerNames)
        {
            int layer = NameToLayer(name);
            if (layer < 0)
            {
                _engine.Log.Warning($"[Physics] Unknown layer name \"{name}\" left out of the mask");
                continue;
            }

            mask |= 1 << layer;
        }

        return new LayerMask(mask);
    }

    // ---------------------------------------------------------------- queries

    /// <summary>Whether a sphere overlaps (or touches) any collider on the mask's layers.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = -1,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        return ValidSphere(center, radius, nameof(CheckSphere)) && FindSphereOverlaps(center, radius, layerMask, triggers, results: null);
    }

    /// <summary>Every collider a sphere overlaps, in the order the colliders were first enabled.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = -1,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var results = new List<Collider>();
        OverlapSphere(center, radius, results, layerMask, triggers);
        return results.ToArray();
    }

    /// <summary>Clears <paramref name="results"/> and fills it as <see cref="OverlapSphere(Vector3, float, int, QueryTriggerInteraction)"/> would; returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = -1,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        if (!ValidSphere(center, radius, nameof(OverlapSphere)))
        {
            return 0;
        }

        FindSphereOverlaps(center, radius, layerMask, triggers, results);
        SortByEnableOrder(results);
        return results.Count;
    }

    /// <summary>Adds every overlapped collider to <paramref name="results"/>; without a list, stops at the first.</summary>
    private bool FindSphereOverlaps(Vector3 center, float radius, int layerMask, QueryTriggerInteraction triggers, List<Collider>? results)
    {
        SyncPoses();
        _broad.Query(Aabb.FromCenterExtents(center, new Vector3(radius)), _candidates);
        bool hitTriggers = HitsTriggers(triggers);
        bool found = false;
        foreach (int proxy in _candidates)
        {
            ref ProxyState c = ref _state[proxy];
            if (Accepts(c, layerMask, hitTriggers) && ShapeOverlap.Sphere(center, radius, c.Shape))
            {
                if (results is null)
                {
                    return true;
                }

                results.Add(c.Collider);
                found = true;
            }
        }

        return found;
    }

    /// <summary>
    /// The nearest collider on the mask's layers that a ray meets within maxDistance. A ray that starts
    /// inside a collider does not hit that collider. Equal distances go to the collider enabled first.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        float length = direction.Length();
        if (!EngineMath.IsFinite(origin) || !(length > 1e-12f) || !float.IsFinite(length) || float.IsNaN(maxDistance))
        {
            _engine.Log.Warning($"[Physics] Raycast ignored: origin {Fmt.Vec(origin)}, direction {Fmt.Vec(direction)}, max distance {Fmt.Num(maxDistance)}");
            return false;
        }

        if (maxDistance < 0f)
        {
            return false;
        }

        direction /= length;
        SyncPoses();
        _broad.QueryRay(origin, direction, maxDistance, _candidates);
        bool hitTriggers = HitsTriggers(triggers);
        Collider? best = null;
        ShapeRayHit bestHit = default;
        foreach (int proxy in _candidates)
        {
            ref ProxyState c = ref _state[proxy];
            if (!Accepts(c, layerMask, hitTriggers))
            {
                continue;
            }

            float limit = best is null ? maxDistance : bestHit.Distance;
            if (ShapeRaycast.Cast(origin, direction, limit, c.Shape, out ShapeRayHit h) &&
                (best is null || h.Distance < bestHit.Distance || (h.Distance == bestHit.Distance && c.Id < best.Id)))
            {
                best = c.Collider;
                bestHit = h;
            }
        }

        if (best is null)
        {
            return false;
        }

        hit = new RaycastHit(best, bestHit.Point, bestHit.Normal, bestHit.Distance);
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = -1,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    private bool HitsTriggers(QueryTriggerInteraction triggers) => triggers switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => QueriesHitTriggers,
    };

    // The layer is read from the object (it may change at any time), and only when the mask leaves a layer out.
    private static bool Accepts(in ProxyState c, int layerMask, bool hitTriggers) =>
        (hitTriggers || c.Solid) && (layerMask == -1 || (layerMask & (1 << c.Owner.Layer)) != 0);

    private bool ValidSphere(Vector3 center, float radius, string query)
    {
        if (EngineMath.IsFinite(center) && radius >= 0f && float.IsFinite(radius))
        {
            return true;
        }

        _engine.Log.Warning($"[Physics] {query} ignored: centre {Fmt.Vec(center)}, radius {Fmt.Num(radius)}");
        return false;
    }

    // ---------------------------------------------------------------- registration

    IReadOnlyList<Type> IComponentSystem.Classes { get; } = [typeof(Collider), typeof(Rigidbody)];

    void IComponentSystem.Join(Behaviour component)
    {
        if (component is Collider collider)
        {
            Register(collider);
        }
        else
        {
            Register((Rigidbody)component);
        }
    }

    void IComponentSystem.Leave(Behaviour component)
    {
        if (component is Collider collider)
        {
            Unregister(collider);
        }
        else
        {
            Unregister((Rigidbody)component);
        }
    }

    private void Register(Collider c)
    {
        if (c.World is not null)
        {
            return;
        }

        c.World = this;
        if (c.Id == 0)
        {
            c.Id = ++_nextColliderId;
        }

        c.CachedTransform = c.Transform;
        c.CachedTransform.PoseListener = this;
        c.Body = c.GetComponent<Rigidbody>() is { Slot: >= 0 } body ? body : null;
        Shape shape = c.ComputeShape();
        c.Proxy = _broad.Add(shape.Bounds.Inflate(c.ContactOffset), c.Id, c.TracksContacts);
        WriteState(c, shape);
        if (c.Body is { } owner)
        {
            owner.Colliders.Add(c);
            NoteSoleProxy(owner);
        }

        c.Slot = _colliders.Count;
        _colliders.Add(c);
    }

    private void Unregister(Collider c)
    {
        if (c.World != this)
        {
            return;
        }

        ForgetContacts(c);
        _broad.Remove(c.Proxy);
        _state[c.Proxy] = default;
        Collider last = _colliders[^1];
        _colliders[c.Slot] = last;
        last.Slot = c.Slot;
        _colliders.RemoveAt(_colliders.Count - 1);
        if (c.Body is { } owner)
        {
            owner.Colliders.Remove(c);
            NoteSoleProxy(owner);
        }

        c.Body = null;
        c.World = null;
        c.Proxy = -1;
        c.Slot = -1;
    }

    /// <summary>Takes a collider out and back in after a change of its kind (trigger flag, body).</summary>
    internal void Refresh(Collider c)
    {
        if (c.World == this)
        {
            Unregister(c);
            Register(c);
        }
    }

    private void Register(Rigidbody body)
    {
        if (body.Slot >= 0)
        {
            return;
        }

        body.Slot = _bodies.Count;
        body.BodyTransform = body.Transform;
        _bodies.Add(body);
        RefreshCollidersOf(body.GameObject);
    }

    private void Unregister(Rigidbody body)
    {
        if (body.Slot < 0)
        {
            return;
        }

        Rigidbody last = _bodies[^1];
        _bodies[body.Slot] = last;
        last.Slot = body.Slot;
        _bodies.RemoveAt(_bodies.Count - 1);
        body.Slot = -1;
        RefreshCollidersOf(body.GameObject);
    }

    private void RefreshCollidersOf(SceneObject obj)
    {
        foreach (Collider c in obj.GetComponents<Collider>())
        {
            Refresh(c);
        }
    }

    private static Aabb BoundsFor(in ProxyState c) => c.Shape.Bounds.Inflate(c.ContactOffset);

    private static void NoteSoleProxy(Rigidbody body) => body.SoleProxy = body.Colliders.Count == 1 ? body.Colliders[0].Proxy : -1;

    /// <summary>The proxies of the body's colliders, in the order of its list.</summary>
    private ReadOnlySpan<int> ProxiesOf(Rigidbody body)
    {
        if (body.SoleProxy >= 0)
        {
            return new ReadOnlySpan<int>(in body.SoleProxy);
        }

        _ownProxies.Clear();
        foreach (Collider c in body.Colliders)
        {
            _ownProxies.Add(c.Proxy);
        }

        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_ownProxies);
    }

    void IPoseListener.PoseChanged(Transform transform) => QueueMoved(transform);

    private void QueueMoved(Transform transform)
    {
        // A flag on the transform keeps the list free of repeats without hashing every move.
        if (!transform.PoseQueued)
        {
            transform.PoseQueued = true;
            _moved.Add(transform);
        }
    }

    /// <summary>Marks a collider whose shape values changed, for the next sync.</summary>
    internal void ShapeChanged(Collider c)
    {
        if (c.CachedTransform is { } t)
        {
            _state[c.Proxy].ShapeDirty = true;
            QueueMoved(t);
        }
    }

    /// <summary>
    /// Brings the broad phase up to date with the colliders whose pose or shape changed since the last
    /// sync. Only what moved is looked at (each once), so colliders that stay put cost nothing here.
    /// </summary>
    internal void SyncPoses()
    {
        if (_moved.Count == 0)
        {
            return;
        }

        for (int i = 0; i < _moved.Count; i++)
        {
            Transform t = _moved[i];
            t.PoseQueued = false;
            if (!t.GameObject.Removed)
            {
                SyncCollidersOn(t.GameObject);
            }
        }

        _moved.Clear();
    }

    private void SyncCollidersOn(SceneObject obj)
    {
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { World: not null } c && c.World == this)
            {
                Sync(c);
            }
        }
    }

    private void Sync(Collider c)
    {
        ref ProxyState state = ref _state[c.Proxy];
        int version = c.CachedTransform!.PoseVersion;
        if (version == state.SeenPoseVersion && !state.ShapeDirty)
        {
            return;
        }

        state.SeenPoseVersion = version;
        state.ShapeDirty = false;
        state.Shape = c.ComputeShape();
        state.ContactOffset = c.ContactOffset;
        _broad.Update(c.Proxy, BoundsFor(state));
    }

    // ---------------------------------------------------------------- fixed step

    internal void FixedStep()
    {
        if (_colliders.Count == 0 && _bodies.Count == 0 && _contacts.Count == 0)
        {
            return;
        }

        SyncPoses();
        StepBodies(_engine.Time.FixedDeltaTime);
        SyncPoses();
        DetectContacts();
        DispatchContactEvents();
    }

    private void StepBodies(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody body = _bodies[i];
            if (body.IsKinematic)
            {
                body.DiscardForces();
                continue;
            }

            Transform t = body.BodyTransform!;
            Vector3 velocity = body.TakeStepVelocity(Gravity, dt);
            Vector3 angular = body.StepAngularVelocity();
            Vector3 step = velocity * dt;
            float turnRate = angular.Length();
            if (turnRate > 1e-9f)
            {
                Quaternion rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(angular / turnRate, turnRate * dt) * t.Rotation);
                t.SetPositionAndRotation(t.Position + step, rotation);
                step = Vector3.Zero;
            }

            // A body that only slides keeps its shapes as they are, carried along: the transform is written once,
            // where the push-out leaves it, and the broad phase learns the new place at the same time.
            bool carried = step != Vector3.Zero && ShapesCurrent(ProxiesOf(body), t.PoseVersion);
            if (step != Vector3.Zero && !carried)
            {
                t.Position += step;
                step = Vector3.Zero;
            }

            Vector3 pushed = body.Colliders.Count > 0 ? PushOut(body, ProxiesOf(body), step, ref velocity) : Vector3.Zero;
            if (carried)
            {
                MoveCarried(body, t.Position + step + pushed, step + pushed);
            }
            else if (pushed != Vector3.Zero)
            {
                t.Position += pushed;
            }

            body.Velocity = velocity;
        }
    }

    /// <summary>Whether every collider of the body holds the shape of the body's pose as it is now.</summary>
    private bool ShapesCurrent(ReadOnlySpan<int> proxies, int poseVersion)
    {
        foreach (int proxy in proxies)
        {
            ref ProxyState state = ref _state[proxy];
            if (state.ShapeDirty || state.SeenPoseVersion != poseVersion)
            {
                return false;
            }
        }

        return true;
    }

    private void MoveCarried(Rigidbody body, Vector3 position, Vector3 offset)
    {
        Transform t = body.BodyTransform!;
        bool queuedBefore = t.PoseQueued;
        int queuedAt = _moved.Count;
        t.Position = position;
        foreach (int proxy in ProxiesOf(body))
        {
            ref ProxyState state = ref _state[proxy];
            state.Shape = state.Shape.Translated(offset);
            state.SeenPoseVersion = t.PoseVersion;
            _broad.Update(proxy, BoundsFor(state));
        }

        // The write queued the transform for a sync that would find every shape on it already where it is, so it is
        // taken off the queue again (its children stay on it). Every enabled collider of the object belongs to the
        // body while no destroy is pending: they all took the object's first enabled body when they were enabled, and
        // each change of the bodies enabled sends them through that again.
        if (!queuedBefore && body.Colliders.Count > 0 && queuedAt < _moved.Count && _moved[queuedAt] == t &&
            !_engine.LifeCycle.DestroysPending)
        {
            t.PoseQueued = false;
            _moved.RemoveAt(queuedAt);
        }
    }

    /// <summary>
    /// How far a dynamic body must move out of the solid colliders it sinks into (static ones, kinematic bodies and
    /// character controllers), its shapes first carried by <paramref name="carry"/>; takes away the part of its
    /// velocity that goes into them.
    /// </summary>
    private Vector3 PushOut(Rigidbody body, ReadOnlySpan<int> own, Vector3 carry, ref Vector3 velocity)
    {
        Vector3 pushed = Vector3.Zero;
        SceneObject self = body.GameObject;
        // A body with one collider asks the broad phase once, for a little more room than its shape takes, and each
        // further round keeps from that answer what the shape's bounds meet, as long as they stay inside the room: the
        // same proxies, in the same order, as asking again.
        bool reuse = own.Length == 1;
        bool asked = false;
        Aabb room = default;
        for (int iteration = 0; iteration < PushOutIterations; iteration++)
        {
            Vector3 total = Vector3.Zero;
            foreach (int ownProxy in own)
            {
                ref ProxyState mine = ref _state[ownProxy];
                if (!mine.Solid)
                {
                    continue;
                }

                Shape shape = (carry != Vector3.Zero ? mine.Shape : mine.Collider.ComputeShape()).Translated(carry + pushed + total);
                Aabb bounds = shape.Bounds;
                if (!reuse)
                {
                    _broad.Query(bounds, _candidates);
                }
                else if (!asked || !room.Contains(bounds))
                {
                    room = bounds.Inflate(QueryRoom);
                    _broad.Query(room, _candidates);
                    asked = true;
                }

                foreach (int proxy in _candidates)
                {
                    ref ProxyState other = ref _state[proxy];
                    if (!other.Solid || other.Owner == self || other.DynamicBody || (reuse && !_broad.Overlaps(proxy, bounds)))
                    {
                        continue;
                    }

                    ShapeContact contact = ShapeDistance.Between(shape, other.Shape);
                    if (contact.Distance < -DepenetrationSlop)
                    {
                        Vector3 push = contact.Depenetration;
                        total += push;
                        shape = shape.Translated(push);
                        float into = Vector3.Dot(velocity, contact.Normal);
                        if (into < 0f)
                        {
                            velocity -= contact.Normal * into;
                        }
                    }
                }
            }

            if (total == Vector3.Zero)
            {
                break;
            }

            pushed += total;
        }

        return pushed;
    }

    // ---------------------------------------------------------------- character controller support

    /// <summary>True when the collider stops a moving shape of <paramref name="self"/>'s object.</summary>
    private static bool Blocks(in ProxyState c, SceneObject self) => c.Solid && c.Owner != self;

    /// <summary>The first solid collider the capsule meets moving along a unit direction, within distance.</summary>
    internal bool Sweep(in CapsuleShape capsule, Vector3 direction, float distance, Collider self,
        out ShapeSweepHit hit, out Collider? hitCollider)
    {
        hit = default;
        hitCollider = null;
        Aabb bounds = capsule.Bounds.Sweep(direction * distance).Inflate(2f * ShapeSweep.ContactTolerance);
        _broad.Query(bounds, _candidates);
        float limit = distance;
        SceneObject owner = self.GameObject;
        foreach (int proxy in _candidates)
        {
            ref ProxyState c = ref _state[proxy];
            if (!Blocks(c, owner) || !ShapeSweep.Capsule(capsule, direction, limit, c.Shape, out ShapeSweepHit h))
            {
                continue;
            }

            if (hitCollider is null || h.Distance < hit.Distance || (h.Distance == hit.Distance && c.Id < hitCollider.Id))
            {
                hit = h;
                hitCollider = c.Collider;
                limit = h.Distance;
            }
        }

        return hitCollider is not null;
    }

    /// <summary>The capsule moved out of the solid colliders it overlaps (a few rounds, for corners).</summary>
    internal CapsuleShape Depenetrate(CapsuleShape capsule, Collider self)
    {
        SceneObject owner = self.GameObject;
        for (int iteration = 0; iteration < PushOutIterations; iteration++)
        {
            bool moved = false;
            _broad.Query(capsule.Bounds, _candidates);
            foreach (int proxy in _candidates)
            {
                ref ProxyState c = ref _state[proxy];
                if (!Blocks(c, owner))
                {
                    continue;
                }

                ShapeContact contact = ShapeDistance.Between(capsule, c.Shape);
                if (contact.Distance < -DepenetrationSlop)
                {
                    capsule = capsule.Translated(contact.Depenetration);
                    moved = true;
                }
            }

            if (!moved)
            {
                break;
            }
        }

        return capsule;
    }

    /// <summary>
    /// The normal of the surface a contact lies on. On a box edge or corner that is the face turned most
    /// upwards among those meeting there, so an edge of a walkable top counts as walkable.
    /// </summary>
    internal static Vector3 SurfaceNormal(in Shape shape, Vector3 point, Vector3 contactNormal)
    {
        if (shape.Kind != ShapeKind.Box)
        {
            return contactNormal;
        }

        BoxShape box = shape.AsBox;
        Vector3 local = box.ToLocal(point);
        Vector3 best = contactNormal;
        float bestUp = float.NegativeInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float half = ShapeDistance.Component(box.HalfExtents, axis);
            float at = ShapeDistance.Component(local, axis);
            for (int sign = -1; sign <= 1; sign += 2)
            {
                if (MathF.Abs(at - sign * half) <= 1e-3f)
                {
                    Vector3 n = box.DirectionToWorld(ShapeDistance.Axis(axis) * sign);
                    if (n.Y > bestUp)
                    {
                        bestUp = n.Y;
                        best = n;
                    }
                }
            }
        }

        return best;
    }

    /// <summary>Insertion sort by id: overlap lists are short, and a comparer-based sort would allocate.</summary>
    private static void SortByEnableOrder(List<Collider> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            Collider item = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Id > item.Id)
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = item;
        }
    }
}
