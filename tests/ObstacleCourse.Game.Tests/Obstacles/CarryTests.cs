/*
 * Tests how rotating obstacles and platform volumes carry the player by becoming its parent, and
 * what parent it has afterwards. Scene places the player under a holder object, and a test then
 * moves it on or off the other pieces, one game step at a time, reading its parent after each
 * move. A rotator has to give the player back to the holder, whatever order contacts begin in and
 * however they end. A platform volume instead leaves the player at the scene root.
 */
using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Game.Obstacles;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Game.Tests.Obstacles;

/// <summary>Rotating obstacles and platform volumes that carry the player by making it their child.</summary>
public sealed class CarryTests
{
    private readonly TestGame _game = new(new EngineOptions { FixedDeltaTime = 0.02f }, 0.02f);
    /// <summary>
    /// This and the player are filled in by Scene, so a test must call Scene before it reads or
    /// moves either of them.
    /// </summary>
    private SceneObject _holder = null!;
    private CharacterController _player = null!;

    /// <summary>The player under a holder object, standing at <paramref name="feet"/>, with the scene's other pieces.</summary>
    private void Scene(Vector3 feet, Action<SceneBuilder> pieces) => _game.LoadScene(b =>
    {
        _holder = b.CreateObject("Holder");
        _player = b.PlayerCapsule(feet, _holder);
        pieces(b);
    });

