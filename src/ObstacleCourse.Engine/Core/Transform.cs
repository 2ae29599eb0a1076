using System.Numerics;

namespace ObstacleCourse.Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent, and the parent-child hierarchy.
/// World values are derived from the parents and cached until any transform above or at this one changes.
/// </summary>
public sealed partial class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    private bool _worldValid;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _worldScale = Vector3.One;

    public Transform? Parent { get; private set; }

    public int ChildCount => _children.Count;

    /// <summary>Grows every time this transform's world pose changes, also when a parent moves it.</summary>
    public int PoseVersion { get; private set; }

    /// <summary>Told of every change of this transform's world pose (the physics keeps its shapes in step this way).</summary>
    internal IPoseListener? PoseListener { get; set; }

    /// <summary>Whether the listener has this transform on its list of moves not yet looked at.</summary>
    internal bool PoseQueued { get; set; }

    [Range(-FieldLimits.World, FieldLimits.World)]
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (!EngineMath.IsFinite(value))
            {
                GameObject.RefuseNotFinite(nameof(Transform), "a position");
                return;
            }

            _localPosition = value;
            PoseChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // Normalised first: a rotation of length 0 has no direction and normalises to no number.
            Quaternion rotation = Quaternion.Normalize(value);
            if (!(float.IsFinite(rotation.X) && float.IsFinite(rotation.Y) && float.IsFinite(rotation.Z) && float.IsFinite(rotation.W)))
            {
                GameObject.RefuseNotFinite(nameof(Transform), "a rotation");
                return;
            }

            _localRotation = rotation;
            PoseChanged();
        }
    }

    [Range(-FieldLimits.Extent, FieldLimits.Extent)]
    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (!EngineMath.IsFinite(value))
            {
                GameObject.RefuseNotFinite(nameof(Transform), "a scale");
                return;
            }

            _localScale = value;
            PoseChanged();
        }
    }

    [Range(-FieldLimits.World, FieldLimits.World)]
    public Vector3 LocalEulerAngles
    {
        get => EngineMath.ToEuler(_localRotation);
        set => LocalRotation = EngineMath.FromEuler(value);
    }

    public Vector3 Position
    {
        get
        {
            EnsureWorld();
            return _worldPosition;
        }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            EnsureWorld();
            return _worldRotation;
        }
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => EngineMath.ToEuler(Rotation);
        set => Rotation = EngineMath.FromEuler(value);
    }

    /// <summary>The world scale, ignoring any shear that rotated parents with uneven scale would cause.</summary>
    public Vector3 LossyScale
    {
        get
        {
            EnsureWorld();
            return _worldScale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Transform GetChild(int index) => _children[index];

    public IReadOnlyList<Transform> Children => _children;

    /// <summary>
    /// Moves this transform to the end of its parent's children, where the interface draws it last (on top); a root
    /// moves to the end of its scene's roots. Nothing else about it changes.
    /// </summary>
    public void SetAsLastSibling()
    {
        if (Parent is not null)
        {
            Parent._children.Remove(this);
            Parent._children.Add(this);
        }
        else if (GameObject.RootScene is { } scene && scene.Roots.Remove(GameObject))
        {
            GameObject.RootOrder = Engine.NextRootOrder();
            scene.Roots.Add(GameObject);
        }
    }

    /// <summary>Moves this transform to the front of its parent's children (or of its scene's roots).</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Where this transform stands among its parent's children, or among its scene's roots; −1 for a template root.</summary>
    public int GetSiblingIndex() => Siblings()?.IndexOf(GameObject) ?? -1;

    /// <summary>
    /// Moves this transform to <paramref name="index"/> among its siblings (clamped to the list); the others keep their
    /// order and nothing else about it changes.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        if (Siblings() is not { } siblings || !siblings.Remove(GameObject))
        {
            return;
        }

        siblings.Insert(Math.Clamp(index, 0, siblings.Count), GameObject);
        if (Parent is not null)
        {
            Parent._children.Clear();
            foreach (var o in siblings)
            {
                Parent._children.Add(o.Transform);
            }
        }
    }

    /// <summary>Detaches every child to the scene root, keeping their world poses.</summary>
    public void DetachChildren()
    {
        while (_children.Count > 0)
        {
            _children[0].SetParent(null);
        }
    }

    // The sibling list as objects: a copy for children, the live list for scene roots (with the effects' objects,
    // which count among them).
    private List<SceneObject>? Siblings()
    {
        if (Parent is not null)
        {
            return Parent._children.ConvertAll(c => c.GameObject);
        }

        if (GameObject.RootScene is { } scene)
        {
            Engine.Audio.ShowEffects(scene, name: null);
        }

        return GameObject.RootScene?.Roots;
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        EnsureWorld();
        return _worldPosition + Vector3.Transform(local * _worldScale, _worldRotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        EnsureWorld();
        var local = Vector3.Transform(world - _worldPosition, Quaternion.Inverse(_worldRotation));
        return new Vector3(SafeDivide(local.X, _worldScale.X), SafeDivide(local.Y, _worldScale.Y), SafeDivide(local.Z, _worldScale.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Rotates by Euler angles in degrees, about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * EngineMath.FromEuler(eulerDegrees);

    /// <summary>Rotates by Euler angles in degrees, about the world axes.</summary>
    public void RotateWorld(Vector3 eulerDegrees) => Rotation = EngineMath.FromEuler(eulerDegrees) * Rotation;

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Finds a descendant by a slash-separated path of names relative to this transform.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in current._children)
            {
                if (c.GameObject.Name == part && !c.GameObject.DestroyRequested)
                {
                    next = c;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }

        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"Cannot parent {GameObject.Name} under its own descendant {parent.GameObject.Name}.");
        }

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        Engine.Reparent(GameObject, Parent?.GameObject, parent?.GameObject, () =>
        {
            Parent?._children.Remove(this);
            Parent = parent;
            parent?._children.Add(this);
        });

        if (worldPositionStays)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDivide(worldScale.X, parentScale.X), SafeDivide(worldScale.Y, parentScale.Y), SafeDivide(worldScale.Z, parentScale.Z));
            _localRotation = parent is null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
            _localPosition = parent is null ? worldPos : parent.InverseTransformPoint(worldPos);
        }

        PoseChanged();
    }

    internal void DetachChildForDestroy(Transform child) => _children.Remove(child);

    /// <summary>Parenting of a newly made object, before it has anything that could react.</summary>
    internal void SetParentInitial(Transform parent)
    {
        Parent = parent;
        parent._children.Add(this);
        PoseChanged();
    }

    internal void CopyLocalPose(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        PoseChanged();
    }

    private void PoseChanged()
    {
        _worldValid = false;
        PoseVersion++;
        PoseListener?.PoseChanged(this);
        foreach (var c in _children)
        {
            c.PoseChanged();
        }
    }

    private void EnsureWorld()
    {
        if (_worldValid)
        {
            return;
        }

        if (Parent is null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            _worldPosition = Parent.TransformPoint(_localPosition);
            _worldRotation = Quaternion.Normalize(Parent.Rotation * _localRotation);
            _worldScale = Parent.LossyScale * _localScale;
        }

        _worldValid = true;
    }

    private static float SafeDivide(float a, float b) => b == 0f ? 0f : a / b;
}

/// <summary>An engine subsystem that follows the world poses of some transforms.</summary>
internal interface IPoseListener
{
    void PoseChanged(Transform transform);
}
