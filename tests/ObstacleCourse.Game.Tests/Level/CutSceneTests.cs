/*
 * Checks when a level's intro hands over to the player, and when it is skipped. WithIntro gives a
 * course a two-second timeline, and PlayerInControl reads the result from the scene. The
 * AgainStartingLevel preference links the tests: a value of 1 makes the next level start skip its
 * intro, and that start sets it back to 0.
 */
using ObstacleCourse.Engine;
using ObstacleCourse.Game.Level;

namespace ObstacleCourse.Game.Tests.Level;

public sealed class CutSceneTests
{
    private static Course WithIntro() => new(configure: o => o.IntroSeconds = 2f);

    /// <summary>
    /// Both the camera and the touch controls must be on, so a false result doesn't tell which of
    /// them is off.
    /// </summary>
    private static bool PlayerInControl(Course course) =>
        course.Game.Find("Player/Camera").ActiveSelf && course.Game.Find("TouchControls").ActiveSelf;

    [Fact]
    public void The_intro_keeps_the_camera_and_controls_off_until_its_timeline_ends()
    {
        var course = WithIntro().Load();
        course.Game.StartTimeline();

        course.Game
            .At(0.02, () =>
            {
                Assert.False(PlayerInControl(course));
                Assert.True(course.Game.Find("Intro").ActiveSelf);
            })
            .At(1.9, () => Assert.False(PlayerInControl(course)))
            .At(2.0, () =>
            {
                Assert.True(PlayerInControl(course));
                Assert.False(course.Game.Find("Intro").ActiveSelf);
            });
    }

    [Fact]
    public void The_flag_skips_the_intro_in_the_first_frame_once()
    {
        var course = WithIntro();
        course.Prefs.SetInt(LevelKeys.AgainStartingLevel, 1);

        course.Load();

        Assert.True(PlayerInControl(course));
        Assert.False(course.Game.Find("Intro").ActiveSelf);
        Assert.Equal(0, course.Key(LevelKeys.AgainStartingLevel));

        // The first load used up the flag, so this one plays the intro again.
        course.Load();
        Assert.False(PlayerInControl(course));
        Assert.True(course.Game.Find("Intro").ActiveSelf);
    }

    [Fact]
    public void Go_back_reloads_the_level_without_its_intro()
    {
        var course = WithIntro().Load();
        // Outlasts the two-second intro, so the player has control before the coin and the kill
        // zone.
        course.Game.RunFor(2.5);
        course.Collect(1).EnterKillZone();

        course.GoBack();

        Assert.True(PlayerInControl(course));
        Assert.Equal(Course.CoinPosition(1), course.Player.Transform.Position);
        Assert.Equal(0, course.Key(LevelKeys.AgainStartingLevel));
    }

    [Fact]
    public void A_skip_is_honoured_at_the_next_level_start_and_the_intro_pauses_with_the_game()
    {
        var course = WithIntro().Load();
        course.Engine.Time.TimeScale = 0f;
        // Five seconds would be ample for the intro, but at time scale 0 its timeline stands
        // still.
        course.Game.RunFor(5);
        Assert.False(PlayerInControl(course));
        course.Engine.Time.TimeScale = 1f;

        // What a granted Skip leaves behind: the flag, and no reload.
        course.Prefs.SetInt(LevelKeys.AgainStartingLevel, 1);
        course.Game.RunFor(2.5);
        // The intro ended normally in the meantime and left the flag alone; it is read at a
        // level's start, here the load of index 3.
        Assert.Equal(1, course.Key(LevelKeys.AgainStartingLevel));

        course.Load(3);
        Assert.True(PlayerInControl(course));
    }
}