    /// <summary>
    /// Takes the centre of the top face, so the 1-high box is centred half a unit lower. With zero
    /// rotation speed the parent changes but the player is not moved, which lets the tests compare
    /// positions exactly.
    /// </summary>
    private static SceneObject StillRotator(SceneBuilder b, string name, Vector3 top)
    {
        SceneObject o = b.Box(name, top - new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2));
        o.AddComponent<ObstacleRotator>(r => r.rotationSpeed = Vector3.Zero);
        return o;
    }

    private Transform? PlayerParent => _player.Transform.Parent;

    /// <summary>
    /// The step after the move lets the game notice contacts that began or ended; without it the
    /// parent would still be the old one.
    /// </summary>
    private void MovePlayerTo(Vector3 feet)
    {
        _player.Transform.Position = feet;
        _game.Step();
    }

    [Fact]
    public void A_second_contact_with_the_same_rotator_keeps_the_parent_to_give_back_when_the_last_contact_ends()
    {
        SceneObject rotator = null!;
        Scene(new Vector3(0, 0, 0), b =>
        {
            rotator = StillRotator(b, "Rotator", Vector3.Zero);
            // A second collider on the same object gives a second contact with the same rotator.
            // If that contact stored the player's current parent, it would store the rotator
            // itself and the holder would be lost.
            rotator.AddComponent<BoxCollider>(c => c.Size = new Vector3(2, 1, 2));
        });

        Assert.Same(rotator.Transform, PlayerParent);
        Assert.Equal(1, _game.Log.Count("[ObstacleRotator] Player attached to rotating platform"));

        // Three units up ends both contacts within one step, and the player must be detached once,
        // not once per contact.
        MovePlayerTo(new Vector3(0, 3, 0));

        Assert.Same(_holder.Transform, PlayerParent);
        Assert.Equal(1, _game.Log.Count("[ObstacleRotator] Player detached from platform"));
        Assert.Equal(new Vector3(0, 3, 0), _player.Transform.Position);
    }

    [Fact]
    public void Leaving_two_rotators_touched_in_turn_gives_the_player_back_to_its_own_parent()
    {
        SceneObject first = null!, second = null!;
        Scene(new Vector3(0, 0, 0), b =>
        {
            first = StillRotator(b, "First", Vector3.Zero);
            // The first top spans X from -1 to 1 and the second from 1.4 to 3.4. At 1.2 the player
            // stands over the gap between them and the newer contact takes it over.
            second = StillRotator(b, "Second", new Vector3(2.4f, 0, 0));
        });
        Assert.Same(first.Transform, PlayerParent);

        MovePlayerTo(new Vector3(1.2f, 0, 0));
        Assert.Same(second.Transform, PlayerParent);

        // Leaves the first rotator while still on the second; the end of that older contact must
        // not take the player away from its current carrier.
        MovePlayerTo(new Vector3(2.4f, 0, 0));
        Assert.Same(second.Transform, PlayerParent);

        MovePlayerTo(new Vector3(2.4f, 3, 0));
        // The parent given back is the holder, not the first rotator, although that one was the
        // parent when the second contact began.
        Assert.Same(_holder.Transform, PlayerParent);
    }

    // Ways a contact ends without an exit call, each followed by a frame.
    public static TheoryData<string, Action<CharacterController, SceneObject>> SilentEnds => new()
    {
        { "the capsule switched off for a teleport away", (player, _) =>
            {
                player.Enabled = false;
                player.Transform.Position = new Vector3(10, 0, 0);
                player.Enabled = true;
            }
        },
        { "the capsule switched off for a teleport onto the rotator again", (player, _) =>
            {
                player.Enabled = false;
                player.Transform.Position = new Vector3(0.5f, 0, 0);
                player.Enabled = true;
            }
        },
        { "the player deactivated", (player, _) => player.GameObject.SetActive(false) },
        { "the rotator's collider switched off", (_, rotator) => rotator.GetComponent<BoxCollider>()!.Enabled = false },
        { "the rotator deactivated", (_, rotator) => rotator.SetActive(false) },
    };

    [Theory]
    [MemberData(nameof(SilentEnds))]
    public void A_contact_that_ends_without_an_exit_gives_the_player_back_and_later_contacts_carry_it_again(
        string what, Action<CharacterController, SceneObject> end)
    {
        SceneObject rotator = null!;
        Scene(Vector3.Zero, b => rotator = StillRotator(b, "Rotator", Vector3.Zero));
        Assert.Same(rotator.Transform, PlayerParent);

        end(_player, rotator);
        _game.Step();

        // Two outcomes are valid: the player is back under the holder, or it is under the rotator
        // and really touching it. Being a child of the rotator without contact is the failure
        // sought here.
        Assert.True(_holder.Transform == PlayerParent || (rotator.Transform == PlayerParent && _game.Engine.Physics.AreTouching(rotator, _player.GameObject)), what);
        // A player left under a deactivated rotator would be inactive in the hierarchy while its
        // own flag is still on, and so vanish along with it.
        Assert.True(_player.GameObject.ActiveInHierarchy || !_player.GameObject.ActiveSelf, what);
        // Undoes whatever the row switched off; for the other rows these lines change nothing.
        _player.GameObject.SetActive(true);
        rotator.SetActive(true);
        rotator.GetComponent<BoxCollider>()!.Enabled = true;

        // Touching and leaving it again carry the player and give it back as before.
        MovePlayerTo(new Vector3(0.5f, 0, 0));
        Assert.Same(rotator.Transform, PlayerParent);
        MovePlayerTo(new Vector3(0.5f, 3, 0));
        Assert.Same(_holder.Transform, PlayerParent);
        Assert.Equal(new Vector3(0.5f, 3, 0), _player.Transform.Position);
    }

    [Fact]
    public void A_rotator_carries_the_player_round_while_it_stands_on_it()
    {
        // At 90 degrees per second, one second makes a quarter turn about Y, which takes (0.5, 0,
        // 0) to (0, 0, -0.5). The tolerance of 0.03 allows for the turn being made in steps.
        Scene(new Vector3(0.5f, 0, 0), b => b.Box("Spinner", new Vector3(0, -0.5f, 0), new Vector3(3, 1, 3))
            .AddComponent<ObstacleRotator>(r => r.rotationSpeed = new Vector3(0, 90, 0)));

        _game.RunFor(1.0);

        VectorAssert.Near(new Vector3(0, 0, -0.5f), _player.Transform.Position, 0.03f);
    }

    /// <summary>
    /// The two flags say whether the volume is given a platform and whether the player should then
    /// be carried by it.
    /// </summary>
    public static TheoryData<string, bool, bool> Volumes => new()
    {
        { "a volume with its platform", true, true },
        { "a volume without a platform", false, false },
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void A_platform_volume_carries_the_player_inside_and_leaves_it_at_the_scene_root(string what, bool withPlatform, bool carried)
    {
        SceneObject platform = null!;
        // The volume covers Z from -1 to 1, so a player at Z -5 starts outside it and still has
        // the holder as its parent.
        Scene(new Vector3(0, 0, -5), b =>
        {
            platform = b.CreateObject("Platform");
            SceneObject volume = b.Box("Volume", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true, parent: platform);
            volume.AddComponent<PlatformCollision>(p =>
            {
                if (withPlatform)
                {
                    p.Set("platform", platform.Transform);
                }
            });
        });
        Assert.Same(_holder.Transform, PlayerParent);

        MovePlayerTo(Vector3.Zero);
        // Without a platform, merely entering the volume already takes the player from the holder
        // and leaves it with no parent.
        Assert.Equal(carried ? platform.Transform : null, PlayerParent);
        Assert.Equal(Vector3.Zero, _player.Transform.Position);

        MovePlayerTo(new Vector3(0, 0, 5));
        // Unlike a rotator, the volume does not give the holder back; the player stays where it
        // is, at the scene root.
        Assert.Null(PlayerParent);
        Assert.Equal(new Vector3(0, 0, 5), _player.Transform.Position);
        Assert.NotNull(what);
    }
}
