/*
 * Plays the colour round in a small scene built in code: three coloured platforms, a runner, a
 * blocker, the images and two labels. Round builds that scene and hands back the running
 * component; the tests then move the clock with At, RunFor or Step and look up scene objects by
 * name. At runs the game up to the given time before it calls its check, so times in a chain must
 * rise. With the durations left alone the countdown lasts 15 s, and phase 0 (all platforms there)
 * and phase 1 (the called colour alone) last 5 s each.
 */
using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;
using ObstacleCourse.Game.Obstacles;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Game.Tests.Obstacles;

public sealed class ColorRoundTests
{
    // Frames of 1/8 s add up exactly, so the phase ends fall on frames.
    private readonly TestGame _game = new(frameTime: 0.125f);

    /// <summary>
    /// The two hooks run at different moments. init runs inside the component's own setup, after
    /// the values below, so it can overwrite them; extra runs once the component exists but while
    /// the scene is still being built, so it can add objects and extend the component's lists.
    /// </summary>
    private ColorPlatformManager Round(Action<SceneBuilder, ColorPlatformManager>? extra = null, Action<ColorPlatformManager>? init = null)
    {
        ColorPlatformManager round = null!;
        // Started before the load, so that times given to At count from the beginning of the
        // countdown.
        _game.StartTimeline();
        _game.LoadScene(b =>
        {
            b.Sounds();
            SceneObject red = b.CreateObject("RedRow");
            // Red1 carries no tag itself and gets its colour from this parent, while Blue1 and
            // Green1 are tagged directly, so both ways of marking a platform are in play.
            red.Tag = "Red";
            // A box 1 high centred at -0.5 has its top at height 0, where the feet stand. The
            // three span x -1 to 1, 2 to 4 and 5 to 7, with gaps between them.
            b.Box("Red1", new Vector3(0, -0.5f, 0), new Vector3(2, 1, 2), parent: red);
            b.Box("Blue1", new Vector3(3, -0.5f, 0), new Vector3(2, 1, 2), tag: "Blue");
            b.Box("Green1", new Vector3(6, -0.5f, 0), new Vector3(2, 1, 2), tag: "Green");
            SceneObject blocker = b.CreateObject("Blocker");
            // Starts switched off, so finding it on during the countdown proves that the round put
            // it up.
            blocker.SetActive(false);
            SceneObject background = b.CreateObject("ImageBackground");
            SceneObject[] images = [b.CreateObject("RedImage"), b.CreateObject("BlueImage"), b.CreateObject("GreenImage")];
            SceneObject nav = b.CreateObject("NavMesh");
            SceneObject runner = b.Contestant("Runner", new Vector3(0, 0, 0));
            RichTextLabel name = b.CreateObject("ColorName").AddComponent<RichTextLabel>();
            RichTextLabel countdown = b.CreateObject("Countdown").AddComponent<RichTextLabel>();
            round = b.CreateObject("Round").AddComponent<ColorPlatformManager>(m =>
            {
                // The order must match the images above, because name and image belong together by
                // index.
                m.colorNames = ["Red", "Blue", "Green"];
                m.colorImages = images;
                m.startingBlocker = blocker;
                m.colorNameUI = name;
                m.countdownUI = countdown;
                m.colorImageParentBackground = background;
                m.npcs = [runner];
                m.bakedNavMeshObject = nav;
                init?.Invoke(m);
            });
            extra?.Invoke(b, round);
        });
        return round;
    }

    private string Label(string name) => _game.Find(name).GetComponent<RichTextLabel>()!.Text;

    private bool On(string name) => _game.Find(name).ActiveSelf;

    /// <summary>
    /// Asks for the state in the hierarchy, since Red1 would still count as active itself if its
    /// parent were switched off. The names come back in the order Red, Blue, Green.
    /// </summary>
    private string[] PlatformsOn => new[] { "Red1", "Blue1", "Green1" }.Where(n => _game.Find(n).ActiveInHierarchy).ToArray();

