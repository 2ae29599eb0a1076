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
            panel.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
            b.CreateObject("Menu", canvas);
            b.CreateObject("Shop", canvas);
        });
        var panelTransform = game.Find("Loading Panel").Transform;

        panelTransform.SetAsLastSibling();

        var canvas = game.Find("Canvas").Transform;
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

        game.Find("A").Transform.SetAsLastSibling();

        Assert.Equal(["B", "A"], game.Engine.Scenes.ActiveScene.GetRootObjects().Select(o => o.Name));
    }
}
