/*
 * Checks how renderers hold materials, how meshes are combined and validated, how transform
 * matrices carry points, and how scene data and a content folder become materials and meshes. The
 * tests share no state: they build their own TestGame, Mesh or temporary folder. The material
 * tests turn on one distinction: reading Material or Materials gives the renderer its own copies,
 * while SharedMaterial and SharedMaterials hand back what the slots hold at that moment. The
 * content tests write a small build to disk, load it with ContentPack and, where the load
 * succeeds, install it into a game.
 */
using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.SceneData;
using ObstacleCourse.Engine.Tests.Storage;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Rendering;

public class RenderStateTests
{
    /// <summary>
    /// Both renderers get the same Material object, so a write through one slot shows on the other
    /// unless a copy was made in between.
    /// </summary>
    private static (TestGame Game, MeshRenderer First, MeshRenderer Second, Material Shared) TwoRenderersSharing()
    {
        var game = new TestGame();
        var shared = new Material("Lava") { Color = new Color(1f, 0.3f, 0f) };
        var first = game.Add<MeshRenderer>("LavaA", r => r.SharedMaterial = shared);
        var second = game.Add<MeshRenderer>("LavaB", r => r.SharedMaterial = shared);
        return (game, first, second, shared);
    }

    [Fact]
    public void Own_material_is_a_copy_made_once_and_leaves_the_shared_one_and_its_other_users_alone()
    {
        var (_, first, second, shared) = TwoRenderersSharing();

        // This read makes the copy and puts it in the renderer's slot, which is why SharedMaterial
        // returns the same object further down.
        Material own = first.Material!;
        own.MainTextureOffset = new Vector2(0.5f, 0f);
        own.Color = Color.Black;

        Assert.NotSame(shared, own);
        Assert.Same(own, first.Material);
        Assert.Same(own, first.SharedMaterial);
        Assert.Equal("Lava (Instance)", own.Name);
        Assert.Same(shared, second.SharedMaterial);
        // Zero offset and the starting colour show that both writes above landed on the copy.
        Assert.Equal((Vector2.Zero, new Color(1f, 0.3f, 0f)), (shared.MainTextureOffset, shared.Color));
    }

    [Fact]
    public void A_change_to_the_shared_material_shows_on_every_renderer_that_shares_it()
    {
        var (_, first, second, shared) = TwoRenderersSharing();

        // The change must go through SharedMaterial. Reading Material here would first give this
        // renderer its own copy, and the second renderer would keep the old colour.
        first.SharedMaterial!.Color = Color.Green;

        Assert.Equal(Color.Green, second.SharedMaterial!.Color);
        Assert.Same(shared, first.SharedMaterial);
    }

    [Fact]
    public void Material_list_is_read_as_a_copy_and_written_back_whole()
    {
        var game = new TestGame();
        var body = new Material("Body");
        var face = new Material("Face");
        var renderer = game.Add<MeshRenderer>("Character", r => r.SharedMaterials = [body, face]);

        // The getter returns a fresh array, so writing to an element changes nothing on the
        // renderer until the whole array is assigned back.
        Material?[] list = renderer.SharedMaterials;
        list[1] = new Material("Other");
        Assert.Same(face, renderer.SharedMaterials[1]);

        list = renderer.SharedMaterials;
        list[1] = body;
        renderer.SharedMaterials = list;
        Assert.Equal([body, body], renderer.SharedMaterials);

        // Both slots hold the one body material at this point, yet copies are made per slot: two
        // slots give two separate instances with the same name.
        Material?[] own = renderer.Materials;
        Assert.Equal(["Body (Instance)", "Body (Instance)"], own.Select(m => m!.Name));
        Assert.NotSame(own[0], own[1]);
        Assert.True(renderer.HasOwnMaterial(0) && renderer.HasOwnMaterial(1));
        Assert.Same(own[1], renderer.Materials[1]);

        // A shorter list shrinks the renderer from two slots to one, and the slot loses its
        // own-copy mark because face is not a copy the renderer made.
        renderer.SharedMaterials = [face];
        Assert.Equal(1, renderer.MaterialCount);
        Assert.False(renderer.HasOwnMaterial(0));
    }

