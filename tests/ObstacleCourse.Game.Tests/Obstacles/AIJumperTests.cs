/*
 * Tests the computer-controlled contestant that crosses a bridge of paired glass panes by jumping
 * from standpoint to standpoint. Bridge builds the panes and one contestant, and Landings steps
 * the game while recording where each jump ends. The tests follow the contestant through its start
 * signal, take-off wait, flight and pause between jumps, and on to finishing or being eliminated.
 * Several destroy a standpoint, break a pane or stop game time at a chosen moment to see which of
 * these phases reacts.
 */
using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Game.Obstacles;

namespace ObstacleCourse.Game.Tests.Obstacles;

public sealed class AIJumperTests
{
    private static readonly Vector3 Start = new(0, 0.5f, -4);

    /// <summary>
    /// Makes every pane unbreakable, so a landing cannot drop the contestant and only what a test
    /// does later can eliminate it. The contestant's rows, start flag and delay are set in the
    /// callback, while it is being created.
    /// </summary>
    private static (GlassBridgeRig Rig, AIJumper Jumper) Bridge(int pairs, bool started = true, float delay = 0f, bool swapRows = false)
    {
        var rig = new GlassBridgeRig(pairs);
        for (int i = 0; i < pairs; i++)
        {
            rig.Pane(i, left: true).isbrakeable = false;
            rig.Pane(i, left: false).isbrakeable = false;
        }

        var npc = rig.Contestant("Jumper", Start, jumper: j =>
        {
            j.leftRowTargets = rig.Row(pairs, left: !swapRows);
            j.rightRowTargets = rig.Row(pairs, left: swapRows);
            j.iStarted = started;
            j.startingDelay = delay;
        });
        return (rig, npc.GetComponent<AIJumper>()!);
    }

    /// <summary>Steps until the jumper has made that many landings (or dropped out), noting where each landing was.</summary>
    private static List<Vector3> Landings(GlassBridgeRig rig, AIJumper jumper, int count, double timeout = 30)
    {
        var landings = new List<Vector3>();
        // A landing is the step in which IsJumping turns from true to false, so the previous value
        // must be remembered between steps. Elimination also ends the run and clears IsJumping, so
        // a caller has to check IsEliminated to tell the two apart.
        bool wasJumping = false;
        rig.Game.RunUntil(() =>
        {
            if (wasJumping && !jumper.IsJumping)
            {
                landings.Add(jumper.Transform.Position);
            }

            wasJumping = jumper.IsJumping;
            return landings.Count == count || jumper.IsEliminated;
        }, timeout);
        return landings;
    }

    [Fact]
    public void Without_the_start_signal_a_contestant_never_jumps()
    {
        var (rig, jumper) = Bridge(pairs: 2, started: false);

        rig.Game.RunFor(10);

        Assert.Equal(Start, jumper.Transform.Position);
        Assert.False(jumper.IsJumping);
    }

    [Fact]
    public void Landings_zig_zag_from_the_left_row_and_the_last_pair_finishes()
    {
        var (rig, jumper) = Bridge(pairs: 3, delay: 1f);
        rig.Game.StartTimeline();

        var landings = Landings(rig, jumper, 3);

        // The left row has negative X, so the expected order is left, right, left.
        Assert.Equal([true, false, true], landings.Select(p => p.X < 0));
        for (int i = 0; i < 3; i++)
        {
            float row = i % 2 == 0 ? GlassBridgeRig.LeftX : GlassBridgeRig.RightX;
            // A landing may lie off the pane's centre, by -1 to 0.4 across and -1 to 0.5 along the
            // bridge; the extra 1e-4 only absorbs float rounding.
            Assert.InRange(landings[i].X - row, -1f - 1e-4f, 0.4f + 1e-4f);
            Assert.InRange(landings[i].Z - (GlassBridgeRig.PairSpacing * i), -1f - 1e-4f, 0.5f + 1e-4f);
            Assert.Equal(0.3f, landings[i].Y, 1e-4f);
        }

        // 1 s start delay, then per pair 0.4 s take-off and 0.5 s in the air, with 2 s between landings.
        Assert.InRange(rig.Game.Elapsed, 1 + (3 * 0.9) + (2 * 2) - 0.05, 1 + (3 * 0.9) + (2 * 2) + 0.1);
        // Longer than the 2 s between landings, so a contestant that had not finished would jump
        // again and change its index or position.
        rig.Game.RunFor(5);
        Assert.True(jumper.HasFinished);
        Assert.Equal(2, jumper.CurrentJumpIndex);
        Assert.Equal(landings[2], jumper.Transform.Position);
    }

