/*
 * Tests two displays: the loading panel with its bar and dotted label, and the level's coin
 * progress. LoadingPanel builds a small scene with a timeline, and Text and Bar read what it shows
 * at chosen times. The progress tests use a MainRoadRig instead, store a last coin number in the
 * preferences and compare the text, colour and slider. They raise the coin event by hand, so
 * listening can be tested without touching a coin.
 */
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;
using ObstacleCourse.Game.Level;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Game.Tests.MainRoad;

public sealed class LoadingAndProgressTests
{
    private const int Level1 = MainRoadRig.FirstLevelIndex;

    /// <summary>Frames of 1/64 s add up exactly, so the label's thirds of a second fall on known frames.</summary>
    private static (TestGame Game, SceneObject Panel) LoadingPanel(Action<LoadingScreenManager>? init = null)
    {
        var game = new TestGame(frameTime: 1f / 64f);
        SceneObject? panel = null;
        // Started before the scene loads, so the times given to At count from the moment the panel
        // begins loading.
        game.StartTimeline();
        game.LoadScene(b =>
        {
            panel = b.CreateObject("Loading Panel");
            var slider = b.CreateObject("Loading Slider", panel).AddComponent<Slider>();
            var text = b.CreateObject("Loading Text", panel).AddComponent<RichTextLabel>();
            panel.AddComponent<LoadingScreenManager>(l =>
            {
                l.progressSlider = slider;
                l.loadingText = text;
                // Runs after the slider and text are assigned, so a test can override any setting.
                init?.Invoke(l);
            });
        });
        return (game, panel!);
    }

    private static string Text(TestGame game) => game.Find("Loading Text").GetComponent<RichTextLabel>()!.Text;

    private static float Bar(TestGame game) => game.Find("Loading Slider").GetComponent<Slider>()!.Value;

    [Fact]
    public void The_label_gains_a_dot_every_third_of_a_second_and_starts_again_after_three()
    {
        var (game, _) = LoadingPanel();

        // Dots are added at about 0.33, 0.67 and 1 s, and the label is bare again from about 1.33
        // s. At 1.5 s the bar is half full, as the default duration is 3 s.
        game.At(0.25, () => Assert.Equal("Loading", Text(game)))
            .At(0.5, () => Assert.Equal("Loading.", Text(game)))
            .At(0.75, () => Assert.Equal("Loading..", Text(game)))
            .At(1.0, () => Assert.Equal("Loading...", Text(game)))
            .At(1.4, () => Assert.Equal("Loading", Text(game)))
            .At(1.5, () =>
            {
                Assert.Equal(0.5f, Bar(game));
                Assert.True(game.Log.Contains("Loading Progress: 0.5"));
            });
    }

    [Fact]
    public void The_bar_fills_in_the_loading_duration_then_says_complete_and_stops()
    {
        var (game, _) = LoadingPanel();

        // This is 3 s less one frame of 1/64 s, so completion must come on the exact frame and not
        // earlier.
        game.At(2.984375, () => Assert.NotEqual("Loading Complete!", Text(game)))
            .At(3.0, () =>
            {
                Assert.Equal(1f, Bar(game));
                Assert.Equal("Loading Complete!", Text(game));
            });
        // Counted once the bar is full; an unchanged count a second later shows that the bar has
        // stopped updating.
        int lines = game.Log.Count("Loading Progress: ");
        game.RunFor(1);

        Assert.Equal(lines, game.Log.Count("Loading Progress: "));
        Assert.Equal("Loading Complete!", Text(game));
    }

    [Fact]
    public void Showing_the_panel_again_restarts_the_bar_from_zero()
    {
        var (game, panel) = LoadingPanel();
        game.RunFor(3.5);

        panel.SetActive(false);
        panel.SetActive(true);
        // No frame has run since the panel was shown, so the reset must happen as it is enabled.
        Assert.Equal(0f, Bar(game));
        game.RunFor(1.5);

        Assert.Equal(0.5f, Bar(game));
        Assert.Equal("Loading", Text(game));
    }

    [Fact]
    public void A_stopped_bar_keeps_what_it_shows_and_a_paused_game_holds_it()
    {
        var (game, _) = LoadingPanel(l => l.loadingDuration = 2f);
        // With a duration of 2 s, half a second gives 0.25. The 2 s that follow run at time scale
        // 0 and add nothing.
        game.At(0.5, () => game.Engine.Time.TimeScale = 0f);
        game.RunFor(2);
        Assert.Equal(0.25f, Bar(game));
        game.Engine.Time.TimeScale = 1f;

        // Time is running again by now, so it is the stop, not the pause, that holds the bar and
        // label for the next 3 s.
        game.Find("Loading Panel").GetComponent<LoadingScreenManager>()!.StopLoading();
        game.RunFor(3);

        Assert.Equal(0.25f, Bar(game));
        Assert.Equal("Loading.", Text(game));
    }

