using ObstacleCourse.Engine;
using ObstacleCourse.Game.Obstacles;
using ObstacleCourse.Host;
using ObstacleCourse.Services;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Host.Tests;

/// <summary>The bundled colour level (build index 4) with its runners, played for a minute: the countdown and four vanishes.</summary>
public sealed class ColourLevelTests : BundledGameTests
{
    [Fact]
    public void Runners_the_round_leaves_standing_stay_on_their_platforms_through_the_vanish_and_run_on_after_it()
    {
        _game.Load(4);
        var round = _game.Engine.FindObjectOfType<ColorPlatformManager>()!;
        var runners = new[] { "Runner1", "Runner2", "Runner3" }
            .Select(n => _game.Engine.FindIncludingInactive("ColorRound/Runners/" + n)!.GetComponent<NPCMovement>()!).ToArray();
        int vanishes = 0;
        var standing = new HashSet<NPCMovement>();
        int checkedStanding = 0;

        for (int frame = 0; frame < 60 * 60; frame++)
        {
            int phase = round.cyclePhase;
            _game.Step();
            if (round.cyclePhase == 1 && phase == 0)
            {
                vanishes++;
                // Left standing, and never dropped before (a dropped runner keeps its body's gravity after it comes
                // back, and that body may slide off on its own).
                standing = runners.Where(r => r.GetComponent<NavMeshAgent>()!.Enabled && !r.GetComponent<Rigidbody>()!.UseGravity).ToHashSet();
                checkedStanding += standing.Count;
            }

            foreach (NPCMovement runner in standing)
            {
                if (round.cyclePhase == 1)
                {
                    Assert.True(runner.Transform.Position.Y > -0.01f, $"{runner.Name} sank to {runner.Transform.Position.Y} during vanish {vanishes}");
                }
            }

            if (round.cyclePhase == 0 && phase == 1)
            {
                // Back with the platforms: the next frame's navigation pass stands them on the surface again.
                _game.Step();
                Assert.All(standing, r => Assert.True(r.GetComponent<NavMeshAgent>()!.IsOnNavMesh && !r.isFalling, r.Name));
            }
        }

        Assert.True(vanishes >= 4, $"{vanishes} vanishes");
        Assert.True(checkedStanding > 0, "no runner was left standing in any vanish");
    }
}
