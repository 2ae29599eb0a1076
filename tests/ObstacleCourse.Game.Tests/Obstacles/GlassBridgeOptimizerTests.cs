/*
 * Checks how the optimizer merges the meshes of glass pieces, pane by pane or for the whole
 * bridge, and what becomes of the originals. Optimizer adds the component to a rig's bridge and
 * steps one frame, after which the merged meshes are in place. A piece is a box mesh of 8
 * vertices, so a vertex count tells how many pieces went in.
 */
using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Game.Obstacles;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Game.Tests.Obstacles;

public sealed class GlassBridgeOptimizerTests
{
    /// <summary>
    /// The options are set while the component is being added, because the merge has already run by
    /// the time this returns.
    /// </summary>
    private static GlassBridgeOptimizer Optimizer(GlassBridgeRig rig, bool perPair = true, bool keep = true)
    {
        var optimizer = rig.Game.Find("GlassBridge").AddComponent<GlassBridgeOptimizer>(o =>
        {
            o.combinePerPair = perPair;
            o.keepOriginalsForBreaking = keep;
        });
        rig.Game.Step();
        return optimizer;
    }

    [Fact]
    public void Each_pane_gets_one_mesh_of_its_pieces_drawn_where_they_stand_with_the_first_piece_material()
    {
        var rig = new GlassBridgeRig(pairs: 2);
        var extra = rig.Game.Engine.CreateObject("pice", rig.Pane(1, left: false).GameObject);
        // Half a metre off the first piece, so that a merge ignoring the piece's own position
        // would put its vertices in the wrong place.
        extra.Transform.LocalPosition = new Vector3(0, -0.05f, 0.5f);
        extra.AddComponent<MeshFilter>(f => f.SharedMesh = rig.PieceMesh);

        Optimizer(rig);

        var pane = rig.Pane(1, left: false);
        var mesh = pane.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal((16, 1), (mesh.VertexCount, mesh.SubMeshCount));
        // Vertex 8 is the first one of the second piece. Taken to world space through the pane, it
        // must land where the piece's own transform puts it, so the merged mesh is stored in the
        // pane's space.
        Assert.Equal(pane.Transform.TransformPoint(mesh.Vertices[8]), extra.Transform.TransformPoint(rig.PieceMesh.Vertices[0]));
        Assert.Same(rig.Glass, pane.GetComponent<MeshRenderer>()!.SharedMaterial);
        // The piece stops being drawn but its object stays active, so its collider and body remain
        // for the break.
        Assert.False(rig.Piece(1, left: false).GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(rig.Piece(1, left: false).ActiveSelf);
        Assert.Equal(8, rig.Pane(0, left: true).GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
        Assert.Equal(["[GlassBridgeOptimizer] Combined Glass Pair 0", "[GlassBridgeOptimizer] Combined Glass Pair 1",
            "[GlassBridgeOptimizer] Optimization complete!"], rig.Game.Log.Lines.Where(l => l.StartsWith("[GlassBridgeOptimizer]")));
    }

    [Fact]
    public void Pieces_go_left_before_right_inactive_ones_stay_out_and_without_keeping_originals_they_switch_off()
    {
        var rig = new GlassBridgeRig(pairs: 1);
        // This name contains both Left and Right; the counts below show that its piece goes to the
        // left pane.
        var both = rig.Game.Engine.CreateObject("LeftRight holder", rig.Game.Find("GlassBridge/Glass Pair 0"));
        var odd = rig.Game.Engine.CreateObject("pice", both);
        odd.AddComponent<MeshFilter>(f => f.SharedMesh = rig.PieceMesh);
        var hidden = rig.Game.Engine.CreateObject("pice", rig.Pane(0, left: true).GameObject);
        hidden.AddComponent<MeshFilter>(f => f.SharedMesh = rig.PieceMesh);
        hidden.SetActive(false);

        Optimizer(rig, keep: false);

        // The pane's own piece and the one from the holder, 2 x 8. The hidden piece would have
        // made it 24.
        Assert.Equal(16, rig.Pane(0, left: true).GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
        Assert.Equal(8, rig.Pane(0, left: false).GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
        Assert.False(odd.ActiveSelf);
        Assert.False(rig.Piece(0, left: true).ActiveSelf);
        // Here the whole object is switched off, and the renderer's own flag is left as it was.
        Assert.True(rig.Piece(0, left: true).GetComponent<MeshRenderer>()!.Enabled);
        // The first piece is switched off by then, yet its material still becomes the pane's.
        Assert.Same(rig.Glass, rig.Pane(0, left: true).GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    [Fact]
    public void The_whole_bridge_mode_makes_one_mesh_and_again_on_every_force()
    {
        var rig = new GlassBridgeRig(pairs: 3);
        var optimizer = Optimizer(rig, perPair: false);

        var combined = rig.Game.Find("GlassBridge/CombinedGlassBridge");
        Assert.Equal(Vector3.Zero, combined.Transform.LocalPosition);
        // 3 pairs x 2 panes x 8 vertices.
        Assert.Equal(48, combined.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
        Assert.True(rig.Game.Log.Contains("[GlassBridgeOptimizer] Combined 6 glass pieces into one mesh!"));

        optimizer.ForceOptimize();

        // A forced run adds another combined object beside the first instead of replacing it.
        Assert.Equal(2, rig.Game.Find("GlassBridge").Transform.Children.Count(c => c.GameObject.Name == "CombinedGlassBridge"));
    }

    [Fact]
    public void The_whole_bridge_mode_without_pieces_named_so_makes_nothing_but_still_completes()
    {
        var game = new TestGame(frameTime: 0.02f);
        game.LoadScene(s =>
        {
            var bridge = s.CreateObject("Bridge");
            // It has a mesh, so it can be left out only because of its name.
            var plank = s.CreateObject("Plank", bridge);
            plank.AddComponent<MeshFilter>(f => f.SharedMesh = Mesh.CreateBox(Vector3.One));
            bridge.AddComponent<GlassBridgeOptimizer>(o => o.combinePerPair = false);
        });

        Assert.Null(game.Engine.Find("CombinedGlassBridge"));
        Assert.True(game.Log.Contains("[GlassBridgeOptimizer] Optimization complete!"));
    }
}
