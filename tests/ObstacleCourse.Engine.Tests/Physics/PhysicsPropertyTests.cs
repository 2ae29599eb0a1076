using System.Numerics;
using CsCheck;
using ObstacleCourse.Engine.Geometry;
using ObstacleCourse.Engine.Tests.Support;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Physics;

/// <summary>
/// The contacts and queries of generated scenes against testing every pair and every collider: static colliders,
/// trigger volumes and kinematic bodies of every shape, turned or not, then some of them moved, resized and put on
/// other layers. Few bodies among many colliders and many bodies close together take the broad phase's two ways of
/// collecting pairs.
/// </summary>
public sealed class PhysicsPropertyTests
{
    private enum Kind
    {
        Box,
        Sphere,
        Capsule,
    }

    private readonly record struct Piece(Kind Kind, Vector3 At, Vector3 Size, float Turn, bool Trigger, bool Body, int Layer);

    private static readonly Gen<Vector3> Place = Gen.Select(Gen.Float[-8f, 8f], Gen.Float[-3f, 3f], Gen.Float[-8f, 8f])
        .Select((x, y, z) => new Vector3(x, y, z));

    private static readonly Gen<Piece> Pieces = Gen.Select(Gen.Enum<Kind>(), Place, Gen.Float[0.2f, 4f], Gen.Float[0.2f, 2f],
        Gen.Select(Gen.Float[0f, 3f], Gen.Int[0, 9], Gen.Int[0, 9], Gen.Int[0, 3]))
        .Select((kind, at, across, up, rest) => new Piece(kind, at, new Vector3(across, up, across * 0.6f), rest.Item1 < 1.5f ? 0f : rest.Item1,
            rest.Item2 < 3, rest.Item3 < 4, rest.Item4));

    private static readonly Gen<(Piece[] Pieces, (int Which, Vector3 To, float Grow)[] Moves, Vector3 Probe, float Reach)> Scenes =
        Gen.Select(Pieces.Array[2, 40], Gen.Select(Gen.Int[0, 39], Place, Gen.Float[0.5f, 1.5f]).Array[0, 12], Place, Gen.Float[0.5f, 5f]);

    [Fact]
    public void Contacts_and_overlaps_agree_with_testing_every_pair()
    {
        Properties.ForAll(Scenes, cases: 120, seed: 21, scene =>
        {
            var s = new PhysicsScene();
            var touching = new HashSet<(string, string)>();
            var colliders = scene.Pieces.Select((p, i) => Build(s, p, $"P{i}", touching)).ToList();

            s.Frames();
            Assert.Equal(Reference(colliders), touching.Order());
            AssertOverlaps(s, colliders, scene.Probe, scene.Reach);

            foreach (var (which, to, grow) in scene.Moves)
            {
                Collider c = colliders[which % colliders.Count];
                c.Transform.Position = to;
                switch (c)
                {
                    case BoxCollider box:
                        box.Size *= grow;
                        break;
                    case SphereCollider sphere:
                        sphere.Radius *= grow;
                        break;
                }

                c.GameObject.Layer = (which + 1) % 4;
            }

            s.Frames();
            Assert.Equal(Reference(colliders), touching.Order());
            AssertOverlaps(s, colliders, scene.Probe, scene.Reach);
        });
    }

    private static Collider Build(PhysicsScene s, Piece p, string name, HashSet<(string, string)> touching)
    {
        SceneObject o = s.Engine.CreateObject(name);
        o.Layer = p.Layer;
        o.Transform.Position = p.At;
        o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(p.Turn, p.Turn * 0.5f, 0f);
        Collider c = p.Kind switch
        {
            Kind.Box => o.AddComponent<BoxCollider>(b => b.Size = p.Size),
            Kind.Sphere => o.AddComponent<SphereCollider>(b => b.Radius = p.Size.Y),
            _ => o.AddComponent<CapsuleCollider>(b =>
            {
                b.Radius = p.Size.Y * 0.5f;
                b.Height = p.Size.X + p.Size.Y;
            }),
        };
        c.IsTrigger = p.Trigger;
        if (p.Body)
        {
            o.AddComponent<Rigidbody>(b => b.IsKinematic = true);
        }

        o.AddComponent<Toucher>().Touching = touching;
        return c;
    }

    /// <summary>Every pair on different objects with a body on one side, within the contact offset.</summary>
    private static IEnumerable<(string, string)> Reference(List<Collider> colliders) =>
        from a in colliders
        from b in colliders
        where string.CompareOrdinal(a.Name, b.Name) < 0 && (a.AttachedRigidbody is not null || b.AttachedRigidbody is not null)
        where ShapeDistance.Between(a.ComputeShape(), b.ComputeShape()).Distance <= Collider.DefaultContactOffset
        orderby a.Name, b.Name
        select (a.Name, b.Name);

    private static void AssertOverlaps(PhysicsScene s, List<Collider> colliders, Vector3 probe, float reach)
    {
        for (int mask = 1; mask < 16; mask += 7)
        {
            var expected = colliders.Where(c => (mask & (1 << c.GameObject.Layer)) != 0 && ShapeOverlap.Sphere(probe, reach, c.ComputeShape()))
                .OrderBy(c => c.Id);
            Assert.Equal(expected, s.Physics.OverlapSphere(probe, reach, mask));
        }

        Assert.Equal(colliders.Where(c => ShapeOverlap.Sphere(probe, reach, c.ComputeShape())).OrderBy(c => c.Id),
            s.Physics.OverlapSphere(probe, reach));
    }

    /// <summary>Keeps the pairs its object is in contact with, from the enter and exit calls.</summary>
    private sealed class Toucher : Behaviour
    {
        public HashSet<(string, string)> Touching = [];

        protected internal override void OnTriggerEnter(Collider other) => Touching.Add(Pair(other));

        protected internal override void OnTriggerExit(Collider other) => Touching.Remove(Pair(other));

        protected internal override void OnCollisionEnter(Collision collision) => Touching.Add(Pair(collision.Collider));

        protected internal override void OnCollisionExit(Collision collision) => Touching.Remove(Pair(collision.Collider));

        private (string, string) Pair(Collider other) =>
            string.CompareOrdinal(Name, other.Name) < 0 ? (Name, other.Name) : (other.Name, Name);
    }
}
