/*
 * Compares the physics engine with brute force on generated scenes. Build turns pieces into
 * objects, frames are run, and the results are checked against loops that call ShapeDistance,
 * ShapeOverlap and ShapeRaycast directly. The first test follows contacts through Toucher's enter
 * and exit calls and compares exactly. The second changes the scene in rounds through Apply, reads
 * contacts with CopyContacts and leaves cases within Edge of a border undecided. The reference is
 * worked out from the colliders at the time of the check, so it must run before further edits.
 */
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

    /// <summary>
    /// Build reads Size by shape: a box takes all three numbers, a sphere uses Y as its radius, and
    /// a capsule derives radius and height from X and Y.
    /// </summary>
    private readonly record struct Piece(Kind Kind, Vector3 At, Vector3 Size, float Turn, bool Trigger, bool Body, int Layer);

    private static readonly Gen<Vector3> Place = Gen.Select(Gen.Float[-8f, 8f], Gen.Float[-3f, 3f], Gen.Float[-8f, 8f])
        .Select((x, y, z) => new Vector3(x, y, z));

    /// <summary>
    /// rest holds the draws for turn, trigger, body and layer. Turns below 1.5 become 0, so about
    /// half of the pieces stay unturned; three values in ten make a trigger and four in ten a body.
    /// </summary>
    private static readonly Gen<Piece> Pieces = Gen.Select(Gen.Enum<Kind>(), Place, Gen.Float[0.2f, 4f], Gen.Float[0.2f, 2f],
        Gen.Select(Gen.Float[0f, 3f], Gen.Int[0, 9], Gen.Int[0, 9], Gen.Int[0, 3]))
        .Select((kind, at, across, up, rest) => new Piece(kind, at, new Vector3(across, up, across * 0.6f), rest.Item1 < 1.5f ? 0f : rest.Item1,
            rest.Item2 < 3, rest.Item3 < 4, rest.Item4));

    /// <summary>
    /// Which goes up to 39 whatever the number of pieces and is reduced by the count on use: 17 in
    /// a scene of 5 means collider 2.
    /// </summary>
    private static readonly Gen<(Piece[] Pieces, (int Which, Vector3 To, float Grow)[] Moves, Vector3 Probe, float Reach)> Scenes =
        Gen.Select(Pieces.Array[2, 40], Gen.Select(Gen.Int[0, 39], Place, Gen.Float[0.5f, 1.5f]).Array[0, 12], Place, Gen.Float[0.5f, 5f]);

    [Fact]
    public void Contacts_and_overlaps_agree_with_testing_every_pair()
    {
        Properties.ForAll(Scenes, cases: 120, seed: 21, scene =>
        {
            var s = new PhysicsScene();
            // One set is shared by all the Touchers of the scene. Both objects of a pair add and
            // remove the same ordered names, so the second call changes nothing.
            var touching = new HashSet<(string, string)>();
            var colliders = scene.Pieces.Select((p, i) => Build(s, p, $"P{i}", touching)).ToList();

            s.Frames();
            Assert.Equal(Reference(colliders), touching.Order());
            AssertOverlaps(s, colliders, scene.Probe, scene.Reach);

            // A collider drawn twice ends at the last place but is scaled by both factors.
            // Capsules have no case here and are only moved.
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

                // Reference ignores layers, so this affects only the masked overlap queries.
                c.GameObject.Layer = (which + 1) % 4;
            }

            // This step has to send exits for pairs now apart as well as enters for new ones, or
            // touching would keep old pairs.
            s.Frames();
            Assert.Equal(Reference(colliders), touching.Order());
            AssertOverlaps(s, colliders, scene.Probe, scene.Reach);
        });
    }

    private enum Change
    {
        Move,
        Trigger,
        Enable,
        Activate,
        Kinematic,
        Reparent,
        MoveParent,
        SecondCollider,
        Controller,
        Layer,
        Body,
        Destroy,
    }

    private readonly record struct Edit(Change Kind, int Which, int Other, Vector3 To, float Grow);

    private static readonly Gen<Edit> Edits = Gen.Select(Gen.Enum<Change>(), Gen.Int[0, 39], Gen.Int[0, 39], Place, Gen.Float[0.5f, 1.5f])
        .Select((kind, which, other, to, grow) => new Edit(kind, which, other, to, grow));

    /// <summary>
    /// Checks come after a round of 1 to 6 edits, not after each one, so several edits can combine
    /// before a step sees them.
    /// </summary>
    private static readonly Gen<(Piece[] Pieces, Edit[][] Rounds, Vector3 Probe, float Reach, Vector3 Aim)> ChangingScenes =
        Gen.Select(Pieces.Array[2, 30], Edits.Array[1, 6].Array[1, 6], Place, Gen.Float[0.5f, 5f], Place);

    /// <summary>
    /// Game code changes colliders and bodies between steps in every way it can: moved, resized, made triggers or solid,
    /// switched off and on, bodies made dynamic and kinematic, added and taken away, second colliders on a body's object,
    /// character controllers added, moved and given another skin width,
    /// objects put under others whose moves carry them, destroyed. After each round the contacts, and the queries both
    /// before the next step and after it, are those of testing every pair and every collider as they are.
    /// </summary>
    [Fact]
    public void Contacts_and_queries_agree_after_run_time_changes()
    {
        Properties.ForAll(ChangingScenes, cases: 150, seed: 34, scene =>
        {
            var s = new PhysicsScene();
            // Each Toucher gets a set of its own that is not read. The calls cannot be used to
            // follow contacts here, because switching off or destroying a collider sends no exit
            // and its pairs would linger.
            var objects = scene.Pieces.Select((p, i) => Build(s, p, $"P{i}", []).GameObject).ToList();
            // Every third body slides, carrying its shapes along without working them out again.
            foreach (Rigidbody body in objects.Where((_, i) => i % 3 == 0).Select(o => o.GetComponent<Rigidbody>()).OfType<Rigidbody>())
            {
                body.IsKinematic = false;
                body.UseGravity = false;
                body.Velocity = new Vector3(0.4f, 0f, -0.3f);
            }

            s.Frames();
            AssertContacts(s, objects);

            foreach (Edit[] round in scene.Rounds)
            {
                foreach (Edit edit in round)
                {
                    Apply(s, objects, edit);
                }

                // Queries must reflect the edits before a step has run; contacts are compared only
                // after the frames below.
                AssertQueries(s, objects, scene.Probe, scene.Reach, scene.Aim);
                // A destroy carried out at the end of the first frame takes its object's colliders out and back in, which
                // drops their contacts: the second frame's step finds them again.
                s.Frames(2);
                AssertContacts(s, objects);
                AssertQueries(s, objects, scene.Probe, scene.Reach, scene.Aim);
            }
        });
    }

    private static void Apply(PhysicsScene s, List<SceneObject> objects, Edit edit)
    {
        SceneObject o = objects[edit.Which % objects.Count];
        SceneObject other = objects[edit.Other % objects.Count];
        // Destroyed objects stay in the list, so the indices keep their meaning and an edit that
        // picks one does nothing.
        if (!o.IsAlive)
        {
            return;
        }

        List<Collider> own = o.GetComponents<Collider>();
        Rigidbody? body = o.GetComponent<Rigidbody>();
        // Cases of one kind are tried from top to bottom, and the later ones rely on the earlier
        // guards having failed. If none fits, the edit does nothing, as with Trigger on an object
        // without colliders.
        switch (edit.Kind)
        {
            case Change.Move:
                o.Transform.Position = edit.To;
                foreach (Collider c in own)
                {
                    Resize(c, edit.Grow);
                }

                break;
            case Change.Trigger when own.Count > 0:
                own[0].IsTrigger = !own[0].IsTrigger;
                break;
            case Change.Enable when own.Count > 0:
                own[^1].Enabled = !own[^1].Enabled;
                break;
            case Change.Activate:
                o.SetActive(!o.ActiveSelf);
                break;
            case Change.Kinematic when body is not null:
                body.IsKinematic = !body.IsKinematic;
                body.UseGravity = false;
                body.Velocity = new Vector3(edit.Grow - 1f, 0f, 0.3f);
                break;
            // Drawing the object itself or a dead one as the parent detaches the object instead.
            case Change.Reparent when other == o || !other.IsAlive:
                o.Transform.SetParent(null);
                break;
            // Leaves out a parent that already hangs below o: putting A under its own child B
            // would close a loop.
            case Change.Reparent when !other.Transform.IsChildOf(o.Transform):
                o.Transform.SetParent(other.Transform);
                break;
            // Moving the parent carries the colliders of its children along without touching their
            // own transforms. An object without a parent is moved itself.
            case Change.MoveParent:
                (o.Transform.Parent ?? o.Transform).Position = edit.To;
                break;
            // The first such edit adds a controller. Later ones move it by 30% of the way to To
            // when Other is even, or set a skin width between 0.025 and 0.075 when it is odd.
            case Change.Controller when o.GetComponent<CharacterController>() is null:
                o.AddComponent<CharacterController>(c =>
                {
                    c.SkinWidth = edit.Grow * 0.05f;
                    c.Radius = 0.4f;
                    c.Height = 1.5f;
                });
                break;
            case Change.Controller when o.GetComponent<CharacterController>() is { } cc && edit.Other % 2 == 0:
                cc.Move((edit.To - o.Transform.Position) * 0.3f);
                break;
            case Change.Controller when o.GetComponent<CharacterController>() is { } cc:
                cc.SkinWidth = edit.Grow * 0.05f;
                break;
            case Change.SecondCollider when own.Count > 1:
                s.Engine.Destroy(own[^1]);
                break;
            // Reached with one collider or none. The sphere's centre is offset so that it does not
            // coincide with the object's position.
            case Change.SecondCollider:
                o.AddComponent<SphereCollider>(c =>
                {
                    c.Radius = edit.Grow * 0.5f;
                    c.Center = new Vector3(edit.Grow, 0f, 0f);
                });
                break;
            case Change.Layer:
                o.Layer = edit.Other % 4;
                break;
            // With a body present, an even Other switches it on or off and an odd one destroys it;
            // without one, a kinematic body is added.
            case Change.Body when body is not null && edit.Other % 2 == 0:
                body.Enabled = !body.Enabled;
                break;
            case Change.Body when body is not null:
                s.Engine.Destroy(body);
                break;
            case Change.Body:
                o.AddComponent<Rigidbody>(b => b.IsKinematic = true);
                break;
            // Acts on 10 of the 40 values of Other, which keeps scenes from emptying quickly.
            case Change.Destroy when edit.Other % 4 == 0:
                s.Engine.Destroy(o);
                break;
        }
    }

    private static void Resize(Collider c, float grow)
    {
        switch (c)
        {
            case BoxCollider box:
                box.Size *= grow;
                break;
            case SphereCollider sphere:
                sphere.Radius *= grow;
                break;
            case CapsuleCollider capsule:
                capsule.Height *= grow;
                break;
        }
    }

    /// <summary>The colliders that queries and contacts are to see: every enabled one, however it came to be.</summary>
    private static List<Collider> Enabled(List<SceneObject> objects) =>
        [.. objects.Where(o => !o.Removed).SelectMany(o => o.GetComponents<Collider>()).Concat(DestroyRequested(objects))
            .Where(c => c.World is not null).Distinct().OrderBy(c => c.Id)];

    // A collider asked to be destroyed stays in the physics until the end of the frame, as it always has.
    private static IEnumerable<Collider> DestroyRequested(List<SceneObject> objects) =>
        objects.Where(o => !o.Removed).SelectMany(o => o.Components.OfType<Collider>());

    // Carried shapes and shapes worked out afresh differ in the last bits: a case right on an edge may go either way.
    private const float Edge = 1e-3f;

    private static void AssertContacts(PhysicsScene s, List<SceneObject> objects)
    {
        List<Collider> enabled = Enabled(objects);
        var contacts = new List<(Collider A, Collider B)>();
        s.Physics.CopyContacts(contacts);
        var found = contacts.Select(p => (p.A.Id, p.B.Id)).ToList();
        // The contacts must come sorted by their pairs of ids. The lookup below also needs the
        // lower id first within a pair.
        Assert.Equal(found.Order(), found);
        foreach (Collider a in enabled)
        {
            foreach (Collider b in enabled.Where(b => a.Id < b.Id && a.GameObject != b.GameObject))
            {
                // A negative gap means the pair must be in contact. The larger offset counts: 0.05
                // apart with offsets 0.01 and 0.08 gives -0.03. Without a body or controller on
                // either side the gap is infinite, so the pair must be absent however close it is.
                float gap = a.AttachedRigidbody is not null || b.AttachedRigidbody is not null || a is CharacterController || b is CharacterController
                    ? ShapeDistance.Between(a.ComputeShape(), b.ComputeShape()).Distance - MathF.Max(a.ContactOffset, b.ContactOffset)
                    : float.PositiveInfinity;
                if (MathF.Abs(gap) > Edge)
                {
                    // The comparison with 0 binds first, so a missing contact and a surplus one
                    // both fail.
                    Assert.True(gap < 0f == found.Contains((a.Id, b.Id)), $"{a.Name} and {b.Name} {gap + Collider.DefaultContactOffset} apart");
                }
            }
        }

        // The loop above visits only enabled colliders. These checks catch a contact that still
        // names one no longer in the physics.
        Assert.All(found, p => Assert.Contains(enabled, c => c.Id == p.Item1));
        Assert.All(found, p => Assert.Contains(enabled, c => c.Id == p.Item2));
    }

    private static void AssertQueries(PhysicsScene s, List<SceneObject> objects, Vector3 probe, float reach, Vector3 aim)
    {
        List<Collider> enabled = Enabled(objects);
        // The masks are 1, 8 and 15: layer 0, layer 3, and all four layers in use.
        for (int mask = 1; mask < 16; mask += 7)
        {
            Collider[] found = s.Physics.OverlapSphere(probe, reach, mask);
            Assert.Equal(found.OrderBy(c => c.Id), found);
            foreach (Collider c in enabled)
            {
                bool onMask = (mask & (1 << c.GameObject.Layer)) != 0;
                // If changing the radius by Edge changes the answer, the collider lies on the
                // border and rounding may decide, so it is not judged.
                if (ShapeOverlap.Sphere(probe, reach + Edge, c.ComputeShape()) != ShapeOverlap.Sphere(probe, reach - Edge, c.ComputeShape()))
                {
                    continue;
                }

                Assert.True((onMask && ShapeOverlap.Sphere(probe, reach, c.ComputeShape())) == found.Contains(c), $"{c.Name} overlapped on mask {mask}");
            }

            Assert.All(found, c => Assert.Contains(c, enabled));
        }

        Vector3 direction = aim - probe;
        // The limit is on the squared length: points closer than 0.01 give no dependable
        // direction, and the ray check is left out.
        if (direction.LengthSquared() < 1e-4f)
        {
            return;
        }

        direction = Vector3.Normalize(direction);
        float Along(Collider c) =>
            ShapeRaycast.Cast(probe, direction, 20f, c.ComputeShape(), out ShapeRayHit h) ? h.Distance : float.PositiveInfinity;
        // Edits can leave no collider enabled, and Min throws on an empty sequence of floats.
        float nearest = enabled.Select(Along).DefaultIfEmpty(float.PositiveInfinity).Min();
        if (s.Physics.Raycast(probe, direction, out RaycastHit hit, 20f))
        {
            Assert.Contains(hit.Collider, enabled);
            // Compares distances and not colliders, because two of them within Edge of each other
            // may be met in either order.
            Assert.True(hit.Distance <= nearest + Edge && MathF.Abs(Along(hit.Collider) - hit.Distance) <= Edge,
                $"ray met {hit.Collider.Name} at {hit.Distance}, the nearest is at {nearest}");
        }
        else
        {
            // A miss is accepted only if the nearest reference hit is within Edge of the ray's
            // start or end, or beyond it: 19.9995 passes, 5 fails.
            Assert.True(nearest > 20f - Edge || nearest <= Edge, $"ray met nothing, the nearest is at {nearest}");
        }
    }

    private static Collider Build(PhysicsScene s, Piece p, string name, HashSet<(string, string)> touching)
    {
        SceneObject o = s.Engine.CreateObject(name);
        o.Layer = p.Layer;
        o.Transform.Position = p.At;
        o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(p.Turn, p.Turn * 0.5f, 0f);
        // A capsule's height always exceeds its diameter: X = 1 and Y = 2 give radius 1 and height
        // 3.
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
            // The comparison includes order, so OverlapSphere must return colliders by ascending
            // id. Unlike AssertQueries, it allows no tolerance at the border.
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

        /// <summary>
        /// Gives the same pair from either side, in the ordinal order Reference uses, where P10
        /// comes before P2.
        /// </summary>
        private (string, string) Pair(Collider other) =>
            string.CompareOrdinal(Name, other.Name) < 0 ? (Name, other.Name) : (other.Name, Name);
    }
}
