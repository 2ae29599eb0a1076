using ObstacleCourse.Engine.Geometry;

namespace ObstacleCourse.Engine;

/// <summary>
/// What the fixed step, the pair collection, the narrow phase and the queries read of every enabled collider, kept in
/// one array indexed by its broad-phase proxy. A collider's state is otherwise spread over its object, its transform,
/// its lists and its body; read for every pair and every push-out, that costs a cache miss per object once a scene
/// holds thousands of bodies. The components stay the source of truth: the entry is written when a collider is
/// enabled, when its pose or shape values change (at the next sync, as before) and when its body changes kind.
/// </summary>
public sealed partial class PhysicsWorld
{
    private ProxyState[] _state = new ProxyState[64];

    private struct ProxyState
    {
        /// <summary>The shape in world space as of the pose last synced.</summary>
        public Shape Shape;

        public Collider Collider;

        /// <summary>The collider's object: two colliders of one object never touch each other.</summary>
        public SceneObject Owner;

        /// <summary>The collider's enable order, which orders pairs and breaks ties between hits.</summary>
        public int Id;

        /// <summary>The transform's pose version the shape was computed for.</summary>
        public int SeenPoseVersion;

        public float ContactOffset;

        /// <summary>Blocks (not a trigger volume).</summary>
        public bool Solid;

        /// <summary>On a rigid body that is not kinematic: pushed out, never pushing.</summary>
        public bool DynamicBody;

        /// <summary>A shape value changed since the last sync.</summary>
        public bool ShapeDirty;
    }

    /// <summary>The world shape of an enabled collider as of the last sync.</summary>
    internal ref readonly Shape ShapeOf(Collider c) => ref _state[c.Proxy].Shape;

    private void WriteState(Collider c, in Shape shape)
    {
        if (c.Proxy >= _state.Length)
        {
            Array.Resize(ref _state, Math.Max(_state.Length * 2, c.Proxy + 1));
        }

        _state[c.Proxy] = new ProxyState
        {
            Shape = shape,
            Collider = c,
            Owner = c.GameObject,
            Id = c.Id,
            SeenPoseVersion = c.CachedTransform!.PoseVersion,
            ContactOffset = c.ContactOffset,
            Solid = c.IsSolid,
            DynamicBody = c.Body is { IsKinematic: false },
        };
    }

    /// <summary>A body switched between kinematic and dynamic: its colliders now push or are pushed.</summary>
    internal void BodyKindChanged(Rigidbody body)
    {
        foreach (Collider c in body.Colliders)
        {
            _state[c.Proxy].DynamicBody = !body.IsKinematic;
        }
    }
}
