/*
 * Checks which pane of a pair is breakable and how a break runs from first contact to the pane's
 * removal. The pair draws the side while the scene loads, so a test either asks the rig for the
 * drawn side or sets isbrakeable afterwards to get a known one. Contact arms the break, the glass
 * goes 0.1 s later, and the pane object itself follows about 0.6 s after contact. The rig's frames
 * last 0.02 s, so those 0.1 s are five frames.
 */
using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Game.Obstacles;

namespace ObstacleCourse.Game.Tests.Obstacles;

public sealed class GlassBridgeTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_pair_has_exactly_one_breakable_pane_and_logs_its_choice(int seed)
    {
        var rig = new GlassBridgeRig(pairs: 4, seed: seed);

        for (int i = 0; i < 4; i++)
        {
            bool left = rig.BreakableIsLeft(i);
            // The two flags must be opposite, which rules out both a pair with no breakable pane
            // and one with two.
            Assert.NotEqual(left, rig.Pane(i, left: false).isbrakeable);
            Assert.True(rig.Game.Log.Contains($"[GlassPairManager] Glass Pair {i} - Breakable: {(left ? "LEFT" : "RIGHT")}"));
            Assert.True(rig.Game.Log.Contains($"[GlassPairManager] Left.isbrakeable = {left}, Right.isbrakeable = {!left}"));
        }
    }

    [Fact]
    public void The_breakable_side_is_drawn_anew_on_every_load()
    {
        // A set of booleans holds at most two entries, so a count of 2 means that both sides came
        // up among the twelve seeds.
        var sides = Enumerable.Range(1, 12).Select(seed => new GlassBridgeRig(pairs: 1, seed: seed).BreakableIsLeft(0)).ToHashSet();

        Assert.Equal(2, sides.Count);

        // A reload in the same run (a checkpoint restart) draws again; nothing of the last attempt is kept.
        var rig = new GlassBridgeRig(pairs: 1);
        var afterReloads = new HashSet<bool> { rig.BreakableIsLeft(0) };
        // Stops as soon as both sides have been seen. With even draws, twelve reloads would all
        // repeat the first side about once in 4096 runs, and the fixed seed makes the outcome the
        // same on each run.
        for (int reload = 0; reload < 12 && afterReloads.Count < 2; reload++)
        {
            rig.Reload();
            afterReloads.Add(rig.BreakableIsLeft(0));
        }

        Assert.Equal(2, afterReloads.Count);
    }

    [Fact]
    public void A_pair_missing_its_right_pane_logs_it_and_leaves_the_left_one_breakable()
    {
        var rig = new GlassBridgeRig(pairs: 1);
        rig.Game.ExpectError("[GlassPairManager] Glass Pair Broken is missing platform references!");
        var second = rig.Game.Engine.CreateObject("Glass Pair Broken");
        var lonely = rig.Pane(0, left: true);
        // Set by hand, so that a pair clearing or redrawing the flag in spite of its missing pane
        // would be noticed.
        lonely.isbrakeable = true;
        second.AddComponent<GlassTilePair>(p => p.leftPlatform = lonely);
        rig.Game.Step();

        Assert.Contains("[GlassPairManager] Glass Pair Broken is missing platform references!", rig.Game.Log.Errors);
        Assert.True(lonely.isbrakeable);
    }

    [Fact]
    public void Two_contacts_in_one_frame_break_the_pane_once_a_tenth_of_a_second_later()
    {
        var rig = new GlassBridgeRig(pairs: 1);
        bool left = rig.BreakableIsLeft(0);
        var pane = rig.Pane(0, left);
        // Both bodies start well away from the bridge and are moved together below, so that their
        // contacts fall in the same frame.
        var player = rig.Player(new Vector3(10, 0, 0));
        var npc = rig.Contestant("Runner", new Vector3(10, 5, 0));
        var piece = rig.Piece(0, left);
        // Fetched now, because the break destroys the standpoint and the check below needs the old
        // reference to ask whether it still exists.
        var standpoint = rig.Standpoint(0, left);

        player.Transform.Position = GlassBridgeRig.OnPane(0, left);
        // The sphere has a radius of 0.4, so raising it by 0.4 puts its underside level with the
        // player's feet; the sideways shift keeps it over the pane, which reaches 1 m from its
        // centre.
        npc.Transform.Position = GlassBridgeRig.OnPane(0, left) + new Vector3(0.8f, 0.4f, -0.8f);
        // The contact happens in this step, so time 0 of the timeline is the moment the break was
        // armed.
        rig.Game.Step().StartTimeline();

        Assert.Equal(1, rig.Game.Log.Count("[BrakeAblePlatform] Breaking platform BrakeablePlatform" + (left ? "Left" : "Right")));
        // The contestant steps off and back on while the break is armed: still one break.
        rig.Game.At(0.04, () => npc.Transform.Position = new Vector3(10, 5, 0))
            .At(0.06, () => npc.Transform.Position = GlassBridgeRig.OnPane(0, left) + new Vector3(0.8f, 0.4f, -0.8f))
            .At(0.08, () => Assert.True(piece.ActiveSelf))
            .At(0.1, () =>
            {
                Assert.False(piece.ActiveSelf);
                Assert.False(standpoint.Exists());
                Assert.Null(pane.GetComponent<Renderer>());
                Assert.Null(pane.GetComponent<MeshFilter>());
                Assert.False(pane.GetComponent<BoxCollider>()!.Enabled);
                Assert.True(rig.Game.Log.Contains("[BrakeAblePlatform] Standpoint destroyed - AI will detect null target"));
            })
            .At(0.58, () => Assert.True(pane.GameObject.Exists()))
            .At(0.62, () => Assert.False(pane.GameObject.Exists()))
            .RunFor(1);
        Assert.Equal(1, rig.Game.Log.Count("Breaking platform"));
        Assert.Equal(1, rig.Game.Plays(ObstacleScene.GlassBreak));
        // With the glass gone nothing stops the move: from 0.05 down by 1 gives -0.95.
        player.Move(new Vector3(0, -1, 0));
        Assert.Equal(-0.95f, player.Transform.Position.Y, 1e-3f);
    }

    [Fact]
    public void The_break_comes_on_time_while_the_game_is_paused()
    {
        var rig = new GlassBridgeRig(pairs: 1);
        bool left = rig.BreakableIsLeft(0);
        var player = rig.Player(new Vector3(10, 0, 0));
        player.Transform.Position = GlassBridgeRig.OnPane(0, left);
        rig.Game.Step().StartTimeline();

        // Paused after contact, with the break already armed. The glass must still go after 0.1 s,
        // so that delay does not follow the game clock, while the pane's removal does and is still
        // pending at 1 s.
        rig.Game.Engine.Time.TimeScale = 0f;

        rig.Game.At(0.1, () => Assert.False(rig.Piece(0, left).ActiveSelf))
            .At(1.0, () => Assert.True(rig.Pane(0, left).GameObject.Exists()));
    }

    [Theory]
    [InlineData("Player", true, true)]
    [InlineData("NPC", true, true)]
    [InlineData("Untagged", true, false)]
    [InlineData("Coin", true, false)]
    [InlineData("Player", false, false)]
    [InlineData("NPC", false, false)]
    public void Only_the_player_or_a_contestant_breaks_a_breakable_pane(string tag, bool breakable, bool breaks)
    {
        var rig = new GlassBridgeRig(pairs: 1);
        var pane = rig.Pane(0, left: true);
        // Overrides the side the pair drew, so the left pane's state is the one in the table.
        pane.isbrakeable = breakable;
        rig.Contestant("Visitor", GlassBridgeRig.OnPane(0, left: true) + new Vector3(0, 0.4f, 0), tag);

        // Long enough for the 0.1 s delay, yet short of the pane's removal, since the piece is
        // looked up through the pane afterwards.
        rig.Game.RunFor(0.5);

        Assert.Equal(breaks, !rig.Piece(0, left: true).ActiveSelf);
        Assert.Equal(breaks ? 1 : 0, rig.Game.Log.Count("Breaking platform"));
    }

    [Fact]
    public void A_break_effect_is_copied_at_the_pane_and_removed_three_seconds_later()
    {
        var rig = new GlassBridgeRig(pairs: 1);
        var effect = rig.Game.Engine.CreateTemplate("GlassShards");
        var pane = rig.Pane(0, left: true);
        pane.isbrakeable = true;
        pane.breakParticleEffect = effect;
        rig.Player(GlassBridgeRig.OnPane(0, left: true));
        rig.Game.Step().StartTimeline();

        rig.Game.At(0.12, () =>
            {
                // The copy has the template's name. The search passes over the template itself, or
                // the last check could not find nothing.
                var copy = rig.Game.Engine.Find("GlassShards");
                Assert.NotNull(copy);
                Assert.Equal(pane.Transform.Position, copy.Transform.Position);
                // The copy appears at about 0.1 s and lives for 3 s, so it is gone by 3.2 s.
                Assert.True(rig.Game.Log.Contains("[BrakeAblePlatform] Break particle spawned"));
            })
            .At(3.2, () => Assert.Null(rig.Game.Engine.Find("GlassShards")));
    }

    [Fact]
    public void A_pane_missing_its_pieces_standpoint_and_look_still_breaks_what_it_has()
    {
        var rig = new GlassBridgeRig(pairs: 1);
        var pane = rig.Pane(0, left: true);
        pane.isbrakeable = true;
        // Kept before the piece is destroyed, so that the list below can hold both an empty slot
        // and a reference to a destroyed piece. The break has to get past both.
        var piece = pane.pices[0];
        rig.Game.Engine.Destroy(rig.Piece(0, left: true));
        rig.Game.Engine.Destroy(pane.standpoint!.GameObject);
        // Lets the two removals take effect before anything touches the pane.
        rig.Game.Step();
        pane.pices = [null, piece];

        rig.Player(GlassBridgeRig.OnPane(0, left: true));
        rig.Game.RunFor(0.2);

        Assert.False(pane.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(1, rig.Game.Plays(ObstacleScene.GlassBreak));
        Assert.False(rig.Game.Log.Contains("Standpoint destroyed"));
        Assert.Empty(rig.Game.Log.Errors);
        // Brings the time since contact to about 0.7 s, past the pane's removal.
        rig.Game.RunFor(0.5);
        Assert.False(pane.GameObject.Exists());
    }
}
