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

    // The copies this renderer made for itself, by identity: a list read through Materials and written back whole
    // keeps them its own, so the next read neither copies them again nor cuts off a component that holds one.
    private readonly List<Material> _ownCopies = [];

    public int MaterialCount => _materials.Length;

    /// <summary>The first material as it is, shared or not; setting it replaces the first slot (adding one when empty).</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => SetSlot(0, value);
    }

    /// <summary>The renderer's own first material: a copy of the shared one, made on first use ("Name (Instance)").</summary>
    public Material? Material
    {
        get => _materials.Length > 0 ? OwnMaterial(0) : null;
        set => SetSlot(0, value);
    }

    /// <summary>A copy of the material list; setting it replaces the whole list (a copy this renderer made stays its own).</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            _materials = (Material?[])value.Clone();
            ForgetCopiesNoLongerHeld();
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
    public bool HasOwnMaterial(int slot) =>
        slot >= 0 && slot < _materials.Length && _materials[slot] is { } material && IsOwnCopy(material);

    private Material? OwnMaterial(int slot)
    {
        if (_materials[slot] is { } shared && !IsOwnCopy(shared))
        {
            var copy = new Material(shared) { Name = shared.Name + " (Instance)" };
            _materials[slot] = copy;
            _ownCopies.Add(copy);
            ForgetCopiesNoLongerHeld();
        }

        return _materials[slot];
    }

    private void SetSlot(int slot, Material? material)
    {
        if (_materials.Length <= slot)
        {
            Array.Resize(ref _materials, slot + 1);
        }

        _materials[slot] = material;
        ForgetCopiesNoLongerHeld();
    }

    private bool IsOwnCopy(Material material)
    {
        foreach (var copy in _ownCopies)
        {
            if (ReferenceEquals(copy, material))
            {
                return true;
            }
        }

        return false;
    }

    // A copy taken out of every slot is the renderer's no more: given back later, it counts as shared.
    private void ForgetCopiesNoLongerHeld() =>
        _ownCopies.RemoveAll(copy => Array.IndexOf(_materials, copy) < 0);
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
