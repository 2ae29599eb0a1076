/*
 * Builds the scenes that the benchmarks time and checks that they hold the load their figures
 * stand for: object counts, movement, effect restarts, query hits and steady frames without
 * managed allocation. A test makes its own scene, reads any starting values, steps the engine and
 * then compares. In several tests the steps run inside the allocation measurement also serve as
 * the simulation that the later position or sound checks look at, so the measurement has to come
 * first. The last two tests run the demo play-through and the preference save once through,
 * without timing them.
 */
using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Game;
using ObstacleCourse.Scenes;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Host.Tests.Bench;

/// <summary>The benchmarks' scenes do what their figures claim to measure; the timings themselves are not tested.</summary>
public sealed class BenchSceneTests
{
    [Fact]
    public void The_course_player_circles_jumps_twice_and_lands_on_every_beat_passing_trigger_volumes()
    {
        // Inactive children are included because an effect object may be switched off at this
        // point; the name is the key, so two effects with the same name would make ToDictionary
        // throw.
        var run = BenchScenes.Course();
        var effects = run.Player.GameObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true).ToDictionary(p => p.Name);
        var zones = run.Engine.AllObjects().Where(o => o.Name == "Zone").ToList();
        // Building the course may already have played the effects, so the counts are read here and
        // only their growth is compared.
        int jumps = effects["JumpFX"].PlayCount;
        int landings = effects["LandFX"].PlayCount;

        // Five whole jump periods must add exactly five plays to each of the two effects, so a
        // start count of 2 has to end at 7.
        run.Frames(BenchScenes.JumpPeriod * 5);

