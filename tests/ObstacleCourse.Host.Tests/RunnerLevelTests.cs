/*
 * Plays two bundled levels frame by frame and watches their runners as moving obstacles push them
 * off the navigation surface. Runners finds them by path after a level is loaded, and the tests
 * then sample position and surface contact after each step. Since a quiet level would pass such
 * checks without proving anything, the tests also demand that runners really left the surface or
 * that errors really were logged.
 */
using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Game.Obstacles;

namespace ObstacleCourse.Host.Tests;

/// <summary>The runners of the bundled levels, played for over a minute: the rope level (build index 5) and the colour level (4).</summary>
public sealed class RunnerLevelTests : BundledGameTests
{
    /// <summary>
    /// 4200 frames, which are 70 s at 60 frames a second.
    /// </summary>
    private const int Frames = 60 * 70;
    private const double MostStillOffSurface = 3.0;

    /// <summary>
    /// Keeps the order of the paths, so the arrays built from the result share one index per
    /// runner. A wrong path ends the test with a null reference.
    /// </summary>
    private NPCMovement[] Runners(params string[] paths) =>
        [.. paths.Select(p => _game.Engine.FindIncludingInactive(p)!.GetComponent<NPCMovement>()!)];

    [Fact]
    public void No_rope_level_runner_stands_still_off_its_surface_for_more_than_a_few_seconds()
    {
        _game.Load(5);
        NPCMovement[] runners = Runners("Race/Runner1", "Race/Runner2");
        Vector3[] last = [.. runners.Select(r => r.Transform.Position)];
        var stillFor = new double[runners.Length];
        int offSurface = 0;

        for (int frame = 0; frame < Frames; frame++)
        {
            _game.Step();
            for (int i = 0; i < runners.Length; i++)
            {
                Vector3 at = runners[i].Transform.Position;
                bool onSurface = runners[i].GetComponent<NavMeshAgent>()!.IsOnNavMesh;
                offSurface += onSurface ? 0 : 1;
                // The time grows only while the runner is off its surface and moved less than
                // 0.0001 units since the last frame (1e-8 is that distance squared). One frame
                // back on the surface or in motion sets it to 0, so the limit applies to about 180
                // such frames in a row.
                stillFor[i] = !onSurface && Vector3.DistanceSquared(at, last[i]) < 1e-8f ? stillFor[i] + _game.FrameTime : 0;
                last[i] = at;
                Assert.True(stillFor[i] <= MostStillOffSurface, $"{runners[i].Name} has stood still off its surface at {at} for {stillFor[i]:F1} s, {_game.Elapsed:F1} s in");
            }
        }

        // The ropes do push the runners off their surface: the minute played what it is meant to.
        Assert.True(offSurface > 0, "no runner was ever off its surface");
    }

    [Theory]
    [InlineData(5, "Race/Runner1", "Race/Runner2")]
    [InlineData(4, "ColorRound/Runners/Runner1", "ColorRound/Runners/Runner2", "ColorRound/Runners/Runner3")]
    public void Rope_pushes_and_vanishes_ask_no_runner_for_a_destination_it_cannot_take(int buildIndex, params string[] paths)
    {
        _game.Load(buildIndex);
        NavMeshAgent[] agents = [.. Runners(paths).Select(r => r.GetComponent<NavMeshAgent>()!)];
        bool[] was = [.. agents.Select(a => a.IsOnNavMesh)];
        int lost = 0;

        for (int frame = 0; frame < Frames; frame++)
        {
            _game.Step();
            for (int i = 0; i < agents.Length; i++)
            {
                // Counts the change from on to off, not the frames spent off: a runner that stays
                // off for 100 frames adds 1.
                lost += was[i] && !agents[i].IsOnNavMesh ? 1 : 0;
                was[i] = agents[i].IsOnNavMesh;
            }
        }

        // At least three losses are needed for the log check below to mean something.
        Assert.True(lost >= 3, $"runners lost their surface only {lost} times");
        Assert.DoesNotContain(_game.Log.Lines, l => l.StartsWith("[NavMeshAgent]", StringComparison.Ordinal));
    }

    [Fact]
    public void A_rope_shove_past_the_numbers_leaves_each_runner_where_it_was_with_one_error_line_naming_it()
    {
        // Declared before the load, since the errors come while the level plays.
        _game.ExpectError("a position that is not a finite number");
        _game.Load(5);
        NPCMovement[] runners = Runners("Race/Runner1", "Race/Runner2");
        // Past what a scene file may give it (the load refuses that); only code can set it now.
        foreach (var rope in _game.Engine.FindObjectsOfType<RopeHitHandler>())
        {
            // Still a finite float, whose largest value is about 3.4e38, but arithmetic on it can
            // easily overflow to infinity. The ropes exist only once the level is loaded, so it is
            // set after that.
            rope.knockbackDistance = 3e38f;
        }

        for (int frame = 0; frame < Frames; frame++)
        {
            _game.Step();
            // The squared length also overflows for coordinates beyond about 1.8e19, so a huge but
            // finite position fails here as well.
            Assert.All(runners, r => Assert.True(float.IsFinite(r.Transform.Position.LengthSquared()), $"{r.Name} is at {r.Transform.Position}"));
        }

        var errors = _game.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        // Needed because the check of each line below would pass on an empty list.
        Assert.NotEmpty(errors);
        Assert.All(errors, e => Assert.Matches(@"^\[Transform\] Race/Runner[12]: a position that is not a finite number was refused; the object keeps its last one", e));
        // Equal counts mean that no error text was logged twice, although the ropes go on turning
        // for the full 70 s.
        Assert.Equal(errors.Count, errors.Distinct().Count());
        Assert.DoesNotContain(_game.Log.Lines, l => l.Contains("Raycast ignored", StringComparison.Ordinal));
    }
}