    [Fact]
    public void Without_a_slider_the_bar_runs_silently()
    {
        var game = new TestGame(frameTime: 1f / 64f);
        game.LoadScene(b =>
        {
            var text = b.CreateObject("Loading Text").AddComponent<RichTextLabel>();
            b.CreateObject("Loading Panel").AddComponent<LoadingScreenManager>(l => l.loadingText = text);
        });

        game.RunFor(3.1);

        Assert.Equal("Loading Complete!", Text(game));
        Assert.False(game.Log.Contains("Loading Progress: "));
    }

    /// <summary>
    /// The number shown is the last coin minus 1, kept between 0 and 50: coin 2 gives 1, coin 80
    /// gives 50 and a missing key gives 0. The int.MinValue row guards against overflow, since
    /// subtracting 1 could wrap round to a huge positive number and show a full bar.
    /// </summary>
    [Theory]
    [InlineData(null, "0/50", false)]
    [InlineData(1, "0/50", false)]
    [InlineData(2, "1/50", false)]
    [InlineData(50, "49/50", false)]
    [InlineData(51, "50/50", true)]
    [InlineData(80, "50/50", true)]
    [InlineData(-7, "0/50", false)]
    [InlineData(int.MinValue, "0/50", false)]
    public void The_display_counts_coins_passed_beyond_the_start_coin_up_to_the_total(int? lastCoin, string shown, bool complete)
    {
        var rig = new MainRoadRig();
        if (lastCoin is { } c)
        {
            rig.Prefs.SetInt($"Level_{Level1}_LastCoinID", c);
        }

        rig.StartInLevel(Level1);

        Assert.Equal(shown, rig.Label("Progress Text"));
        Assert.Equal(complete ? new Color(0, 1, 0, 1) : new Color(1, 1, 1, 1), rig.Get<RichTextLabel>("Progress Text").Color);
        var slider = rig.Get<Slider>("Progress Slider");
        Assert.Equal(50f, slider.MaxValue);
        Assert.Equal(float.Parse(shown.Split('/')[0], System.Globalization.CultureInfo.InvariantCulture), slider.Value);
        Assert.False(slider.Interactable);
    }

    [Fact]
    public void A_collected_coin_redraws_the_display_once_however_often_it_was_shown()
    {
        var rig = new MainRoadRig().StartInLevel(Level1);
        var progress = rig.Find("Progress");
        // Hiding and showing twice would leave extra listeners behind if hiding did not remove
        // them, and the one event below would then redraw more than once.
        progress.SetActive(false);
        progress.SetActive(true);
        progress.SetActive(false);
        progress.SetActive(true);
        rig.Prefs.SetInt($"Level_{Level1}_LastCoinID", 4);
        // Showing the display may redraw it too, so the count is taken just before the event.
        int before = rig.Log.Count("[ProgressUI] UpdateProgressUI called");

        CoinCheckpoint.RaiseCoinCollected();

        Assert.Equal(before + 1, rig.Log.Count("[ProgressUI] UpdateProgressUI called"));
        Assert.Equal("3/50", rig.Label("Progress Text"));
        Assert.Equal($"[ProgressUI] UpdateProgressUI called - Scene {Level1}: LastCoinID=4, Display=3/50", rig.Log.Lines.Last(l => l.StartsWith("[ProgressUI] UpdateProgressUI", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_hidden_or_unloaded_display_no_longer_listens()
    {
        var rig = new MainRoadRig().StartInLevel(Level1);
        rig.Find("Progress").SetActive(false);
        rig.Prefs.SetInt($"Level_{Level1}_LastCoinID", 9);

        CoinCheckpoint.RaiseCoinCollected();
        // Coin 9 is stored, so a display still listening would show 8/50.
        Assert.Equal("0/50", rig.Label("Progress Text"));

        rig.Game.Load(MainRoadRig.MenuIndex);
        // The label went with the level, so the log is used to show that no redraw took place.
        int before = rig.Log.Count("[ProgressUI] UpdateProgressUI called");
        CoinCheckpoint.RaiseCoinCollected();

        Assert.Equal(before, rig.Log.Count("[ProgressUI] UpdateProgressUI called"));
        Assert.Empty(rig.Log.Errors);
    }
}
