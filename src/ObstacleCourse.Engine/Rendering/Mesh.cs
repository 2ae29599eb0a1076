using System.Numerics;
using ObstacleCourse.Engine.Geometry;

namespace ObstacleCourse.Engine;

/// <summary>
/// One piece of a mesh combine: a source mesh, the matrix that carries its vertices into the combined mesh's space
/// (row-vector form, as <see cref="Vector3.Transform(Vector3, Matrix4x4)"/> applies it), and the sub-mesh it
/// contributes.
/// </summary>
public readonly record struct CombineInstance(Mesh? Mesh, Matrix4x4 Transform, int SubMeshIndex = 0);

/// <summary>
/// Mesh data: vertex positions, triangles (three vertex indices each) grouped in sub-meshes, and the local bounds of
/// the vertices. Arrays handed in or out are copies, so a caller never changes a mesh by accident.
/// </summary>
public sealed class Mesh : IEngineLocalAsset
{
    private Vector3[] _vertices = [];
    private readonly List<int[]> _subMeshes = [];

    public Mesh(string name = "") => Name = name;

    public string Name { get; set; }

    public int VertexCount => _vertices.Length;

    /// <summary>A copy of the vertex positions; setting one replaces them and recomputes the bounds.</summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            _vertices = (Vector3[])value.Clone();
            RecalculateBounds();
        }
    }

    /// <summary>The number of sub-meshes; growing adds empty ones, shrinking drops the last ones.</summary>
    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            while (_subMeshes.Count < value)
            {
                _subMeshes.Add([]);
            }

            if (_subMeshes.Count > value)
            {
                _subMeshes.RemoveRange(value, _subMeshes.Count - value);
            }
        }
    }

    /// <summary>Every triangle of every sub-mesh in sub-mesh order; setting it makes the mesh one sub-mesh.</summary>
    public int[] Triangles
    {
        get => _subMeshes.SelectMany(t => t).ToArray();
        set
        {
            SubMeshCount = 1;
            SetTriangles(value, 0);
        }
    }

    /// <summary>The box around the vertices, in the mesh's own space (empty at the origin for no vertices).</summary>
    public Aabb Bounds { get; private set; }

    public int[] GetTriangles(int subMesh)
    {
        RequireSubMesh(subMesh);
        return (int[])_subMeshes[subMesh].Clone();
    }

    /// <summary>Sets one sub-mesh's triangles, adding sub-meshes up to it; indices must name existing vertices.</summary>
    public void SetTriangles(int[] triangles, int subMesh)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh \"{Name}\": {triangles.Length} indices do not make whole triangles.", nameof(triangles));
        }

        foreach (int index in triangles)
        {
            if ((uint)index >= (uint)_vertices.Length)
            {
                throw new ArgumentException($"Mesh \"{Name}\": index {index} names no vertex ({_vertices.Length} vertices).", nameof(triangles));
            }
        }

        if (subMesh >= _subMeshes.Count)
        {
            SubMeshCount = subMesh + 1;
        }

        _subMeshes[subMesh] = (int[])triangles.Clone();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }

        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (Vector3 v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        Bounds = new Aabb(min, max);
    }

    /// <summary>Empties the mesh: no vertices, no sub-meshes.</summary>
    public void Clear()
    {
        _vertices = [];
        _subMeshes.Clear();
        Bounds = default;
    }

    /// <summary>
    /// Replaces this mesh's data by the entries': each entry's vertices (through its matrix when
    /// <paramref name="useMatrices"/>) and the triangles of its chosen sub-mesh, renumbered. With
    /// <paramref name="mergeSubMeshes"/> everything is one sub-mesh, else each entry is a sub-mesh of its own.
    /// Entries without a mesh, or naming a sub-mesh their mesh lacks, add nothing.
    /// </summary>
    public void CombineMeshes(IReadOnlyList<CombineInstance> entries, bool mergeSubMeshes = true, bool useMatrices = true)
    {
        var vertices = new List<Vector3>();
        var merged = new List<int>();
        var separate = new List<int[]>();
        foreach (CombineInstance entry in entries)
        {
            if (entry.Mesh is not { } source || entry.SubMeshIndex < 0 || entry.SubMeshIndex >= source._subMeshes.Count)
            {
                continue;
            }

            int first = vertices.Count;
            foreach (Vector3 v in source._vertices)
            {
                vertices.Add(useMatrices ? Vector3.Transform(v, entry.Transform) : v);
            }

            int[] triangles = source._subMeshes[entry.SubMeshIndex];
            var target = mergeSubMeshes ? merged : new List<int>(triangles.Length);
            foreach (int index in triangles)
            {
                target.Add(first + index);
            }

            if (!mergeSubMeshes)
            {
                separate.Add([.. target]);
            }
        }

        _vertices = [.. vertices];
        _subMeshes.Clear();
        if (mergeSubMeshes)
        {
            _subMeshes.Add([.. merged]);
        }
        else
        {
            _subMeshes.AddRange(separate);
        }

        RecalculateBounds();
    }

    /// <summary>A box of the given size centred on the origin: 8 corners, 12 triangles in one sub-mesh.</summary>
    public static Mesh CreateBox(Vector3 size, string name = "Box")
    {
        Vector3 h = size * 0.5f;
        var mesh = new Mesh(name)
        {
            Vertices =
            [
                new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(-h.X, h.Y, -h.Z),
                new(-h.X, -h.Y, h.Z), new(h.X, -h.Y, h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z),
            ],
        };
        mesh.Triangles =
        [
            0, 2, 1, 0, 3, 2, // front (−Z)
            4, 5, 6, 4, 6, 7, // back (+Z)
            0, 1, 5, 0, 5, 4, // bottom
            3, 7, 6, 3, 6, 2, // top
            0, 4, 7, 0, 7, 3, // left
            1, 2, 6, 1, 6, 5, // right
        ];
        return mesh;
    }

    /// <summary>A copy of all the data, under the same name.</summary>
    public Mesh Copy()
    {
        var copy = new Mesh(Name) { _vertices = (Vector3[])_vertices.Clone(), Bounds = Bounds };
        foreach (int[] triangles in _subMeshes)
        {
            copy._subMeshes.Add((int[])triangles.Clone());
        }

        return copy;
    }

    object IEngineLocalAsset.CopyForEngine() => Copy();

    public override string ToString() => Name;

    private void RequireSubMesh(int subMesh)
    {
        if ((uint)subMesh >= (uint)_subMeshes.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(subMesh), $"Mesh \"{Name}\" has {_subMeshes.Count} sub-meshes.");
        }
    }
}
