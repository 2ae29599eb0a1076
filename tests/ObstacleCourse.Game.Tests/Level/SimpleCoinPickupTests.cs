using ObstacleCourse.Engine;
using ObstacleCourse.Game.Level;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Game.Tests.Level;

public sealed class SimpleCoinPickupTests : IDisposable
{
    private readonly TestGame _game = new(frameTime: 0.02f);

    public SimpleCoinPickupTests() => GameStatics.ResetAll();

    public void Dispose() => GameStatics.ResetAll();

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
        Assert.Equal(1, _game.Log.Count("[SimpleCoinPickup] CurrencyManager or MenuController is missing!"));
    }

    [Fact]
    public void Anything_but_the_player_leaves_the_coin()
    {
        LoadCoinAndPlayers(1);
        var player = _game.Find("Player0");
        player.Tag = "NPC";

        player.Transform.Position = Coin.Transform.Position;
        _game.Step(3);

        Assert.True(Coin.ActiveSelf);
    }
}
