using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Game.Obstacles;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Game.Tests.Obstacles;

// Kept in code: a bridge of any length and seed alone in its scene; the shipped bridge level is loaded in its content tests.
/// <summary>
/// A glass bridge built in code: pairs 4 m apart along +Z, the left pane at x −1.5 and the right at +1.5, each pane a
/// trigger volume over one solid glass piece with a mesh and a renderer, and a standpoint on top; a sound service
/// plays the glass and fall sounds.
/// </summary>
internal sealed class GlassBridgeRig
{
    public const float LeftX = -1.5f;
    public const float RightX = 1.5f;
    public const float PairSpacing = 4f;

    private readonly Action<SceneBuilder> _populate;

    public GlassBridgeRig(int pairs = 3, int seed = 1, Action<SceneBuilder>? more = null)
    {
        Game = new TestGame(new EngineOptions { Seed = seed }, frameTime: 0.02f);
        Glass = new Material("Glass");
        PieceMesh = Mesh.CreateBox(new Vector3(2, 0.1f, 2), "GlassPiece");
        _populate = s =>
        {
            s.Sounds();
            var bridge = s.CreateObject("GlassBridge");
            for (int i = 0; i < pairs; i++)
            {
                var pair = s.CreateObject("Glass Pair " + i, bridge);
                pair.Transform.LocalPosition = new Vector3(0, 0, PairSpacing * i);
                var left = Pane(s, pair, "BrakeablePlatformLeft", LeftX);
                var right = Pane(s, pair, "BrakeablePlatformRight", RightX);
                pair.AddComponent<GlassTilePair>(p =>
                {
                    p.leftPlatform = left;
                    p.rightPlatform = right;
                });
            }

            more?.Invoke(s);
        };
        Reload();
    }

    public TestGame Game { get; }

    public Material Glass { get; }

    public Mesh PieceMesh { get; }

    /// <summary>Loads the bridge scene again, as a checkpoint reload does, in the same game.</summary>
    public void Reload() => Game.LoadScene(_populate);

    public BrakeAblePlatform Pane(int pair, bool left) =>
        Game.Find($"GlassBridge/Glass Pair {pair}/BrakeablePlatform{(left ? "Left" : "Right")}").GetComponent<BrakeAblePlatform>()!;

    public Transform Standpoint(int pair, bool left) => Pane(pair, left).standpoint!;

    public SceneObject Piece(int pair, bool left) => Pane(pair, left).pices[0]!.GameObject;

    /// <summary>The pane of the pair that breaks, as the pair chose it.</summary>
    public bool BreakableIsLeft(int pair) => Pane(pair, left: true).isbrakeable;

    /// <summary>A player capsule standing away from the bridge until moved.</summary>
    public CharacterController Player(Vector3 feet)
    {
        var player = Game.Engine.CreateObject("Player");
        player.Tag = "Player";
        player.Transform.Position = feet;
        return player.AddComponent<CharacterController>(c => c.Center = new Vector3(0, 1, 0));
    }

    /// <summary>A contestant's body: a kinematic sphere tagged as given, with a jumper when rows are given.</summary>
    public SceneObject Contestant(string name, Vector3 at, string tag = "NPC", Action<AIJumper>? jumper = null)
    {
        var npc = Game.Engine.CreateObject(name);
        npc.Tag = tag;
        npc.Transform.Position = at;
        npc.AddComponent<SphereCollider>(c => c.Radius = 0.4f);
        npc.AddComponent<Rigidbody>(b =>
        {
            b.IsKinematic = true;
            b.UseGravity = false;
        });
        if (jumper is not null)
        {
            npc.AddComponent(jumper);
        }

        return npc;
    }

    /// <summary>Where to stand on a pane: on its glass, inside its trigger volume.</summary>
    public static Vector3 OnPane(int pair, bool left) => new(left ? LeftX : RightX, 0.05f, PairSpacing * pair);

    public Transform[] Row(int pairs, bool left) => [.. Enumerable.Range(0, pairs).Select(i => Standpoint(i, left))];

    private BrakeAblePlatform Pane(SceneBuilder s, SceneObject pair, string name, float x)
    {
        var pane = s.CreateObject(name, pair);
        pane.Transform.LocalPosition = new Vector3(x, 0, 0);
        pane.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Center = new Vector3(0, 0.3f, 0);
            c.Size = new Vector3(2, 0.6f, 2);
        });
        var piece = s.CreateObject("pice", pane);
        piece.Transform.LocalPosition = new Vector3(0, -0.05f, 0);
        piece.AddComponent<BoxCollider>(c => c.Size = new Vector3(2, 0.1f, 2));
        var body = piece.AddComponent<Rigidbody>(b => b.IsKinematic = true);
        piece.AddComponent<MeshFilter>(f => f.SharedMesh = PieceMesh);
        piece.AddComponent<MeshRenderer>(r => r.SharedMaterial = Glass);
        var standpoint = s.CreateObject("Standpoint", pane);
        standpoint.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        return pane.AddComponent<BrakeAblePlatform>(p =>
        {
            p.standpoint = standpoint.Transform;
            p.pices = [body];
        });
    }
}