    [Fact]
    public void Own_copies_written_back_in_the_list_stay_the_renderers_own_and_are_not_copied_again()
    {
        var game = new TestGame();
        var shirt = new Material("Shirt");
        var renderer = game.Add<SkinnedMeshRenderer>("Character", r => r.SharedMaterials = [new Material("Body"), shirt]);
        // Makes the renderer's own copy of Body in slot 0; the loop below must hand this very
        // object back each time.
        Material held = renderer.Material!;

        // In each round, reading Materials copies the shirt in slot 1 and keeps the copy already
        // in slot 0. Writing the list back then restores the plain shirt beside that copy. Three
        // rounds would show a slot 0 that was copied again on a later pass, since held would no
        // longer be the object in the slot.
        for (int change = 0; change < 3; change++)
        {
            Material?[] list = renderer.Materials;
            list[1] = shirt;
            renderer.Materials = list;
        }

        Assert.Same(held, renderer.Material);
        Assert.Same(held, renderer.Materials[0]);
        Assert.Equal("Body (Instance)", held.Name);
        Assert.True(renderer.HasOwnMaterial(0));

        // Replacing the copy ends the renderer's claim to it. When the same object comes back
        // through SharedMaterials it counts as shared, so being a former copy is not enough.
        renderer.SharedMaterial = new Material("Other");
        renderer.SharedMaterials = [held];
        Assert.False(renderer.HasOwnMaterial(0));
    }

    [Fact]
    public void Combined_vertices_stand_where_the_pieces_stood_as_seen_from_the_target()
    {
        // The scaled parent and the turned pane make the target's space differ from world space in
        // position, rotation and size, so a matrix left out or multiplied in the wrong order moves
        // the vertices.
        var game = new TestGame();
        var bridge = game.Engine.CreateObject("Bridge");
        bridge.Transform.Position = new Vector3(0, 5, 0);
        bridge.Transform.LocalScale = new Vector3(2, 2, 2);
        var pane = game.Engine.CreateObject("Pane", bridge);
        pane.Transform.LocalPosition = new Vector3(1, 0, 3);
        pane.Transform.LocalRotation = VectorAssert.Euler(0, 90, 0);
        var pieceMesh = Mesh.CreateBox(new Vector3(1, 0.1f, 1), "Piece");
        // The pieces are children of the pane but are placed by world position and rotation. The
        // second also gets a 10 degree tilt, so the two matrices differ in more than their offset.
        var pieces = new[] { new Vector3(-2, 0.2f, 1), new Vector3(3, 0, -1) }.Select((p, i) =>
        {
            var piece = game.Engine.CreateObject("pice" + i, pane);
            piece.Transform.Position = p;
            piece.Transform.Rotation = VectorAssert.Euler(10 * i, 30, 0);
            return piece.Transform;
        }).ToArray();

        var combined = new Mesh("Combined");
        // System.Numerics multiplies row vectors from the left, so the left matrix acts first:
        // piece space to world, then world to pane space.
        combined.CombineMeshes([.. pieces.Select(p => new CombineInstance(pieceMesh, p.LocalToWorldMatrix * pane.Transform.WorldToLocalMatrix))]);

        Vector3[] vertices = combined.Vertices;
        // Two boxes of 8 vertices give 16, laid out in entry order. Index 11, for example, is
        // vertex 11 % 8 = 3 of piece 11 / 8 = 1.
        Assert.Equal(16, vertices.Length);
        for (int i = 0; i < 16; i++)
        {
            Vector3 original = pieces[i / 8].TransformPoint(pieceMesh.Vertices[i % 8]);
            VectorAssert.Near(original, pane.Transform.TransformPoint(vertices[i]), 1e-3f);
        }
    }

