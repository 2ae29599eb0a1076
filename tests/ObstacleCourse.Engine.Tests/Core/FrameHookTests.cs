/*
 * Two hooks at the end of the Motion phase and a third added by the first while it runs write
 * name@frame entries, so one list shows order, repeats and gaps.
 */
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Core;

public class FrameHookTests
{
    [Fact]
    public void A_hook_added_while_its_phase_runs_starts_next_frame_and_disturbs_no_other_hook()
    {
        var game = new TestGame();
        var calls = new List<string>();
        bool added = false;
        game.Engine.AddFrameHook(EnginePhase.Motion, PhaseEdge.End, () =>
        {
            calls.Add($"first@{game.Engine.Time.FrameCount}");
            if (!added)
            {
                added = true;
                // Joining at the Start edge puts it ahead of the hook now running, yet frame 1
                // must neither repeat first nor skip last.
                game.Engine.AddFrameHook(EnginePhase.Motion, PhaseEdge.Start, () => calls.Add($"early@{game.Engine.Time.FrameCount}"));
            }
        });
        game.Engine.AddFrameHook(EnginePhase.Motion, PhaseEdge.End, () => calls.Add($"last@{game.Engine.Time.FrameCount}"));

        game.Step(2);

        Assert.Equal(["first@1", "last@1", "early@2", "first@2", "last@2"], calls);
    }
}
