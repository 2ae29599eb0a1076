/*
 * Builds small physics scenes in code on top of a TestGame, so that engine tests need no scene
 * files. A test adds boxes, spheres, a floor or a player first, then calls Frames to advance the
 * game. The shape methods share one engine, and the objects they return can still be changed by
 * the test.
 */
using System.Numerics;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Support;

/// <summary>Builds physics test scenes in code: one fixed step per frame (frame time = fixed step).</summary>
public sealed class PhysicsScene
{
    public const float Step = 0.02f;

    public PhysicsScene()
    {
        // Step goes in twice, as the engine's fixed step and as the frame time, so Frames(50)
        // covers one second.
        Game = new TestGame(new EngineOptions { FixedDeltaTime = Step }, Step);
    }

    public TestGame Game { get; }

    public GameEngine Engine => Game.Engine;

    public PhysicsWorld Physics => Engine.Physics;

    public SceneObject Box(string name, Vector3 center, Vector3 size, Quaternion? rotation = null, bool trigger = false, int layer = 0)
    {
        SceneObject o = Engine.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = center;
        // A box without a given rotation stays aligned to the axes.
        o.Transform.Rotation = rotation ?? Quaternion.Identity;
        o.AddComponent<BoxCollider>(c =>
        {
            c.Size = size;
            c.IsTrigger = trigger;
        });
        return o;
    }

    public SceneObject Sphere(string name, Vector3 center, float radius, bool trigger = false, int layer = 0)
    {
        SceneObject o = Engine.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = center;
        o.AddComponent<SphereCollider>(c =>
        {
            c.Radius = radius;
            c.IsTrigger = trigger;
        });
        return o;
    }

    /// <summary>A floor whose top is at height 0.</summary>
    public SceneObject Floor(float top = 0f) => Box("Floor", new Vector3(0, top - 0.5f, 0), new Vector3(100, 1, 100));

    /// <summary>A player-like capsule: pivot at the feet, centre one unit up, height 2, radius 0.5.</summary>
    public CharacterController Player(Vector3 feet, string name = "Player")
    {
        SceneObject o = Engine.CreateObject(name);
        o.Tag = "Player";
        o.Layer = 8;
        o.Transform.Position = feet;
        // Height and radius are not set here, so the capsule's size follows the defaults of
        // CharacterController.
        return o.AddComponent<CharacterController>(c => c.Center = new Vector3(0, 1, 0));
    }

    public void Frames(int count = 1) => Game.Step(count);
}