        Assert.Equal(jumps + 5, effects["JumpFX"].PlayCount);
        Assert.Equal(landings + 5, effects["LandFX"].PlayCount);
        Assert.True(effects["SprintFX"].GameObject.ActiveSelf);
        // Length is the distance from the world origin, height included, so a player who falls far
        // or runs off the circle leaves the range.
        Assert.InRange(run.Player.Transform.Position.Length(), 0f, 16f);
        Assert.Equal(1000, run.Engine.AllObjects().Count(o => o.Name == "Block"));
        Assert.Equal(50, run.Engine.AllObjects().Count(o => o.Name == "Mover"));
        Assert.Equal(200, zones.Count);
    }

    [Fact]
    public void A_steady_course_frame_without_effect_restarts_allocates_nothing()
    {
        var run = BenchScenes.Course();
        // The jumps are turned off before 300 unmeasured frames, which keeps whatever the start
        // and the last effects allocate out of the reading below.
        run.Jumps = false;
        run.Frames(300);

        // The smaller of two readings counts: a single allocation in one run of 600 frames passes,
        // while one that recurs in both runs fails.
        Assert.Equal(0, Allocations.Least(2, () => run.Frames(600)));
    }

    [Fact]
    public void A_steady_idle_frame_of_a_thousand_behaviours_allocates_nothing()
    {
        var engine = BenchScenes.Idle(1000);

        Assert.Equal(0, Allocations.Least(2, 100, () => engine.Step(BenchScenes.Frame)));
    }

    /// <summary>
    /// Both sizes must return the same four hits and the same missed ray, so that a difference in
    /// time between them comes from the number of colliders and not from the results.
    /// </summary>
    [Fact]
    public void Both_query_levels_give_the_query_the_same_neighbours()
    {
        var small = BenchScenes.Colliders(1000).Physics;
        var large = BenchScenes.Colliders(10000).Physics;
        var hits = new List<Collider>();

        Assert.Equal(4, small.OverlapSphere(BenchScenes.QueryPoint, BenchScenes.QueryRadius, hits));
        Assert.Equal(4, large.OverlapSphere(BenchScenes.QueryPoint, BenchScenes.QueryRadius, hits));
        Assert.False(small.Raycast(BenchScenes.QueryPoint, Vector3.UnitX, out _, BenchScenes.QueryRayLength));
        Assert.False(large.Raycast(BenchScenes.QueryPoint, Vector3.UnitX, out _, BenchScenes.QueryRayLength));
    }

    [Fact]
    public void The_dynamic_boxes_rest_on_the_ground_in_their_pairs_and_a_step_allocates_nothing()
    {
        var engine = BenchScenes.DynamicBodies(100);
        // The list holds live transforms, so the positions read after the measurement are those
        // the steps have led to.
        var boxes = engine.AllObjects().Where(o => o.Name == "Box").Select(o => o.Transform).ToList();

        Assert.Equal(0, Allocations.Least(2, 60, () => engine.Step(BenchScenes.Frame)));
        Assert.Equal(100, boxes.Count);
        // The box centres must be within 0.01 of a height of 0.5, so a box that sinks or lies on
        // another one fails.
        Assert.All(boxes, b => Assert.InRange(b.Position.Y, 0.49f, 0.51f));
        // Compares boxes 2 and 3, then 6 and 7, and so on to 98 and 99: 25 pairs, each with its
        // centres 0.9 apart along X.
        for (int i = 3; i < boxes.Count; i += 4)
        {
            Assert.Equal(0.9f, boxes[i].Position.X - boxes[i - 1].Position.X, 1e-4f);
        }
    }

    [Fact]
    public void The_kinematic_movers_swing_and_a_frame_allocates_nothing()
    {
        var engine = BenchScenes.KinematicMovers(100);
        var movers = engine.AllObjects().Where(o => o.Name == "Mover").Select(o => o.Transform).ToList();
        // ToArray copies the numbers now; a lazy query would read the transforms after the steps
        // and find no movement.
        float[] before = movers.Select(m => m.Position.X).ToArray();

        Assert.Equal(0, Allocations.Least(2, 15, () => engine.Step(BenchScenes.Frame)));
        Assert.Equal(100, movers.Count);
        // Only the start and the end are compared, in either direction, so the number of steps
        // must not bring a mover back to within 0.1 of its start.
        Assert.All(movers.Select((m, i) => m.Position.X - before[i]), moved => Assert.True(MathF.Abs(moved) > 0.1f));
    }

    /// <summary>Every bundled level, with the player standing at the start and running round a circle (footsteps playing).</summary>
    public static IEnumerable<TheoryDataRow<int, bool>> ShippedLevels =>
        ShippedLevel.Levels.SelectMany(level => new[] { new TheoryDataRow<int, bool>(level, false), new TheoryDataRow<int, bool>(level, true) });

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void A_steady_frame_of_every_bundled_level_allocates_nothing_but_the_sound_effects_it_starts(int buildIndex, bool running)
    {
        var level = ShippedLevel.Start(buildIndex, running);
        try
        {
            // A wrong scene or a paused game could give a low reading that says nothing about the
            // level, so both are ruled out first.
            Assert.Equal(buildIndex, level.Engine.Scenes.ActiveScene.BuildIndex);
            Assert.Equal(1f, level.Engine.Time.TimeScale);
            // Sounds from before this moment, such as those of the level's start, are left out of
            // the count below.
            double from = level.Engine.Time.TimeAsDouble;

            int frames = (int)(ShippedLevel.SteadyWindow / ShippedLevel.Frame);

            // Each window a whole refresh period, so that each holds a banner refresh.
            long allocated = Allocations.Least(2, () => level.Frames(frames));
            // The windows hold what they claim to: the footsteps while running, the colour round's whistles (build index 4).
            int effects = level.Engine.Audio.Played.Count(p => p.Time >= from && p.Source == "TempSFX");
            Assert.True(effects >= (running ? 20 : buildIndex == 4 ? 2 : 0), $"{effects} effect sounds in the windows");
            // Without an effect sound nothing may be allocated at all; with some, the check below
            // allows an average of 64 bytes a frame, which is 38,400 bytes for a window of 600
            // frames.
            if (effects == 0)
            {
                Assert.Equal(0, allocated);
            }

            Assert.True(allocated <= 64L * frames, $"{allocated} B over {frames} frames with {effects} effect sounds in the windows");
        }
        finally
        {
            // The saves folder is removed even when a check above has failed.
            Directory.Delete(level.Saves, recursive: true);
        }
    }

    [Fact]
    public void The_demo_benchmark_plays_the_script_to_its_end()
    {
        using var folder = new TempFolder();
        var output = new StringWriter();

        Assert.Equal(0, DemoPlayThrough.Play(folder.Saves, output));
        Assert.Contains("Script: finished", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_preference_save_writes_all_its_keys()
    {
        using var file = new PreferenceFile(500);

        Assert.True(file.SaveOneChange());
        Assert.True(file.SaveOneChange());
        // The scene is made with 500 and two saves give 501, so the second save does not add a key
        // of its own.
        Assert.Equal(501, file.Load());
    }
}