    [Fact]
    public void The_round_counts_down_calls_a_colour_drops_the_others_and_brings_them_back_with_a_new_call()
    {
        ColorPlatformManager round = Round();
        string first = "";

        _game.At(0.5, () =>
            {
                Assert.Equal("GET READY", Label("ColorName"));
                // 15 s less the 0.5 s played.
                Assert.Equal("14.5", Label("Countdown"));
                Assert.True(On("Blocker"));
                Assert.False(On("Runner"));
                Assert.Equal(0, _game.Plays(ObstacleScene.Whistle));
            })
            .At(14.875, () => Assert.False(round.hasGameStarted))
            .At(15.0, () =>
            {
                // The colour is drawn at random, so it is kept here for the later checks to
                // compare with.
                first = round.currentColor;
                Assert.True(round.hasGameStarted && round.isGameActive);
                Assert.Equal(first, Label("ColorName"));
                Assert.False(On("Blocker"));
                Assert.True(On("Runner"));
                Assert.Equal(["Red1", "Blue1", "Green1"], PlatformsOn);
                // Compares two rows of three booleans, which proves that the called colour's image
                // is on and the other two are off.
                Assert.Equal(new[] { "Red", "Blue", "Green" }.Select(c => c == first), new[] { "RedImage", "BlueImage", "GreenImage" }.Select(On));
                Assert.Equal(1, _game.Plays(ObstacleScene.Whistle));
            })
            .At(19.875, () => Assert.Equal(3, PlatformsOn.Length))
            .At(20.0, () =>
            {
                Assert.Equal(1, round.cyclePhase);
                Assert.Equal([first + "1"], PlatformsOn);
                Assert.False(On("NavMesh"));
                Assert.True(On("ImageBackground"));
                Assert.Equal("0.0", Label("Countdown"));
                // Still one: the whistle goes with a call, not with the drop.
                Assert.Equal(1, _game.Plays(ObstacleScene.Whistle));
            })
            .At(25.0, () =>
            {
                Assert.Equal(0, round.cyclePhase);
                Assert.Equal(3, PlatformsOn.Length);
                Assert.True(On("NavMesh"));
                Assert.Equal(round.currentColor, Label("ColorName"));
                Assert.Equal(2, _game.Plays(ObstacleScene.Whistle));
            });

        _game.Engine.Time.TimeScale = 0f;
        // The timer has just begun a new phase here, so any progress during the pause would show.
        float held = round.timer;
        _game.RunFor(3);
        Assert.Equal(held, round.timer);
        Assert.Equal(0, round.cyclePhase);

        _game.Engine.Time.TimeScale = 1f;
        round.StopCycling();
        // A cycle still running would drop the platforms after 5 s and bring them back after 10 s,
        // so at 12 s phase and platforms would look the same as now. The whistle count is what
        // tells them apart: it would be 3.
        _game.RunFor(12);
        Assert.Equal(0, round.cyclePhase);
        Assert.Equal(3, PlatformsOn.Length);
        Assert.Equal(2, _game.Plays(ObstacleScene.Whistle));
    }

    [Fact]
    public void A_paused_game_holds_the_countdown()
    {
        ColorPlatformManager round = Round();
        _game.RunFor(5);
        string shown = Label("Countdown");
        // The timer counts up during the countdown, so the rest is the duration minus the timer,
        // about 10 s here.
        float left = round.initialCountdownDuration - round.timer;
        _game.Engine.Time.TimeScale = 0f;
        // Longer than the whole countdown, so a clock that ignored the pause would have started
        // the round.
        _game.RunFor(20);

        Assert.False(round.hasGameStarted);
        Assert.Equal(shown, Label("Countdown"));
        Assert.True(On("Blocker"));

        // The rest of the countdown, to the frame, once the game runs again.
        _game.Engine.Time.TimeScale = 1f;
        // Stops one frame short, so that the single step below is the one that must start the
        // round.
        _game.RunFor(left - 0.125);
        Assert.False(round.hasGameStarted);
        _game.Step();
        Assert.True(round.hasGameStarted);
    }

    [Fact]
    public void The_countdown_shows_each_text_it_showed_before_without_making_it_again()
    {
        Round();
        string first = "", again = "";
        // Both moments lie 1 s into a 5 s phase 0, the first begun at 15 s and the second at 25 s,
        // so both show 4.0.
        _game.At(16.0, () => first = Label("Countdown"))
            .At(26.0, () => again = Label("Countdown"));

        Assert.Equal("4.0", first);
        Assert.Equal(first, again);
        // Checks for the very same string object, not just equal text, which holds only if the
        // text is kept and reused.
        Assert.Same(first, again);
    }

