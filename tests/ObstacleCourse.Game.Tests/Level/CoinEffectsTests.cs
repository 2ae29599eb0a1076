/*
 * Checks how CoinParticleSetup equips tagged coins with an idle effect and a collect effect, and
 * what a touch then does to them. The constructor makes the two effect templates on a shared
 * TestGame, Load builds a level around them, and Touch puts the player on a coin and steps the
 * physics. Load has to come before Touch and Coin, which look up objects of the loaded scene. The
 * last test builds its own scene, to combine the effects with a CoinCheckpoint.
 */
using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Game.Level;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Game.Tests.Level;

public sealed class CoinEffectsTests
{
    private readonly TestGame _game = new(frameTime: 0.02f);
    private readonly ParticleSystem _idle;
    private readonly ParticleSystem _collect;

    public CoinEffectsTests()
    {
        // The template doesn't start by itself, so an idle copy found playing was started by the
        // setup.
        _idle = _game.Engine.CreateTemplate("Sparkle").AddComponent<ParticleSystem>(p => p.PlayOnEnable = false);
        _collect = _game.Engine.CreateTemplate("Burst").AddComponent<ParticleSystem>(p =>
        {
            p.PlayOnEnable = false;
            p.Loop = false;
        });
    }

    private SceneObject Coin(int i) => _game.Find("Coin" + i);

    /// <summary>
    /// Copies are found by their template's name. Tests that expect no "Burst" rely on the template
    /// itself not being listed here.
    /// </summary>
    private List<SceneObject> Named(string name) => _game.Engine.AllObjects().Where(o => o.Name == name).ToList();

    /// <summary>A level with tagged coins at x = 0, 2, 4 …, the player off to the side, and the effects setup.</summary>
    private void Load(int coins, bool idle = true, bool collect = true, Action<SceneBuilder, List<SceneObject>>? more = null)
    {
        // The order matters: more runs after the coins exist but before the CoinEffects object is
        // created, so the setup meets coins that already carry what a test gave them.
        _game.LoadScene(s =>
        {
            var made = new List<SceneObject>();
            for (int i = 0; i < coins; i++)
            {
                var coin = s.CreateObject("Coin" + i);
                made.Add(coin);
                coin.Tag = "Coin";
                coin.Transform.Position = new Vector3(2f * i, 1f, 10f);
                coin.AddComponent<SphereCollider>(c => c.IsTrigger = true);
            }

            var player = s.CreateObject("Player");
            player.Tag = "Player";
            player.AddComponent<CharacterController>();
            more?.Invoke(s, made);
            s.CreateObject("CoinEffects").AddComponent<CoinParticleSetup>(p =>
            {
                p.idleParticle = idle ? _idle : null;
                p.collectParticle = collect ? _collect : null;
            });
        });
    }

    private void Touch(SceneObject coin, string tag = "Player")
    {
        var player = _game.Find("Player");
        // Changing the tag on the same object lets a test repeat an identical contact as somebody
        // other than the player.
        player.Tag = tag;
        player.Transform.Position = coin.Transform.Position;
        _game.Step(2);
    }

    [Fact]
    public void Every_tagged_coin_gets_a_playing_idle_copy_and_a_collect_effect()
    {
        Load(2);

        var sparkle = Coin(1).Transform.Find("Sparkle")!.GameObject;
        var system = sparkle.GetComponent<ParticleSystem>()!;
        Assert.True(system.IsPlaying);
        Assert.Equal(new Vector3(0.008f), sparkle.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, sparkle.Transform.LocalPosition);
        // The coin keeps a reference to the template itself; a copy is made at the touch.
        Assert.Same(_collect, Coin(1).GetComponent<CoinCollectFX>()!.collectParticle);
        Assert.True(_game.Log.Contains("✅ Applied particle effects to 2 coins!"));
    }

    [Fact]
    public void A_coin_with_an_effect_of_its_own_gets_no_second_one_but_still_a_collect_effect()
    {
        Load(1, more: (s, coins) => s.CreateObject("OwnSparkle", coins[0]).AddComponent<ParticleSystem>());

        // One child means that the coin's own effect is the only one and no Sparkle was added
        // beside it.
        Assert.Equal(1, Coin(0).Transform.ChildCount);
        Assert.Equal("OwnSparkle", Coin(0).Transform.GetChild(0).GameObject.Name);
        Assert.NotNull(Coin(0).GetComponent<CoinCollectFX>());
    }

    [Fact]
    public void Without_an_idle_template_coins_still_get_their_collect_effect()
    {
        Load(2, idle: false);

        Assert.All([0, 1], i =>
        {
            Assert.Equal(0, Coin(i).Transform.ChildCount);
            Assert.NotNull(Coin(i).GetComponent<CoinCollectFX>());
        });
    }

