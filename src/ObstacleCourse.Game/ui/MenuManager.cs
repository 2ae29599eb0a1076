using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;
using ObstacleCourse.Game.Ads;
using ObstacleCourse.Game.Level;
using static ObstacleCourse.Game.UI.Panels;

namespace ObstacleCourse.Game.UI;

/// <summary>
/// A level's own menu: pause and resume, the level-end reward panel, and the once-per-installation store review
/// request 30 s of game time into the level. Pause is offered only while the game runs with no death screen up: a
/// resume over a panel that stopped the game would start it behind that panel, and a death screen's buttons taken
/// behind the pause panel would start it behind this one.
/// </summary>
public sealed class MenuManager : Behaviour
{
    private const string RequestReviewKey = "RequestReview";
    private const float ReviewDelaySeconds = 30f;

    // Set by the scene data, which writes editor fields directly.
#pragma warning disable CS0649
    [SerializeField]
    private SceneObject? pausePanel;

    [SerializeField]
    private SceneObject? rewardPanel;

    [SerializeField]
    private Button? pauseButton;

    [SerializeField]
    private Button? resumeButton;
#pragma warning restore CS0649

    private List<IDeathScreen> deathScreens = [];

    private bool PauseOffered => Time.TimeScale > 0f && !deathScreens.Exists(s => s is Behaviour b && b.Exists() && s.IsOpen);

    protected override void Start()
    {
        deathScreens = Engine.FindObjectsOfType<IDeathScreen>();

        // Game time: the wait stands still while a panel or death screen holds the time scale at 0.
        Invoke(nameof(RequestReview), ReviewDelaySeconds);
        Show(pausePanel, false);
        Show(rewardPanel, false);
        pauseButton?.OnClick.AddListener(ShowPauseMenu);
        resumeButton?.OnClick.AddListener(HidePauseMenu);
    }

    protected override void LateUpdate()
    {
        if (pauseButton.Exists())
        {
            pauseButton.Interactable = PauseOffered;
        }
    }

    protected override void OnDestroy()
    {
        pauseButton?.OnClick.RemoveListener(ShowPauseMenu);
        resumeButton?.OnClick.RemoveListener(HidePauseMenu);
    }

    public void ShowRewardPanel()
    {
        Show(rewardPanel, true);
        Time.TimeScale = 0f;
    }

    public void RequestReview()
    {
        var prefs = Engine.Prefs;
        if (prefs.GetInt(RequestReviewKey, 0) != 0)
        {
            return;
        }

        // Used up before the review component is looked up: the one chance is spent even when none is there.
        prefs.SetInt(RequestReviewKey, 1);
        var review = GoogleReviewAndUpdate.Instace;
        if (review.Exists())
        {
            review.RequestReview();
        }
    }

    private void ShowPauseMenu()
    {
        // A tap in the frame a panel stopped the game, before the button has caught up.
        if (!PauseOffered)
        {
            return;
        }

        Show(pausePanel, true);
        Time.TimeScale = 0f;
    }

    private void HidePauseMenu()
    {
        Show(pausePanel, false);
        Time.TimeScale = 1f;
    }
}
