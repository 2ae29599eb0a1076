/*
 * Plays the consent step in simulated time, from the stored answer through the panel and splash to
 * the main menu. The constructor starts a run on an in-memory phone, and a test can start another
 * on the same phone to see what was kept. Tests load scene 0, press buttons by their scene path,
 * and read the panel, the bar and the active scene. Game statics are reset before each run and
 * after each test, so no run sees another's state.
 */
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;
using ObstacleCourse.Game;
using ObstacleCourse.Game.Ads;
using ObstacleCourse.Host;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Host.Tests;

/// <summary>The consent step of the shipped splash scene, loaded from its file.</summary>
public sealed class AdsConsentFirstControllerTests : IDisposable
{
    private const string PrefsPath = "/phone/prefs.json";

    /// <summary>The phone's storage, kept across runs of the game.</summary>
    private readonly MemoryFileSystem _phone = new();

    private TestGame _game;

    public AdsConsentFirstControllerTests() => _game = StartRun();

    /// <summary>
    /// Gives back what Click returns, so a test can tell a press that took effect from one on a
    /// button that no longer answers.
    /// </summary>
    private bool Press(string button) => _game.Find("Canvas/ConsentPanel/" + button + "Button").GetComponent<Button>()!.Click();

    /// <summary>
    /// Looked up on each use, because a test may replace the game with a new run.
    /// </summary>
    private SceneObject Splash => _game.Find("Canvas/Splash");

    private SceneObject ConsentPanel => _game.Find("Canvas/ConsentPanel");

    private Image Bar => _game.Find("Canvas/Splash/FillBar").GetComponent<Image>()!;

    private int ActiveBuildIndex => _game.Engine.Scenes.ActiveScene.BuildIndex;

    /// <summary>
    /// The order matters: statics are cleared before the game exists, and stored answers are put in
    /// the preferences before the game is installed on the engine, so its code starts with them in
    /// place.
    /// </summary>
    private TestGame StartRun(Action<PreferenceStore>? stored = null)
    {
        GameStatics.ResetAll();
        var game = new TestGame(frameTime: 0.05f);
        var prefs = game.Engine.UsePreferences(PrefsPath, _phone);
        stored?.Invoke(prefs);
        GameBoot.Install(game.Engine, GameContent.Load(BundledContent.Folder));
        return game;
    }

    public void Dispose() => GameStatics.ResetAll();

    [Fact]
    public void With_an_empty_store_the_consent_panel_shows_and_nothing_loads_until_accepted()
    {
        _game.Load(0).StartTimeline();

        Assert.True(ConsentPanel.ActiveSelf);
        Assert.False(Splash.ActiveSelf);
        _game.At(30.0, () =>
        {
            Assert.Equal(0, ActiveBuildIndex);
            Assert.False(_game.Engine.Scenes.LoadPending);
            Assert.Equal(0f, Bar.FillAmount);
        });
    }

    [Fact]
    public void After_accepting_the_bar_fills_over_5_s_and_the_main_menu_loads_at_that_moment()
    {
        // The three seconds before the press must not count towards the fill; the timeline below
        // starts only after accepting.
        _game.Load(0).RunFor(3);
        Assert.True(Press("Accept"));

        Assert.Equal(1, _game.Engine.Prefs.GetInt("ConsentAd"));
        Assert.True(Splash.ActiveSelf);
        Assert.False(ConsentPanel.ActiveSelf);
        // The panel is hidden by now, so a second press must do nothing.
        Assert.False(Press("Accept"));
        // The bar does not fill evenly: half the time gives 0.75, not 0.5. The check at 4.95 is
        // one 0.05 s frame before the end, so it catches a load requested too early.
        _game.StartTimeline()
            .At(2.5, () => Assert.Equal(0.75f, Bar.FillAmount, 3))
            .At(4.95, () =>
            {
                Assert.True(Bar.FillAmount < 1f);
                Assert.False(_game.Engine.Scenes.LoadPending);
            })
            .At(5.0, () =>
            {
                Assert.Equal(1f, Bar.FillAmount);
                Assert.True(_game.Engine.Scenes.LoadPending);
            });

        // The load is only pending at 5.0; the scene changes in the following frame, which is why
        // other tests look for the menu slightly after 5 s.
        _game.Step();
        Assert.Equal(1, ActiveBuildIndex);
    }

    [Fact]
    public void The_answer_is_not_saved_by_itself_but_the_next_save_keeps_it_and_the_next_run_goes_straight_to_the_splash()
    {
        _game.Load(0);
        Assert.True(Press("Accept"));
        Assert.True(_game.Engine.Prefs.Dirty);
        Assert.False(_phone.Exists(PrefsPath));
        // Shutdown is the save here: the file does not exist before it, and the next run reads the
        // answer from the same phone.
        _game.Engine.Shutdown();

        _game = StartRun();
        _game.Load(0).StartTimeline();

        Assert.True(Splash.ActiveSelf);
        Assert.False(ConsentPanel.ActiveSelf);
        _game.At(5.05, () => Assert.Equal(1, ActiveBuildIndex));
    }

    /// <summary>
    /// A stored 0 shows the panel, just as an empty store does.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(-1, true)]
    [InlineData(0, false)]
    public void Any_stored_answer_but_0_counts_as_accepted(int stored, bool splash)
    {
        _game = StartRun(p => p.SetInt("ConsentAd", stored));
        _game.Load(0);

        Assert.Equal(splash, Splash.ActiveSelf);
        Assert.Equal(!splash, ConsentPanel.ActiveSelf);
    }

    [Fact]
    public void The_first_frame_restores_the_time_scale()
    {
        _game.Engine.Time.TimeScale = 0f;
        _game.Load(0);
        Assert.Equal(1f, _game.Engine.Time.TimeScale);
    }

    [Fact]
    public void The_consent_panel_links_open_the_privacy_page_and_an_empty_address_and_leave_the_panel_up()
    {
        _game.Load(0);

        Assert.True(Press("Privacy"));
        Assert.True(Press("MoreGames"));

        Assert.Equal(["https://www.example.com/obstacle-course/privacy", ""], _game.Engine.Device.OpenedUrls);
        Assert.True(ConsentPanel.ActiveSelf);
        Assert.False(Splash.ActiveSelf);
    }

    // Built in code: the shipped splash wires every panel, so only a fixture shows the controller without them.
    [Fact]
    public void Missing_panels_and_bar_are_logged_and_the_menu_still_loads()
    {
        var game = new TestGame(frameTime: 0.05f);
        game.Engine.Prefs.SetInt("ConsentAd", 1);
        // Scenes are numbered in the order they are added, so the consent scene must come first
        // for the menu to have index 1.
        game.AddScene("Consent", s => s.CreateObject("Consent").AddComponent<AdsConsentFirstController>());
        game.AddScene("MainMenu", _ => { });

        game.Load(0).RunFor(5.1);

        Assert.Equal(1, game.Engine.Scenes.ActiveScene.BuildIndex);
        Assert.True(game.Log.Contains("[AdsConsentFirstController] userSplash is not assigned"));
        Assert.True(game.Log.Contains("[AdsConsentFirstController] No fill bar assigned; the splash shows no progress"));
    }
}