    [Fact]
    public void The_count_covers_every_tagged_coin_even_when_all_were_equipped_already()
    {
        var own = _game.Engine.CreateTemplate("Own").AddComponent<ParticleSystem>();
        // All twelve coins arrive with an effect and a CoinCollectFX of their own, which leaves
        // the setup nothing to add.
        Load(12, more: (s, coins) =>
        {
            foreach (var coin in coins)
            {
                s.Engine.Instantiate(own.GameObject, coin.Transform);
                coin.AddComponent<CoinCollectFX>();
            }
        });

        Assert.True(_game.Log.Contains("✅ Applied particle effects to 12 coins!"));
        Assert.All(Enumerable.Range(0, 12), i =>
        {
            Assert.Equal(1, Coin(i).Transform.ChildCount);
            // Load did hand a collect template to the setup, so null here shows that an existing
            // CoinCollectFX is left as it was.
            Assert.Null(Coin(i).GetComponent<CoinCollectFX>()!.collectParticle);
        });
    }

    [Fact]
    public void The_players_touch_plays_the_collect_effect_for_2_seconds_and_removes_the_coin()
    {
        Load(2);
        // The clock starts just before the touch, so the times below are measured from the pickup.
        _game.StartTimeline();
        var coin = Coin(1);
        // Fetched before the touch, because afterwards it can't be reached through the removed
        // coin.
        var idleCopy = coin.Transform.GetChild(0).GameObject;

        Touch(coin);

        Assert.False(coin.Exists());
        Assert.False(idleCopy.Exists());
        var burst = Assert.Single(Named("Burst"));
        // The burst has no parent. As a child of the coin it would disappear with it, as the idle
        // copy does.
        Assert.Null(burst.Transform.Parent);
        // Coin 1 stands at x = 2 × 1, so the burst appears where the coin was.
        Assert.Equal(new Vector3(2f, 1f, 10f), burst.Transform.Position);
        Assert.True(burst.GetComponent<ParticleSystem>()!.PlayCount >= 1);
        // The checks lie 0.1 seconds on either side of the 2-second lifetime, which leaves room
        // for the physics steps spent in Touch.
        _game.At(1.9, () => Assert.True(burst.Exists()))
            .At(2.1, () => Assert.False(burst.Exists()));
        Assert.True(Coin(0).Exists());
    }

    [Fact]
    public void Without_a_collect_template_the_coin_goes_without_an_effect()
    {
        Load(1, collect: false);

        Touch(Coin(0));

        // The search covers inactive objects too, so the coin is removed and not merely hidden.
        Assert.Null(_game.Engine.FindIncludingInactive("Coin0"));
        Assert.Empty(Named("Burst"));
    }

    [Fact]
    public void A_touch_by_anything_but_the_player_leaves_the_coin_and_its_effects()
    {
        Load(1);
        var coin = Coin(0);

        Touch(coin, tag: "NPC");

        Assert.True(coin.Exists());
        // The remaining child is the idle copy.
        Assert.Equal(1, coin.Transform.ChildCount);
        Assert.Empty(Named("Burst"));
    }

    [Fact]
    public void A_checkpoint_coin_with_effects_still_saves_its_checkpoint()
    {
        // Splash and Menu are empty and take build indices 0 and 1, so that the level gets 2, the
        // index in the key checked below.
        _game.AddScene("Splash", _ => { }).AddScene("Menu", _ => { }).AddScene("Level", s =>
        {
            s.CreateObject("CheckpointManager").AddComponent<CheckpointManager>();
            var coin = s.CreateObject("Coin0");
            coin.Tag = "Coin";
            coin.Transform.Position = new Vector3(0f, 1f, 10f);
            coin.AddComponent<SphereCollider>();
            coin.AddComponent<CoinCheckpoint>(c => c.coinID = 4);
            var player = s.CreateObject("Player");
            player.Tag = "Player";
            player.AddComponent<CharacterController>();
            s.CreateObject("CoinEffects").AddComponent<CoinParticleSetup>(p => p.collectParticle = _collect);
        });
        _game.Load(2);

        Touch(Coin(0));

        Assert.Equal(4, _game.Engine.Prefs.GetInt("LastCoinID_2"));
        // A CoinCheckpoint alone hides its coin; with the collect effect the coin is gone
        // altogether, but its number has been saved.
        Assert.Null(_game.Engine.FindIncludingInactive("Coin0"));
        Assert.Single(Named("Burst"));
    }
}
