/*
 * Checks that a RouteMover covers its legs at the right speeds, waits, turns, follows its mode
 * after the last point, and holds still while suspended or while game time is stopped. Both tests
 * use the same three-point route from Walker and compare positions at chosen moments.
 */
using System.Numerics;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Routes;

public class RouteMoverTests
{
    /// <summary>
    /// A point's speed applies to the leg that leads to it. From the origin, the first leg takes 2
    /// / 2 = 1 s, the wait lasts until 1.5 s, the second leg takes 2 / 4 = 0.5 s and the third 1 s,
    /// so the last point is reached at 3 s. With TurnSpeed 0 the walker is expected to face along
    /// its leg by the times checked.
    /// </summary>
    private static RouteMover Walker(TestGame game, RouteMode mode) =>
        game.Add<RouteMover>("Walker", m =>
        {
            m.Mode = mode;
            m.TurnSpeed = 0f;
            m.Points =
            [
                new RoutePoint { position = new Vector3(0, 0, 2), speed = 2f, wait = 0.5f },
                new RoutePoint { position = new Vector3(2, 0, 2), speed = 4f },
                new RoutePoint { position = new Vector3(2, 0, 4), speed = 2f },
            ];
        });

    /// <summary>
    /// Expected place and moving flag at 3.25 s, a quarter second after the last point is reached.
    /// </summary>
    public static TheoryData<RouteMode, Vector3, bool> AfterTheLastPoint => new()
    {
        // Stays at the last point.
        { RouteMode.Once, new Vector3(2, 0, 4), false },
        // A quarter second at 2 units/s back towards the first point.
        { RouteMode.Loop, new Vector3(2 - 0.5f * MathF.Sqrt(0.5f), 0, 4 - 0.5f * MathF.Sqrt(0.5f)), true },
        // A quarter second at 4 units/s back towards the middle point.
        { RouteMode.PingPong, new Vector3(2, 0, 3), true },
    };

    [Theory]
    [MemberData(nameof(AfterTheLastPoint))]
    public void A_walker_travels_its_legs_at_their_speeds_waits_at_its_points_and_goes_on_by_its_mode(RouteMode mode, Vector3 at3_25, bool movingAt3_25)
    {
        var game = new TestGame();
        RouteMover walker = Walker(game, mode);

        game.StartTimeline()
            .At(0.5, () =>
            {
                VectorAssert.Near(new Vector3(0, 0, 1), walker.Transform.Position, 0.04f);
                Assert.True(walker.moving);
                Assert.Equal(0f, EngineMath.Yaw(walker.Transform.Rotation), 1);
            })
            .At(1.25, () =>
            {
                // The walker is standing in its wait from 1 s to 1.5 s, so this check needs no
                // wider tolerance, unlike those taken in mid-leg.
                VectorAssert.Near(new Vector3(0, 0, 2), walker.Transform.Position);
                Assert.False(walker.moving);
            })
            .At(1.75, () =>
            {
                VectorAssert.Near(new Vector3(1, 0, 2), walker.Transform.Position, 0.08f);
                Assert.True(walker.moving);
                Assert.Equal(90f, EngineMath.Yaw(walker.Transform.Rotation), 1);
            })
            .At(2.5, () => VectorAssert.Near(new Vector3(2, 0, 3), walker.Transform.Position, 0.08f))
            .At(3.25, () =>
            {
                VectorAssert.Near(at3_25, walker.Transform.Position, 0.08f);
                Assert.Equal(movingAt3_25, walker.moving);
                Assert.Equal(mode == RouteMode.Once, walker.Finished);
            });
    }

    [Fact]
    public void A_suspended_walker_stands_and_a_paused_game_holds_it()
    {
        var game = new TestGame();
        RouteMover walker = Walker(game, RouteMode.Loop);
        // Half a second ends in the middle of the first leg, so standing still afterwards cannot
        // come from a wait at a point.
        game.RunFor(0.5);
        Vector3 there = walker.Transform.Position;

        walker.Suspended = true;
        game.RunFor(0.5);
        Assert.Equal(there, walker.Transform.Position);
        Assert.False(walker.moving);

        // Suspension is lifted before time is stopped, so the zero time scale alone has to hold
        // the walker.
        walker.Suspended = false;
        game.Engine.Time.TimeScale = 0f;
        game.RunFor(0.5);
        Assert.Equal(there, walker.Transform.Position);
        Assert.False(walker.moving);
    }
}