    /// <summary>
    /// A box has 12 triangles, hence 36 indices. Merging two boxes gives one sub-mesh of 72, and
    /// keeping them apart gives two of 36.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 36 + 36 })]
    [InlineData(false, new[] { 36, 36 })]
    public void Combining_merges_sub_meshes_or_keeps_one_per_entry_with_indices_renumbered(bool merge, int[] indicesPerSubMesh)
    {
        var box = Mesh.CreateBox(Vector3.One);

        var combined = new Mesh();
        // The entry without a mesh sits between the boxes to show that it is skipped: it adds no
        // vertices and, when sub-meshes are kept apart, no empty sub-mesh.
        combined.CombineMeshes([new CombineInstance(box, Matrix4x4.Identity), new CombineInstance(null, Matrix4x4.Identity),
            new CombineInstance(box, Matrix4x4.CreateTranslation(10, 0, 0))], merge);

        Assert.Equal(indicesPerSubMesh, Enumerable.Range(0, combined.SubMeshCount).Select(s => combined.GetTriangles(s).Length));
        // The second box's indices 0 to 7 are shifted by the 8 vertices before them, so the
        // highest is 7 + 8 = 15.
        Assert.Equal(15, combined.Triangles.Max());
        Assert.Equal(new Vector3(-0.5f), combined.Bounds.Min);
        // The unit box moved by 10 along x spans 9.5 to 10.5 there, while y and z stay within half
        // a unit.
        Assert.Equal(new Vector3(10.5f, 0.5f, 0.5f), combined.Bounds.Max);
    }

    [Fact]
    public void Triangles_must_name_existing_vertices_in_whole_triangles()
    {
        var mesh = new Mesh("Tri") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };

