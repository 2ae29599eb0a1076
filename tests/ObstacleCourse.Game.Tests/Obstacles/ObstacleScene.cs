using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Game.Audio;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Game.Tests.Obstacles;

// Kept in code: single obstacles in isolation, each measured on its own, which the shipped levels only hold together.
/// <summary>Builders for obstacle scenes made in code: boxes, contestants, a player capsule and a sound service that logs what it plays.</summary>
public static class ObstacleScene
{
    public static readonly AudioClip Whistle = new("whistle", 0.5f);
    public static readonly AudioClip RopeHit = new("rope-hit", 0.3f);
    public static readonly AudioClip GlassBreak = new("glass-break", 0.4f);
    public static readonly AudioClip FallDeath = new("fall-death", 1f);

    public static SceneObject Box(this SceneBuilder b, string name, Vector3 centre, Vector3 size, string tag = "", SceneObject? parent = null, bool trigger = false)
    {
        SceneObject o = b.CreateObject(name, parent);
        o.Tag = tag;
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>(c =>
        {
            c.Size = size;
            c.IsTrigger = trigger;
        });
        return o;
    }

    /// <summary>A contestant tagged "NPC": feet at <paramref name="feet"/>, a capsule, a kinematic body and, unless left out, a navigation agent.</summary>
    public static SceneObject Contestant(this SceneBuilder b, string name, Vector3 feet, bool withAgent = true, SceneObject? parent = null)
    {
        SceneObject o = b.CreateObject(name, parent);
        o.Tag = "NPC";
        o.Transform.Position = feet;
        o.AddComponent<CapsuleCollider>(c =>
        {
            c.Center = new Vector3(0, 1, 0);
            c.Radius = 0.3f;
            c.Height = 2f;
        });
        o.AddComponent<Rigidbody>(r =>
        {
            r.IsKinematic = true;
            r.UseGravity = false;
        });
        if (withAgent)
        {
            o.AddComponent<NavMeshAgent>();
        }

        return o;
    }

    /// <summary>A player capsule tagged "Player" with its feet at <paramref name="feet"/> (no controller: only what obstacles move).</summary>
    public static CharacterController PlayerCapsule(this SceneBuilder b, Vector3 feet, SceneObject? parent = null)
    {
        SceneObject o = b.CreateObject("Player", parent);
        o.Tag = "Player";
        o.Transform.Position = feet;
        return o.AddComponent<CharacterController>(c => c.Center = new Vector3(0, 1, 0));
    }

    public static SoundManager Sounds(this SceneBuilder b) =>
        b.CreateObject("SoundManager").AddComponent<SoundManager>(m => m.Set("whistleSound", Whistle).Set("ropeHitSound", RopeHit)
            .Set("glassBreakSound", GlassBreak).Set("fallDeathSound", FallDeath));

    public static int Plays(this TestGame game, AudioClip clip) => game.Engine.Audio.Played.Count(p => p.Clip == clip.Name);
}
