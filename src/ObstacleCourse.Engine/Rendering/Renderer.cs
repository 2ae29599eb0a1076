namespace ObstacleCourse.Engine;

/// <summary>
/// Draws its object with a list of materials, one per sub-mesh (nothing is drawn: the state is what counts). Materials
/// are shared until the renderer asks for its own: <see cref="Material"/> and <see cref="Materials"/> copy each shared
/// material on first use, so another renderer that shares it is unaffected; <see cref="SharedMaterial"/> and
/// <see cref="SharedMaterials"/> read and write the shared ones as they are. The lists are read as copies and written
/// back whole.
/// </summary>
public abstract class Renderer : Behaviour
{
    [SerializeField]
    private Material?[] _materials = [];

    // Slots whose material this renderer made for itself; any other slot holds a shared material.
    private bool[] _ownCopy = [];

    public int MaterialCount => _materials.Length;

    /// <summary>The first material as it is, shared or not; setting it replaces the first slot (adding one when empty).</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => SetSlot(0, value, ownCopy: false);
    }

    /// <summary>The renderer's own first material: a copy of the shared one, made on first use ("Name (Instance)").</summary>
    public Material? Material
    {
        get => _materials.Length > 0 ? OwnMaterial(0) : null;
        set => SetSlot(0, value, ownCopy: false);
    }

    /// <summary>A copy of the material list; setting it replaces the whole list with shared materials.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            _materials = (Material?[])value.Clone();
            _ownCopy = new bool[_materials.Length];
        }
    }

    /// <summary>The renderer's own materials (each slot copied on first use), as a copy of the list; setting it is <see cref="SharedMaterials"/>.</summary>
    public Material?[] Materials
    {
        get
        {
            for (int i = 0; i < _materials.Length; i++)
            {
                OwnMaterial(i);
            }

            return (Material?[])_materials.Clone();
        }
        set => SharedMaterials = value;
    }

    /// <summary>Whether the slot holds a copy this renderer made for itself.</summary>
    public bool HasOwnMaterial(int slot) => slot >= 0 && slot < _ownCopy.Length && _ownCopy[slot];

    private Material? OwnMaterial(int slot)
    {
        SyncOwnFlags();
        if (!_ownCopy[slot] && _materials[slot] is { } shared)
        {
            _materials[slot] = new Material(shared) { Name = shared.Name + " (Instance)" };
            _ownCopy[slot] = true;
        }

        return _materials[slot];
    }

    private void SetSlot(int slot, Material? material, bool ownCopy)
    {
        if (_materials.Length <= slot)
        {
            Array.Resize(ref _materials, slot + 1);
        }

        SyncOwnFlags();
        _materials[slot] = material;
        _ownCopy[slot] = ownCopy;
    }

    // The list may have come from scene data or a copy, without flags: such slots are shared.
    private void SyncOwnFlags()
    {
        if (_ownCopy.Length != _materials.Length)
        {
            Array.Resize(ref _ownCopy, _materials.Length);
        }
    }
}

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object.</summary>
public sealed class MeshRenderer : Renderer
{
}

/// <summary>Holds the mesh its object is drawn with.</summary>
public sealed class MeshFilter : Component
{
    [SerializeField]
    private Mesh? _mesh;

    public Mesh? SharedMesh
    {
        get => _mesh;
        set => _mesh = value;
    }
}
