using System.Numerics;
using ObstacleCourse.Engine;

namespace ObstacleCourse.Scenes;

/// <summary>
/// 200 m × 200 m navigation surfaces (0.5 m cells, 160,000 of them) over one ground slab, searched from one
/// corner to the other. The pillar field holds 400 pillars on a staggered 10 m grid; the walled field adds eight
/// 40 m walls square across the straight way, each of which the search floods behind before it finds the way
/// round. The maze holds ten walls across the whole field, each
/// leaving one gap, alternately at the east and the west end, so the path winds through every corridor and
/// the search has to cover nearly all of the surface: the worst case for a grid search.
/// </summary>
public static class NavigationScene
{
    public const float Half = 100f;
    public static readonly Vector3 Start = new(-95f, 0f, -97f);
    public static readonly Vector3 Goal = new(95f, 0f, 97f);

    /// <summary>The ground alone: the baseline, a search that walks the straight way.</summary>
    public static NavMeshSurface Empty() => Surface(Ground());

    public static NavMeshSurface Pillars() => Surface(PillarField());

    public static NavMeshSurface WallsAcross()
    {
        var engine = PillarField();
        for (int i = 0; i < 8; i++)
        {
            // Across the diagonal, each turned a quarter from it, so the straight way meets every one.
            float d = -70f + i * 20f;
            var wall = Box(engine, "Wall", new Vector3(d + 2.5f, 1f, d - 2.5f), new Vector3(40f, 2f, 1f));
            wall.Transform.Rotation = EngineMath.FromEuler(0f, 45f, 0f);
        }

        return Surface(engine);
    }

    public static NavMeshSurface Maze()
    {
        var engine = Ground();
        for (int i = 0; i < 10; i++)
        {
            // Rows 18 m apart; each wall is 180 m long and leaves a 20 m gap at one end.
            float z = -81f + i * 18f;
            float x = i % 2 == 0 ? -10f : 10f;
            Box(engine, "Wall", new Vector3(x, 1f, z), new Vector3(180f, 2f, 1f));
        }

        return Surface(engine);
    }

    private static GameEngine PillarField()
    {
        var engine = Ground();
        for (int i = 0; i < 400; i++)
        {
            int row = i / 20;
            float x = -95f + i % 20 * 10f + (row % 2 == 0 ? 0f : 5f);
            float z = -95f + row * 10f;
            Box(engine, "Pillar", new Vector3(x, 1f, z), new Vector3(2f, 2f, 2f));
        }

        return engine;
    }

    private static GameEngine Ground()
    {
        var engine = new GameEngine();
        Box(engine, "Ground", new Vector3(0f, -0.5f, 0f), new Vector3(2f * Half, 1f, 2f * Half));
        return engine;
    }

    private static NavMeshSurface Surface(GameEngine engine)
    {
        SceneObject nav = engine.CreateObject("NavMesh");
        nav.Transform.Position = new Vector3(0f, 1f, 0f);
        NavMeshSurface surface = nav.AddComponent<NavMeshSurface>(s =>
        {
            s.Size = new Vector3(2f * Half, 6f, 2f * Half);
            s.CellSize = 0.5f;
        });
        surface.Bake();
        return surface;
    }

    private static SceneObject Box(GameEngine engine, string name, Vector3 centre, Vector3 size)
    {
        SceneObject o = engine.CreateObject(name);
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>(c => c.Size = size);
        return o;
    }
}
