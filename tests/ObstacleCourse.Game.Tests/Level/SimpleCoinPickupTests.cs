/*
 * Checks how a coin is collected, by moving players onto it and reading what the game then shows.
 * Three tests use a bare scene without a wallet, where a pickup is seen by the coin hiding and by
 * a log line. The fourth runs a whole Course, so the gold can be followed into the wallet and the
 * saved preferences.
 */
using ObstacleCourse.Engine;
using ObstacleCourse.Game.Level;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Game.Tests.Level;

public sealed class SimpleCoinPickupTests
{
    private readonly TestGame _game = new(frameTime: 0.02f);

    private SceneObject Coin => _game.Find("GoldCoin");

    private void LoadCoinAndPlayers(int players)
    {
        _game.LoadScene(s =>
        {
            var coin = s.CreateObject("GoldCoin");
            coin.AddComponent<SphereCollider>();
            coin.AddComponent<SimpleCoinPickup>();
            for (int i = 0; i < players; i++)
            {
                var player = s.CreateObject("Player" + i);
                player.Tag = "Player";
                // Players start at z 5, 6 and so on, away from the coin, which keeps its default
                // position, so a test decides when they touch it.
                player.Transform.Position = new System.Numerics.Vector3(0f, 0f, 5f + i);
                player.AddComponent<CharacterController>();
            }
        });
    }

    [Fact]
    public void The_coins_volume_is_made_a_trigger()
    {
        LoadCoinAndPlayers(0);

        Assert.True(Coin.GetComponent<SphereCollider>()!.IsTrigger);
        Assert.Equal(5, Coin.GetComponent<SimpleCoinPickup>()!.goldAmount);
    }

    [Fact]
    public void Two_players_touching_in_the_same_frame_collect_once_and_the_coin_hides()
    {
        LoadCoinAndPlayers(2);

        _game.Find("Player0").Transform.Position = Coin.Transform.Position;
        _game.Find("Player1").Transform.Position = Coin.Transform.Position;
        _game.Step(3);

        Assert.False(Coin.ActiveSelf);
        // This scene has no wallet, so a pickup logs this line instead of paying; one line for two
        // players means one collection.
        Assert.Equal(1, _game.Log.Count("[SimpleCoinPickup] CurrencyManager or MenuController is missing!"));
    }

    [Fact]
    public void The_gold_is_paid_into_the_menus_wallet_and_saved_at_once()
    {
        var course = new Course();
        course.Game.AddScene("GoldRun", s =>
        {
            var coin = s.CreateObject("GoldCoin");
            coin.Transform.Position = new System.Numerics.Vector3(0f, 1f, 8f);
            coin.AddComponent<SphereCollider>();
            coin.AddComponent<SimpleCoinPickup>(c => c.goldAmount = 25);
            var player = s.CreateObject("Player");
            player.Tag = "Player";
            player.AddComponent<CharacterController>();
        });
        course.LoadFromMenu(5);

        course.MoveTo(new System.Numerics.Vector3(0f, 1f, 8f));
        // Stepping away and back tries a second pickup, which would bring the gold to 50 instead
        // of 25.
        course.MoveTo(new System.Numerics.Vector3(0f, 1f, 0f)).MoveTo(new System.Numerics.Vector3(0f, 1f, 8f));

        Assert.Equal(25, course.Gold);
        Assert.Equal(25, course.Key("Gold"));
        Assert.False(course.Prefs.Dirty);
        Assert.False(course.Game.Find("GoldCoin").ActiveSelf);
    }

    [Fact]
    public void Anything_but_the_player_leaves_the_coin()
    {
        LoadCoinAndPlayers(1);
        var player = _game.Find("Player0");
        // The object keeps its name and its CharacterController, so the tag alone decides the
        // result.
        player.Tag = "NPC";

        player.Transform.Position = Coin.Transform.Position;
        _game.Step(3);

        Assert.True(Coin.ActiveSelf);
    }
}
