using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Core;

public class SystemMembersTests
{
    /// <summary>
    /// Ways a route mover comes and goes; each leaves it enabled on an active object, having checked on the way that
    /// the route system did not hold it while it was not.
    /// </summary>
    private static readonly Dictionary<string, Func<TestGame, RouteMover>> Turns = new()
    {
        ["disabled in the enable of its object"] = game =>
        {
            var obj = game.Engine.CreateObject("Walker");
            obj.SetActive(false);
            var mover = obj.AddComponent<RouteMover>();
            obj.AddComponent<CallProbe>(p => p.onEnable = _ => mover.Enabled = false);
            obj.SetActive(true);
            Assert.Equal(0, game.Engine.Routes.Count);
            mover.Enabled = true;
            return mover;
        },
        ["its object switched off in Awake"] = game =>
        {
            var obj = game.Engine.CreateObject("Walker");
            obj.SetActive(false);
            obj.AddComponent<CallProbe>(p => p.onAwake = p => p.GameObject.SetActive(false));
            var mover = obj.AddComponent<RouteMover>();
            obj.SetActive(true);
            Assert.Equal(0, game.Engine.Routes.Count);
            game.Step();
            obj.SetActive(true);
            return mover;
        },
        ["another destroyed while disabled"] = game =>
        {
            var gone = game.Add<RouteMover>("Gone");
            gone.Enabled = false;
            game.Engine.Destroy(gone.GameObject);
            game.Step();
            return game.Add<RouteMover>("Walker");
        },
        ["parented under an inactive object and back"] = game =>
        {
            var parent = game.Engine.CreateObject("Parent");
            parent.SetActive(false);
            var mover = game.Add<RouteMover>("Walker");
            mover.Transform.SetParent(parent.Transform);
            Assert.Equal(0, game.Engine.Routes.Count);
            mover.Transform.SetParent(null);
            return mover;
        },
        ["switched off and on in its object's disable"] = game =>
        {
            var mover = game.Add<RouteMover>("Walker");
            mover.GameObject.AddComponent<CallProbe>(p => p.onDisable = _ =>
            {
                mover.Enabled = false;
                mover.Enabled = true;
            });
            mover.GameObject.SetActive(false);
            Assert.Equal(0, game.Engine.Routes.Count);
            mover.GameObject.SetActive(true);
            return mover;
        },
        ["loaded in a scene on an inactive object"] = game =>
        {
            RouteMover? mover = null;
            game.LoadScene(b =>
            {
                var obj = b.CreateObject("Walker");
                mover = obj.AddComponent<RouteMover>();
                obj.SetActive(false);
            });
            Assert.Equal(0, game.Engine.Routes.Count);
            mover!.GameObject.SetActive(true);
            return mover;
        },
    };

    public static TheoryData<string> TurnNames => [.. Turns.Keys];

    /// <summary>
    /// However a component comes and goes, its system holds it once while it is enabled on an active object, and not
    /// otherwise: the life cycle hands it over and takes it back, the component signs nothing up itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(TurnNames))]
    public void A_system_holds_a_component_once_while_it_is_enabled_and_active(string turn)
    {
        var game = new TestGame();
        RouteMover mover = Turns[turn](game);

        game.Step();
        Assert.True(mover.IsActiveAndEnabled);
        Assert.Equal(1, game.Engine.Routes.Count);
        mover.GameObject.SetActive(false);
        Assert.Equal(0, game.Engine.Routes.Count);
    }
}
