/*
 * Checks two separate scene effects: lava that scrolls its texture, and a hint panel that a
 * trigger zone opens. The lava tests put single components into an empty game and compare texture
 * offsets or errors after a stretch of time. The panel test loads a small scene and moves bodies
 * in and out of the zone by setting their positions, with two frames after each move for the
 * trigger to respond.
 */
using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Game.Obstacles;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Game.Tests.Obstacles;

public sealed class LavaAndPanelTests
{
    private readonly TestGame _game = new(frameTime: 0.02f);

    [Fact]
    public void Lava_scrolls_its_own_material_from_the_game_clock_and_a_neighbour_sharing_it_stays()
    {
        var lavaMaterial = new Material("Lava");
        var lava = _game.Add<MeshRenderer>("Lava", r => r.SharedMaterial = lavaMaterial);
        lava.GameObject.AddComponent<LavaFlow>();
        var rock = _game.Add<MeshRenderer>("Rock", r => r.SharedMaterial = lavaMaterial);
        _game.StartTimeline();

        // The offset grows by 0.2 a second along X, so 1 s gives 0.2 and 2.5 s gives 0.5.
        _game.At(1.0, () => Assert.Equal(0.2f, lava.SharedMaterial!.MainTextureOffset.X, 1e-3f))
            .At(2.5, () =>
            {
                Vector2 offset = lava.SharedMaterial!.MainTextureOffset;
                Assert.Equal(0.5f, offset.X, 1e-3f);
                Assert.Equal(0f, offset.Y);
            });
        // The scrolling must happen on a copy that belongs to the lava. The shared material keeps
        // a zero offset, so the rock does not move with it.
        Assert.Same(lavaMaterial, rock.SharedMaterial);
        Assert.Equal(Vector2.Zero, lavaMaterial.MainTextureOffset);

        _game.Engine.Time.TimeScale = 0f;
        var frozen = lava.SharedMaterial!.MainTextureOffset;
        _game.RunFor(1);
        Assert.Equal(frozen, lava.SharedMaterial!.MainTextureOffset);
    }

    [Fact]
    public void Lava_without_a_renderer_says_so_once_and_the_frame_goes_on()
    {
        _game.ExpectError("[LavaFlow] Lava has no renderer with a material");
        _game.Add<LavaFlow>("Lava");
        // Ten frames, so a message repeated on each frame would fail the exact comparison below.
        _game.Step(10);

        Assert.Equal(["[LavaFlow] Lava has no renderer with a material; the lava does not scroll"], _game.Log.Errors);
    }

    [Fact]
    public void The_panel_hides_at_start_shows_on_the_players_entry_and_stays_when_they_leave()
    {
        _game.LoadScene(s =>
        {
            var panel = s.CreateObject("HintPanel");
            var zone = s.CreateObject("HintZone");
            zone.AddComponent<BoxCollider>(c =>
            {
                c.IsTrigger = true;
                c.Size = new Vector3(2, 2, 2);
            });
            zone.AddComponent<ShowPanelOnTrigger>(t => t.panelToShow = panel);
            foreach (var (name, tag) in new[] { ("Player", "Player"), ("Runner", "NPC") })
            {
                var mover = s.CreateObject(name);
                mover.Tag = tag;
                mover.Transform.Position = new Vector3(10, 0, 0);
                mover.AddComponent<CharacterController>();
            }
        });
        var panel = _game.Find("HintPanel");
        Assert.False(panel.ActiveSelf);

        // The runner goes in first, while the panel is still hidden, which shows that entering
        // without the Player tag opens nothing.
        _game.Find("Runner").Transform.Position = Vector3.Zero;
        _game.Step(2);
        Assert.False(panel.ActiveSelf);

        _game.Find("Player").Transform.Position = new Vector3(0, 0, 0.5f);
        _game.Step(2);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(1, _game.Log.Count("Player entered trigger → Panel shown"));

        _game.Find("Player").Transform.Position = new Vector3(10, 0, 0);
        _game.Step(2);
        Assert.True(panel.ActiveSelf);
        // Hidden by hand while the player is outside, so that the next entry can be seen to open
        // it again. The second log line confirms that the trigger is not used up by its first
        // entry.
        panel.SetActive(false);
        _game.Find("Player").Transform.Position = new Vector3(0, 0, 0.5f);
        _game.Step(2);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(2, _game.Log.Count("Player entered trigger → Panel shown"));
    }
}
