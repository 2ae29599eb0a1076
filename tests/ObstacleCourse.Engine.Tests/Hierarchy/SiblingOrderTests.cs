/*
 * Checks the order of children and scene roots, and what reparenting and destroying do to objects.
 * Each test builds a small scene in a TestGame, finds objects by name, calls a Transform or engine
 * method and reads the order or pose back. Roots follow the same index rules as children, with the
 * active scene's root list taking the place of a parent's Children. Detaching is checked against a
 * world pose recorded beforehand, and destruction is checked before any frame has run.
 */
using ObstacleCourse.Engine;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Hierarchy;

public class SiblingOrderTests
{
    [Fact]
    public void Last_sibling_moves_to_the_end_of_its_parents_children_and_keeps_its_pose()
    {
        var game = new TestGame();
        game.LoadScene(b =>
        {
            var canvas = b.CreateObject("Canvas");
            var panel = b.CreateObject("Loading Panel", canvas);
            // Canvas stays at its default pose, so this local position is also the world position
            // that is compared at the end.
            panel.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
            b.CreateObject("Menu", canvas);
            b.CreateObject("Shop", canvas);
        });
        var panelTransform = game.Find("Loading Panel").Transform;

        panelTransform.SetAsLastSibling();

        var canvas = game.Find("Canvas").Transform;
        // The panel was created first, so the order changes from Loading Panel, Menu, Shop, while
        // the other two keep their relative order.
        Assert.Equal(["Menu", "Shop", "Loading Panel"], canvas.Children.Select(c => c.GameObject.Name));
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), panelTransform.Position);
        Assert.Same(canvas, panelTransform.Parent);
    }

    [Fact]
    public void A_root_moves_to_the_end_of_its_scenes_roots()
    {
        var game = new TestGame();
        game.LoadScene(b =>
        {
            b.CreateObject("A");
            b.CreateObject("B");
        });

        // A root has no parent, so the move must act on the scene's own list of roots.
        game.Find("A").Transform.SetAsLastSibling();

        Assert.Equal(["B", "A"], game.Engine.Scenes.ActiveScene.GetRootObjects().Select(o => o.Name));
    }

    /// <summary>
    /// The starting order is Menu, Loading, Shop. The index is the place the child holds after the
    /// move: Menu set to 1 gives Loading, Menu, Shop. An index past either end is clamped, so 99
    /// means last and -5 means first.
    /// </summary>
    [Theory]
    [InlineData("Shop", 0, new[] { "Shop", "Menu", "Loading" })]
    [InlineData("Menu", 1, new[] { "Loading", "Menu", "Shop" })]
    [InlineData("Menu", 2, new[] { "Loading", "Shop", "Menu" })]
    [InlineData("Loading", 99, new[] { "Menu", "Shop", "Loading" })]
    [InlineData("Shop", -5, new[] { "Shop", "Menu", "Loading" })]
    public void Sibling_index_reads_and_moves_a_child_among_its_siblings(string moved, int index, string[] expected)
    {
        var game = new TestGame();
        game.LoadScene(b =>
        {
            var canvas = b.CreateObject("Canvas");
            b.CreateObject("Menu", canvas);
            b.CreateObject("Loading", canvas);
            b.CreateObject("Shop", canvas);
        });
        var canvas = game.Find("Canvas").Transform;
        Assert.Equal(2, game.Find("Shop").Transform.GetSiblingIndex());

        game.Find(moved).Transform.SetSiblingIndex(index);

        Assert.Equal(expected, canvas.Children.Select(c => c.GameObject.Name));
        // Compares with the place in the expected order rather than with the index passed in,
        // because a clamped 99 reads back as 2.
        Assert.Equal(Array.IndexOf(expected, moved), game.Find(moved).Transform.GetSiblingIndex());
    }

    [Fact]
    public void Roots_have_sibling_indices_among_the_scene_roots()
    {
        var game = new TestGame();
        game.LoadScene(b =>
        {
            b.CreateObject("A");
            b.CreateObject("B");
            b.CreateObject("C");
        });

        game.Find("C").Transform.SetAsFirstSibling();

        Assert.Equal(["C", "A", "B"], game.Engine.Scenes.ActiveScene.GetRootObjects().Select(o => o.Name));
        // Moving C to the front pushes A from index 0 to 1.
        Assert.Equal(1, game.Find("A").Transform.GetSiblingIndex());
    }

    [Fact]
    public void A_child_detached_to_the_root_keeps_its_world_pose()
    {
        var game = new TestGame();
        game.LoadScene(b =>
        {
            var rotator = b.CreateObject("Rotator");
            // The parent is moved, turned and scaled, so the rider's local and world poses differ
            // in all three parts. Its local offset (0, 1, 1) is doubled to (0, 2, 2) before the
            // turn and the shift are applied.
            rotator.Transform.Position = new System.Numerics.Vector3(5, 0, 0);
            rotator.Transform.EulerAngles = new System.Numerics.Vector3(0, 90, 0);
            rotator.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 2);
            var rider = b.CreateObject("Rider", rotator);
            rider.Transform.LocalPosition = new System.Numerics.Vector3(0, 1, 1);
        });
        var rider = game.Find("Rider").Transform;
        // Taken before the detach, since these world values are computed through the parent.
        var (position, rotation, scale) = (rider.Position, rider.Rotation, rider.LossyScale);

        rider.SetParent(null);

        Assert.Null(rider.Parent);
        Assert.Contains(rider.GameObject, game.Engine.Scenes.ActiveScene.GetRootObjects());
        VectorAssert.Near(position, rider.Position);
        VectorAssert.Near(scale, rider.LossyScale);
        // Equal unit quaternions have a dot product of 1, and the margin allows for rounding. The
        // negated quaternion is the same rotation but gives -1, so it would fail here.
        Assert.True(System.Numerics.Quaternion.Dot(rotation, rider.Rotation) > 0.9999f);

        // Turns the old relation round. This works only because the rider has already left the
        // rotator; otherwise the two would be each other's ancestor.
        game.Find("Rotator").Transform.SetParent(rider);
        Assert.Equal(1, rider.ChildCount);
        rider.DetachChildren();
        Assert.Equal(0, rider.ChildCount);
        // The rotator went under the rider and out again, and must still be where it was first
        // placed.
        VectorAssert.Near(new System.Numerics.Vector3(5, 0, 0), game.Find("Rotator").Transform.Position);
    }

    [Fact]
    public void A_deleted_renderer_or_mesh_holder_is_gone_at_once_and_its_object_stays()
    {
        var game = new TestGame();
        var pane = game.Engine.CreateObject("Pane");
        var filter = pane.AddComponent<MeshFilter>(f => f.SharedMesh = Mesh.CreateBox(System.Numerics.Vector3.One));
        var renderer = pane.AddComponent<MeshRenderer>();

        game.Engine.Destroy(renderer);
        game.Engine.Destroy(filter);

        // Asked before any Step, so the removal may not wait for the end of a frame. The lookup
        // uses the base type Renderer and must not find the destroyed MeshRenderer either.
        Assert.Null(pane.GetComponent<Renderer>());
        Assert.Null(pane.GetComponent<MeshFilter>());
        // Runs a frame after the removal to show that the object outlives its components.
        game.Step();
        Assert.True(pane.Exists());
    }
}