    [Fact]
    public void A_missing_standpoint_costs_two_seconds_and_sends_the_contestant_to_the_other_pane()
    {
        var (rig, jumper) = Bridge(pairs: 2);
        // The left pane of the first pair was due to be the first target. After the 2 s wait,
        // bracketed by the checks at 1.9 s and 2.1 s, the contestant takes the right pane of that
        // pair and then the left one of the next.
        rig.Game.Engine.Destroy(rig.Standpoint(0, left: true).GameObject);
        rig.Game.StartTimeline();

        rig.Game.At(1.9, () => Assert.False(jumper.IsJumping))
            .At(2.1, () => Assert.True(jumper.IsJumping));
        var landings = Landings(rig, jumper, 2);

        Assert.Equal([false, true], landings.Select(p => p.X < 0));
        Assert.False(jumper.IsEliminated);
    }

    [Fact]
    public void A_standpoint_deleted_during_the_take_off_wait_eliminates_the_contestant_at_the_first_move()
    {
        var (rig, jumper) = Bridge(pairs: 1);
        var body = jumper.GetComponent<Rigidbody>()!;
        rig.Game.RunUntil(() => jumper.IsJumping);
        // Falls inside the 0.4 s take-off wait: IsJumping is already true, but the contestant has
        // not moved yet.
        rig.Game.RunFor(0.2);

        rig.Game.Engine.Destroy(rig.Standpoint(0, left: true).GameObject);
        rig.Game.RunUntil(() => jumper.IsEliminated, 1);

        Assert.Equal(1, rig.Game.Log.Count("[AIJumper] Platform destroyed mid-jump! Enabling physics..."));
        Assert.False(jumper.IsJumping);
        Assert.True(!body.IsKinematic && body.UseGravity);
        // Still close to its starting Z of -4, so the fall began at the take-off point and not
        // over the bridge.
        Assert.True(jumper.Transform.Position.Z < -3f);
        // Together with the 0.2 s below, this brackets the switch-off at 3 s after the
        // elimination.
        rig.Game.RunFor(2.9);
        // Already below the fall line, but the elimination owns the contestant now: no second switch-off, no second sound.
        Assert.True(jumper.Transform.Position.Y < -25f);
        Assert.True(jumper.GameObject.ActiveSelf);
        rig.Game.RunFor(0.2);
        Assert.False(jumper.GameObject.ActiveSelf);
        Assert.False(rig.Game.Log.Contains("Platform null on landing"));
        Assert.False(rig.Game.Log.Contains("[AIJumper] AI has fallen! Disabling object."));
        Assert.Equal(1, rig.Game.Plays(ObstacleScene.FallDeath));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_waits_after_a_landing_and_after_an_elimination_stand_still_while_paused(bool eliminated)
    {
        var (rig, jumper) = Bridge(pairs: 2);
        rig.Game.RunUntil(() => jumper.IsJumping);
        if (eliminated)
        {
            rig.Game.Engine.Destroy(rig.Standpoint(0, left: true).GameObject);
            rig.Game.RunUntil(() => jumper.IsEliminated, 1);
        }
        else
        {
            rig.Game.RunUntil(() => !jumper.IsJumping, 2);
        }

        // Time stops right at the landing or the elimination, and 5 s is longer than either wait.
        // A wait that ran on real time would be over before time resumes.
        rig.Game.Engine.Time.TimeScale = 0f;
        rig.Game.RunFor(5);

        Assert.True(jumper.GameObject.ActiveSelf);
        Assert.False(jumper.IsJumping);
        rig.Game.Engine.Time.TimeScale = 1f;
        rig.Game.StartTimeline();
        rig.Game.RunUntil(() => jumper.IsJumping || !jumper.GameObject.ActiveSelf, 4);
        // The whole wait must still lie ahead after the pause: about 2 s to the next jump, or
        // about 3 s until the eliminated contestant is switched off.
        Assert.InRange(rig.Game.Elapsed, eliminated ? 2.95 : 1.95, eliminated ? 3.05 : 2.05);
    }

    [Fact]
    public void A_break_releases_the_contestant_standing_on_the_pane_and_leaves_the_one_on_the_other_pane()
    {
        var (rig, onLeft) = Bridge(pairs: 1);
        // Gets its rows the other way round, so its first jump leads to the right pane and the two
        // contestants end up on different panes of the same pair.
        var onRight = rig.Contestant("Other", Start + new Vector3(3, 0, 0), jumper: j =>
        {
            j.leftRowTargets = rig.Row(1, left: false);
            j.rightRowTargets = rig.Row(1, left: true);
            j.iStarted = true;
        }).GetComponent<AIJumper>()!;
        rig.Game.RunUntil(() => onLeft.HasFinished && onRight.HasFinished, 5);
        var standing = onLeft.Transform.Position;
        // Made breakable only once both contestants have landed, so that the player arriving on it
        // is what breaks it.
        rig.Pane(0, left: true).isbrakeable = true;

        rig.Player(GlassBridgeRig.OnPane(0, left: true) + new Vector3(0.9f, 0, 0.9f));
        rig.Game.RunFor(0.15);

        var body = onLeft.GetComponent<Rigidbody>()!;
        Assert.True(!body.IsKinematic && body.UseGravity && onLeft.IsEliminated);
        Assert.Equal(1, rig.Game.Log.Count("[AIJumper] Platform broke underfoot! Enabling physics..."));
        Assert.True(onRight.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(onRight.IsEliminated);
        rig.Game.RunFor(1);
        Assert.True(onLeft.Transform.Position.Y < standing.Y - 2f);
        // Brings the time since the player's arrival to 0.15 + 1 + 2.1 = 3.25 s, past the 3 s
        // after which an eliminated contestant is switched off.
        rig.Game.RunFor(2.1);
        Assert.False(onLeft.GameObject.ActiveSelf);
        Assert.True(onRight.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_take_off_wait_runs_through_a_pause_and_the_jump_itself_waits_for_game_time()
    {
        var (rig, jumper) = Bridge(pairs: 1);
        rig.Game.RunUntil(() => jumper.IsJumping);
        rig.Game.Engine.Time.TimeScale = 0f;

        // One paused second outlasts the 0.4 s take-off wait, yet the position must not change
        // because the flight needs game time.
        rig.Game.RunFor(1);
        Assert.Equal(Start, jumper.Transform.Position);

        rig.Game.Engine.Time.TimeScale = 1f;
        rig.Game.StartTimeline();
        rig.Game.RunUntil(() => !jumper.IsJumping, 2);

        // Only the 0.5 s flight is left after the pause. Had the take-off wait been paused as
        // well, this would take about 0.9 s.
        Assert.InRange(rig.Game.Elapsed, 0.49, 0.55);
        Assert.True(jumper.HasFinished);
    }

    [Fact]
    public void Below_the_fall_line_a_contestant_is_switched_off_once_and_silently()
    {
        var (rig, jumper) = Bridge(pairs: 1, started: false);

        jumper.Transform.Position = new Vector3(0, -25, 0);
        // Several steps give a repeated switch-off the chance to log a second line. Unlike an
        // elimination by a lost platform, this one plays no fall sound.
        rig.Game.Step(3);

        Assert.False(jumper.GameObject.ActiveSelf);
        Assert.True(jumper.IsEliminated);
        Assert.Equal(1, rig.Game.Log.Count("[AIJumper] AI has fallen! Disabling object."));
        Assert.Empty(rig.Game.Engine.Audio.Played);
    }
}