    [Fact]
    public void Calls_are_drawn_from_the_game_random_numbers_and_may_repeat()
    {
        ColorPlatformManager round = Round(init: m =>
        {
            // One frame for the countdown and one for each phase, so that many calls fit into a
            // short run.
            m.initialCountdownDuration = 0.125f;
            m.cycleDuration = 0.125f;
        });
        var calls = new List<string>();
        for (int i = 0; i < 60; i++)
        {
            // Two frames make a full cycle, a drop and a new call, so every pass reads a freshly
            // drawn colour.
            _game.Step(2);
            calls.Add(round.currentColor);
        }

        Assert.All(calls, c => Assert.Contains(c, round.colorNames));
        // Some neighbours must be equal. With even, independent draws from three colours, 60 calls
        // without any repeat would have a chance of about (2/3)^59, far below one in a billion.
        Assert.Contains(calls.Zip(calls.Skip(1)), pair => pair.First == pair.Second);
        Assert.Equal(3, calls.Distinct().Count());
    }

    [Fact]
    public void A_round_without_colour_names_says_so_once_and_stays_off()
    {
        _game.ExpectError("[ColorPlatformManager] No colour names set; the round is switched off");
        ColorPlatformManager round = Round(init: m => m.colorNames = []);
        // Runs past the 15 s at which a working round would have started, and gives a repeated
        // message 160 frames to show up.
        _game.RunFor(20);

        Assert.False(round.Enabled);
        Assert.False(round.hasGameStarted);
        Assert.Equal(1, _game.Log.Count("[ColorPlatformManager]"));
    }

    /// <summary>
    /// Columns: the case's name, what it adds to the scene, where the feet are, whether the
    /// contestant has a navigation agent, and whether it should stay. The Base boxes have their top
    /// at height 0, so feet at 4.4 and 4.6 bracket the reach of the ground check, which ends
    /// somewhere between.
    /// </summary>
    public static TheoryData<string, Action<SceneBuilder>, Vector3, bool, bool> Standings => new()
    {
        { "on a platform of the called colour", _ => { }, new Vector3(0, 0, 0), true, true },
        { "on a platform whose parent carries the called colour", b => b.Box("Step", new Vector3(0, 0.2f, 6), new Vector3(1, 0.4f, 1), parent: Tagged(b, "RedSide", "Red")), new Vector3(0, 0.4f, 6), true, true },
        { "on a base area", b => b.Box("Base", new Vector3(0, -0.5f, 10), new Vector3(2, 1, 2), tag: "Base"), new Vector3(0, 0, 10), true, true },
        { "on another colour", _ => { }, new Vector3(3, 0, 0), true, false },
        { "over nothing", _ => { }, new Vector3(0, 0, -10), true, false },
        { "with the ground 4.4 below", b => b.Box("Base", new Vector3(0, -0.5f, 10), new Vector3(2, 1, 2), tag: "Base"), new Vector3(0, 4.4f, 10), true, true },
        { "with the ground 4.6 below", b => b.Box("Base", new Vector3(0, -0.5f, 10), new Vector3(2, 1, 2), tag: "Base"), new Vector3(0, 4.6f, 10), true, false },
        { "on another colour, without a navigation agent", _ => { }, new Vector3(3, 0, 0), false, true },
    };

    /// <summary>
    /// Makes a tagged parent for a box that has no tag of its own.
    /// </summary>
    private static SceneObject Tagged(SceneBuilder b, string name, string tag)
    {
        SceneObject o = b.CreateObject(name);
        o.Tag = tag;
        return o;
    }

    [Theory]
    [MemberData(nameof(Standings))]
    public void When_the_other_colours_vanish_a_contestant_stays_or_drops_by_what_it_stands_on(string what, Action<SceneBuilder> ground, Vector3 feet, bool withAgent, bool stays)
    {
        SceneObject contestant = null!;
        Round((b, m) =>
        {
            ground(b);
            contestant = b.Contestant("Tested", feet, withAgent);
            // The list already holds the runner, so the tested contestant is appended to it.
            m.npcs = [.. m.npcs, contestant];
        }, m =>
        {
            // With a single name the draw can only give Red, which makes the expected outcome of
            // each row certain.
            m.colorNames = ["Red"];
            m.initialCountdownDuration = 0.125f;
            m.cycleDuration = 0.125f;
        });
        _game.RunUntil(() => _game.Find("Round").GetComponent<ColorPlatformManager>()!.cyclePhase == 1, 1, what);

        var body = contestant.GetComponent<Rigidbody>()!;
        // Staying means kinematic without gravity and with the agent on; dropping means the
        // reverse of all three. The row without an agent stays even over Blue, so the drop applies
        // to contestants that have one.
        Assert.Equal(stays, body.IsKinematic);
        Assert.Equal(!stays, body.UseGravity);
        if (withAgent)
        {
            Assert.Equal(stays, contestant.GetComponent<NavMeshAgent>()!.Enabled);
        }
    }
}
