/*
 * Checks where `FollowCamera` places itself relative to a target that turns and moves during
 * `LateUpdate`. `Rig` loads a scene with a camera and a `LateTurner`, a test sets the turner's
 * angles and steps the game, and the camera is compared with the target's position after that
 * step. A camera placed before the late calls would be a whole unit off.
 */
using System.Numerics;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Camera;

public class FollowCameraTests
{
    /// <summary>Turns and moves its object in the late calls, as the player controller turns its camera target.</summary>
    [ExecutionOrder(100)]
    private sealed class LateTurner : Behaviour
    {
        public float Yaw;
        public float Pitch;

        protected internal override void LateUpdate()
        {
            Transform.Rotation = EngineMath.FromEuler(Pitch, Yaw, 0f);
            // Moves one unit in each frame, so a camera that used the position from before this
            // call would miss the expected place clearly.
            Transform.Position += new Vector3(1f, 0f, 0f);
        }
    }

    /// <summary>
    /// Target, distance and height are set while the scene is built, so the first frame already
    /// follows with them. With the default height of 0 the camera turns about the target's own
    /// position.
    /// </summary>
    private static (TestGame Game, FollowCamera Camera, LateTurner Target) Rig(float distance = 4f, float height = 0f)
    {
        var game = new TestGame();
        FollowCamera? camera = null;
        LateTurner? target = null;
        game.LoadScene(b =>
        {
            // The camera comes first in the scene and its order is the lowest: it still places itself last.
            var cam = b.CreateObject("Main Camera");
            cam.Tag = "MainCamera";
            camera = cam.AddComponent<FollowCamera>();
            var t = b.CreateObject("CameraRoot");
            t.Transform.Position = new Vector3(0f, 1.5f, 0f);
            target = t.AddComponent<LateTurner>();
            camera.Target = t;
            camera.Distance = distance;
            camera.Height = height;
        });
        return (game, camera!, target!);
    }

    [Fact]
    public void The_camera_sits_behind_the_target_after_the_late_calls_moved_it()
    {
        var (game, camera, target) = Rig();
        target.Yaw = 90f;
        game.Step();

        var p = target.Transform.Position;
        // A yaw of 90 degrees faces +X, so behind is -X: a target at x = 1 puts the camera at x =
        // -3.
        VectorAssert.Near(p - new Vector3(4f, 0f, 0f), camera.Transform.Position);
        Assert.Equal(90f, EngineMath.Yaw(camera.Transform.Rotation), 3);
    }

    [Fact]
    public void A_pitched_target_puts_the_camera_above_and_behind_looking_down()
    {
        var (game, camera, target) = Rig(distance: 2f, height: 0.5f);
        target.Pitch = 30f;
        game.Step();

        var pivot = target.Transform.Position + new Vector3(0f, 0.5f, 0f);
        // With distance 2 and pitch 30 degrees the camera is 2 * sin 30 = 1 above the pivot and 2
        // * cos 30, about 1.73, behind it on -Z.
        var expected = pivot + new Vector3(0f, 2f * MathF.Sin(30f * EngineMath.Deg2Rad), -2f * MathF.Cos(30f * EngineMath.Deg2Rad));
        VectorAssert.Near(expected, camera.Transform.Position);
        Assert.True(camera.Transform.Forward.Y < 0f);
    }

    [Fact]
    public void Without_a_live_target_the_camera_stays_where_it_is()
    {
        var (game, camera, target) = Rig();
        // Lets the camera take its place once, so that the position remembered next is one reached
        // by following.
        game.Step();
        var before = camera.Transform.Position;
        game.Engine.Destroy(target.GameObject);
        game.Step(2);

        Assert.Equal(before, camera.Transform.Position);
        Assert.Empty(game.Log.Errors);
    }

    /// <summary>
    /// The two inputs end differently: a negative distance is raised to 0, while NaN leaves the 4
    /// that `Rig` had set.
    /// </summary>
    [Theory]
    [InlineData(-3f, 0f)]
    [InlineData(float.NaN, 4f)]
    public void A_negative_or_invalid_distance_is_not_taken(float value, float expected)
    {
        var (_, camera, _) = Rig();
        camera.Distance = value;

        Assert.Equal(expected, camera.Distance);
    }
}