        // Three vertices allow indices 0 to 2, so 3 is refused; the next call fails because two
        // indices do not make a triangle.
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1, 3], 0));
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1], 0));
        // Filling sub-mesh 1 first makes the mesh grow to two sub-meshes, with 0 left empty. The
        // empty one also shows that the refused calls stored nothing.
        mesh.SetTriangles([0, 1, 2], 1);
        Assert.Equal((2, 0, 3), (mesh.SubMeshCount, mesh.GetTriangles(0).Length, mesh.GetTriangles(1).Length));
    }

    [Fact]
    public void Matrices_carry_points_like_the_transform_and_back()
    {
        var game = new TestGame();
        var parent = game.Engine.CreateObject("Parent");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.Rotation = VectorAssert.Euler(20, 45, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = game.Engine.CreateObject("Child", parent);
        child.Transform.LocalPosition = new Vector3(0, 1, -2);
        child.Transform.LocalRotation = VectorAssert.Euler(0, -30, 15);
        var point = new Vector3(0.5f, -1, 4);

        // The matrix is applied by System.Numerics rather than by the transform, so the two routes
        // to world space check each other.
        Vector3 world = Vector3.Transform(point, child.Transform.LocalToWorldMatrix);

        VectorAssert.Near(child.Transform.TransformPoint(point), world);
        VectorAssert.Near(point, Vector3.Transform(world, child.Transform.WorldToLocalMatrix));
    }

    [Fact]
    public void Scene_data_gives_an_object_a_box_or_named_mesh_a_renderer_and_its_materials()
    {
        var game = new TestGame();
        var glass = new Material("Glass");
        game.Engine.Assets.Add("materials/Glass", glass);
        game.Engine.Assets.Add("meshes/Piece", Mesh.CreateBox(new Vector3(1, 0.1f, 1), "Piece"));

        // The test adds no asset named meshes/Box, so that mesh has to be there already. The null
        // in the material list stands for an empty slot.
        game.LoadSceneJson("""
            { "objects": [
              { "name": "Floor", "components": [
                { "type": "MeshFilter", "fields": { "_mesh": { "asset": "meshes/Box" } } },
                { "type": "MeshRenderer", "enabled": false, "fields": { "_materials": [ { "asset": "materials/Glass" }, null ] } } ] },
              { "name": "Piece", "components": [ { "type": "MeshFilter", "fields": { "_mesh": { "asset": "meshes/Piece" } } } ] } ] }
            """);

        var floor = game.Find("Floor");
        var renderer = floor.GetComponent<MeshRenderer>()!;
        // A largest corner of 0.5 on each axis means a box one unit wide, centred on the origin.
        Assert.Equal(new Vector3(0.5f), floor.GetComponent<MeshFilter>()!.SharedMesh!.Bounds.Max);
        Assert.Equal("Piece", game.Find("Piece").GetComponent<MeshFilter>()!.SharedMesh!.Name);
        Assert.False(renderer.Enabled);
        // The empty slot keeps its place as null. The renderer holds the material that Assets.Get
        // returns, which is a different object from the one passed to Assets.Add.
        Assert.Equal([game.Engine.Assets.Get<Material>("materials/Glass"), null], renderer.SharedMaterials);
        Assert.NotSame(glass, renderer.SharedMaterial);
    }

    [Fact]
    public void Content_materials_and_meshes_are_read_from_their_lists_and_each_engine_changes_its_own_copy()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File("assets"));
        Directory.CreateDirectory(folder.File("scenes"));
        File.WriteAllText(folder.File("build.json"), """{ "scenes": [ { "name": "Lava", "file": "scenes/Lava.json" } ] }""");
        File.WriteAllText(folder.File("scenes/Lava.json"), """
            { "objects": [ { "name": "Lava", "components": [
              { "type": "MeshFilter", "fields": { "_mesh": { "asset": "meshes/Tri" } } },
              { "type": "MeshRenderer", "fields": { "_materials": [ { "asset": "materials/Lava" } ] } } ] } ] }
            """);
        // No file for lava-flow is written, so the texture can be checked by its name alone.
        File.WriteAllText(folder.File("assets/materials.json"), """
            { "materials": [ { "name": "Lava", "color": "#FF8000", "texture": "lava-flow", "offset": [0.25, 0], "scale": [2, 2] } ] }
            """);
        File.WriteAllText(folder.File("assets/meshes.json"), """
            { "meshes": [ { "name": "Tri", "vertices": [[0, 0, 0], [1, 0, 0], [0, 0, 1]], "submeshes": [[0, 2, 1]] },
                          { "name": "Slab", "box": [4, 0.5, 4] } ] }
            """);
        var pack = ContentPack.Load(folder.Root, ComponentCatalog.ForAssemblyAndReferences(typeof(RenderStateTests).Assembly));

        // Each call installs the one loaded pack into a new game, so a change that reached the
        // pack would show in the next call's material.
        Material Loaded()
        {
            var game = new TestGame();
            pack.InstallInto(game.Engine);
            game.Load(0);
            return game.Find("Lava").GetComponent<MeshRenderer>()!.SharedMaterial!;
        }

        Material first = Loaded();
        // This must come before the second load. If engines shared the pack's material, the second
        // would report (9, 9) instead of the file's (0.25, 0).
        first.MainTextureOffset = new Vector2(9, 9);
        Material second = Loaded();

        // The colour #FF8000 has the bytes 255, 128 and 0, which become 1, 128/255 and 0.
        Assert.Equal((new Color(1f, 128 / 255f, 0f), "lava-flow", new Vector2(0.25f, 0), new Vector2(2, 2)),
            (second.Color, second.MainTexture!.Name, second.MainTextureOffset, second.MainTextureScale));
        // A box is given by its full size around the origin, so [4, 0.5, 4] reaches (2, 0.25, 2).
        Assert.Equal(new Vector3(2, 0.25f, 2), ((Mesh)pack.Assets.Get("meshes/Slab")!).Bounds.Max);
    }

    /// <summary>
    /// The refused entries use index 1 with a single vertex, give both a box and vertices (an empty
    /// list counts as given), and give neither shape.
    /// </summary>
    [Theory]
    [InlineData("""{ "meshes": [ { "name": "Bad", "vertices": [[0, 0, 0]], "submeshes": [[0, 0, 1]] } ] }""", "mesh 0: sub-mesh 0")]
    [InlineData("""{ "meshes": [ { "name": "Both", "box": [1, 1, 1], "vertices": [] } ] }""", "either a \"box\"")]
    [InlineData("""{ "meshes": [ { "name": "Box" } ] }""", "mesh 0: needs")]
    public void A_bad_mesh_list_is_refused_naming_the_entry(string meshes, string expected)
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File("assets"));
        // The build and its scene are valid, which leaves the mesh list as the reason for the
        // refusal.
        File.WriteAllText(folder.File("build.json"), """{ "scenes": [ { "name": "Empty", "file": "Empty.json" } ] }""");
        File.WriteAllText(folder.File("Empty.json"), """{ "objects": [] }""");
        File.WriteAllText(folder.File("assets/meshes.json"), meshes);

        var error = Assert.Throws<SceneDataException>(() => ContentPack.Load(folder.Root, ComponentCatalog.ForAssemblyAndReferences(typeof(RenderStateTests).Assembly)));

        Assert.Contains("assets/meshes.json", error.Message);
        Assert.Contains(expected, error.Message);
    }
}
