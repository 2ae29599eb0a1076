/*
 * Checks the moving platforms and the rotating obstacle by stepping a test game frame by frame and
 * comparing positions and rotations with values worked out by hand. A test loads its scene through
 * a callback that hands the created object out to a local, then advances time and asserts. The
 * mover rows carry their own setup action, so one timing test serves three mover components.
 */
using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Game.Obstacles;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Game.Tests.Obstacles;

public sealed class PlatformTests
{
    // Frames of 1/8 s add up exactly, so the legs' ends fall on frames.
    private readonly TestGame _game = new(new EngineOptions { FixedDeltaTime = 0.125f }, 0.125f);

    private static readonly Vector3 Start = new(1, 2, 3);

    /// <summary>
    /// The vector is the whole leg from the start position, so the first three rows also pin the
    /// default distances, such as 5 along x.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>, Vector3> Movers => new()
    {
        { "X mover", o => o.AddComponent<XMovingPlatform>(), new Vector3(5, 0, 0) },
        { "Z mover", o => o.AddComponent<MovingPlatform>(), new Vector3(0, 0, 5) },
        { "mover round an offset", o => o.AddComponent<MovingPlatformAround>(), new Vector3(0, 2, 5) },
        { "X mover, negative distance", o => o.AddComponent<XMovingPlatform>(m => m.moveDistance = -3), new Vector3(-3, 0, 0) },
        { "Z mover, long distance", o => o.AddComponent<MovingPlatform>(m => m.moveDistance = 40), new Vector3(0, 0, 40) },
        { "mover round a negative offset", o => o.AddComponent<MovingPlatformAround>(m => m.moveOffset = new Vector3(-4, 0, -1)), new Vector3(-4, 0, -1) },
    };

    [Theory]
    [MemberData(nameof(Movers))]
    public void A_mover_takes_half_a_second_a_leg_at_the_default_speed_whatever_the_length(string what, Action<SceneObject> mover, Vector3 leg)
    {
        SceneObject platform = null!;
        // Started before the load, so that the load itself falls inside the timeline.
        _game.StartTimeline();
        _game.LoadScene(b =>
        {
            platform = b.CreateObject(what);
            platform.Transform.Position = Start;
            mover(platform);
        });

        // Progress runs at 2 legs a second: 0.125 s gives 0.25, 0.5 s the far end, 0.75 s half way
        // back and 1 s the start again.
        Vector3 Along(float t) => Start + leg * t;
        _game.At(0.125, () => Assert.Equal(Along(0.25f), platform.Transform.Position))
            .At(0.5, () => Assert.Equal(Along(1f), platform.Transform.Position))
            .At(0.75, () => Assert.Equal(Along(0.5f), platform.Transform.Position))
            .At(1.0, () => Assert.Equal(Start, platform.Transform.Position))
            .At(1.25, () => Assert.Equal(Along(0.5f), platform.Transform.Position));

        // Whatever else writes the position, the next frame pins the path's other coordinates again.
        platform.Transform.Position += new Vector3(7, 7, 7);
        // This frame ends at 1.375 s, 0.375 s into the second round trip, hence 0.75 of the leg.
        _game.Step();
        Assert.Equal(Along(0.75f), platform.Transform.Position);
    }

    [Fact]
    public void A_long_frame_clamps_the_mover_to_its_end_and_turns_it_on_the_same_frame()
    {
        XMovingPlatform mover = null!;
        _game.LoadScene(b => mover = b.CreateObject("Mover").AddComponent<XMovingPlatform>());
        _game.FrameTime = 0.3f;
        _game.Step();
        // The load's frame of 0.125 s gave 0.25 and this one adds 0.3 × 2 = 0.6.
        Assert.Equal(0.85f, mover.t, 4);

        // 0.85 + 0.6 would pass the end.
        _game.Step();

        Assert.Equal(1f, mover.t);
        Assert.False(mover.movingForward);
        Assert.Equal(new Vector3(5, 0, 0), mover.Transform.Position);
    }

    [Fact]
    public void An_obstacle_turns_about_its_own_up_axis_once_every_3_6_s()
    {
        SceneObject obstacle = null!;
        _game.LoadScene(b =>
        {
            obstacle = b.CreateObject("Spinner");
            // Tilted so that its own up axis lies level: a turn about the world's up axis would
            // end in another rotation.
            obstacle.Transform.Rotation = EngineMath.FromEuler(0, 0, 90);
            obstacle.AddComponent<ObstacleRotator>();
        });
        Quaternion start = obstacle.Transform.Rotation;

        // A quarter turn takes 0.9 s, which is 7.2 frames, so the rotation can only match within a
        // few degrees.
        _game.RunFor(0.9);
        VectorAssert.SameRotation(start * EngineMath.FromEuler(0, 90, 0), obstacle.Transform.Rotation);
        _game.RunFor(2.7);
        VectorAssert.SameRotation(start, obstacle.Transform.Rotation);
    }
}
