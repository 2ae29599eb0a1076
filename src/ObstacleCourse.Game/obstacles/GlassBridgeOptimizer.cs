using ObstacleCourse.Engine;

namespace ObstacleCourse.Game.Obstacles;

/// <summary>
/// On the bridge's root: when the scene starts, merges the many glass piece meshes into one mesh per pane (placed on
/// the pane object, so a break takes each pane's look away on its own) or into one mesh for the whole bridge. The
/// source pieces stay, their renderers off, since the break switches the pieces off as objects.
/// </summary>
public sealed class GlassBridgeOptimizer : Behaviour
{
    /// <summary>One combined mesh per pane of every pair, else one for all pieces ("Settings").</summary>
    public bool combinePerPair = true;

    /// <summary>The pieces only lose their renderer's visibility, else their objects are switched off.</summary>
    public bool keepOriginalsForBreaking = true;

    protected override void Start() => OptimizeGlassBridge();

    public void OptimizeGlassBridge()
    {
        if (combinePerPair)
        {
            foreach (var t in GetComponentsInChildren<Transform>())
            {
                if (t.GameObject.Name.Contains("Glass Pair", StringComparison.Ordinal))
                {
                    CombineGlassPair(t);
                }
            }
        }
        else
        {
            CombineAllGlass();
        }

        Log.Info("[GlassBridgeOptimizer] Optimization complete!");
    }

    /// <summary>Runs the combining again ("Force Optimize Now").</summary>
    public void ForceOptimize() => OptimizeGlassBridge();

    private void CombineGlassPair(Transform pair)
    {
        var meshes = pair.GetComponentsInChildren<MeshFilter>();
        if (meshes.Count == 0)
        {
            return;
        }

        var left = new List<MeshFilter>();
        var right = new List<MeshFilter>();
        foreach (var m in meshes)
        {
            string parentName = m.Transform.Parent?.GameObject.Name ?? string.Empty;
            if (parentName.Contains("Left", StringComparison.Ordinal))
            {
                left.Add(m);
            }
            else if (parentName.Contains("Right", StringComparison.Ordinal))
            {
                right.Add(m);
            }
        }

        if (left.Count > 0 && pair.Find("BrakeablePlatformLeft") is { } leftPane)
        {
            CombineMeshes(left, leftPane);
        }

        if (right.Count > 0 && pair.Find("BrakeablePlatformRight") is { } rightPane)
        {
            CombineMeshes(right, rightPane);
        }

        Log.Info($"[GlassBridgeOptimizer] Combined {pair.GameObject.Name}");
    }

    private void CombineAllGlass()
    {
        var meshes = GetComponentsInChildren<MeshFilter>();
        if (meshes.Count == 0)
        {
            return;
        }

        var pieces = meshes.FindAll(m => m.GameObject.Name.Contains("pice", StringComparison.Ordinal));
        if (pieces.Count == 0)
        {
            return;
        }

        var combined = Engine.CreateObject("CombinedGlassBridge");
        combined.Transform.SetParent(Transform);
        combined.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        CombineMeshes(pieces, combined.Transform);
        Log.Info($"[GlassBridgeOptimizer] Combined {pieces.Count} glass pieces into one mesh!");
    }

    private void CombineMeshes(List<MeshFilter> meshes, Transform target)
    {
        if (meshes.Count == 0)
        {
            return;
        }

        var toTarget = target.WorldToLocalMatrix;
        var entries = new CombineInstance[meshes.Count];
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            entries[i] = new CombineInstance(m.SharedMesh, m.Transform.LocalToWorldMatrix * toTarget);
            if (!keepOriginalsForBreaking)
            {
                m.GameObject.SetActive(false);
            }
            else if (m.GetComponent<Renderer>() is { } pieceRenderer)
            {
                pieceRenderer.Enabled = false;
            }
        }

        var filter = target.GetComponent<MeshFilter>() ?? target.GameObject.AddComponent<MeshFilter>();
        var renderer = target.GetComponent<MeshRenderer>() ?? target.GameObject.AddComponent<MeshRenderer>();
        var mesh = new Mesh(target.GameObject.Name + " (Combined)");
        mesh.CombineMeshes(entries, mergeSubMeshes: true, useMatrices: true);
        filter.SharedMesh = mesh;
        if (meshes[0].GetComponent<Renderer>() is { } first)
        {
            renderer.SharedMaterial = first.SharedMaterial;
        }
    }
}
