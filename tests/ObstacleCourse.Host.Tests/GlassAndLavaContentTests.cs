/*
 * Loads two levels from the bundled content and checks wiring that lives in their data. The bridge
 * is inspected straight after loading, while the lava level first runs for one second because its
 * scrolling shows only over time.
 */
using ObstacleCourse.Engine;
using ObstacleCourse.Game.Obstacles;
using ObstacleCourse.Host;
using ObstacleCourse.Services;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Host.Tests;

/// <summary>The shipped glass-bridge level (build index 3) and lava level (build index 7) as they load.</summary>
public sealed class GlassAndLavaContentTests : BundledGameTests
{
    [Fact]
    public void The_bridge_has_one_breakable_pane_per_pair_one_glass_mesh_per_pane_and_contestants_aiming_along_it()
    {
        _game.Load(3);

        var pairs = _game.Engine.FindObjectsOfType<GlassTilePair>();
        Assert.Equal(4, pairs.Count);
        foreach (var pair in pairs)
        {
            // Two unequal flags mean exactly one pane of the pair breaks, whichever side it is on.
            Assert.NotEqual(pair.leftPlatform!.isbrakeable, pair.rightPlatform!.isbrakeable);
            foreach (var pane in new[] { pair.leftPlatform, pair.rightPlatform })
            {
                Assert.Equal(16, pane.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
                Assert.Equal("Glass", pane.GetComponent<MeshRenderer>()!.SharedMaterial!.Name);
                // The broken pieces are already in the scene at load, but their renderers are off,
                // so only the whole pane is drawn.
                Assert.All(pane.pices, p => Assert.False(p!.GetComponent<MeshRenderer>()!.Enabled));
                Assert.True(pane.standpoint!.IsChildOf(pane.Transform));
            }
        }

        var jumpers = _game.Engine.FindObjectsOfType<AIJumper>();
        Assert.Equal(3, jumpers.Count);
        Assert.All(jumpers, j =>
        {
            Assert.Equal("NPC", j.GameObject.Tag);
            // This compares order as well as content: a jumper's n-th target must be the
            // standpoint of the n-th pair found, on the same side.
            Assert.Equal(pairs.Select(p => p.leftPlatform!.standpoint), j.leftRowTargets);
            Assert.Equal(pairs.Select(p => p.rightPlatform!.standpoint), j.rightRowTargets);
        });
    }

    [Fact]
    public void The_lava_scrolls_its_own_material_and_the_hint_waits_hidden_for_the_player()
    {
        _game.Load(7);
        _game.RunFor(1);

        var lava = _game.Find("Lava").GetComponent<MeshRenderer>()!;
        // The scroll must move the renderer's own instance. The offset of the loaded Lava asset
        // staying at zero, checked below, shows that the shared material was not changed.
        Assert.Equal("Lava (Instance)", lava.SharedMaterial!.Name);
        Assert.True(lava.SharedMaterial.MainTextureOffset.X > 0.1f);
        Assert.Equal(System.Numerics.Vector2.Zero, _game.Engine.Assets.Get<Material>("materials/Lava")!.MainTextureOffset);
        Assert.False(_game.Find("Canvas/LavaHint").ActiveSelf);
    }
}
