/*
 * Shows the active scene's checkpoint progress on a label and a slider, worked out from the last
 * coin ID in the preferences. The collect event passes no coin, so each redraw reads the stored ID
 * afresh; it must be stored before the event is raised, or the display lags behind. The
 * subscription lasts while the component is enabled, and enabling redraws at once.
 */
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;

namespace ObstacleCourse.Game.Level;

/// <summary>
/// How far the player has come in the level: "{passed}/{total}" and a slider, redrawn when a checkpoint coin is
/// collected and when the display is enabled.
/// </summary>
public sealed class ProgressUIManager : Behaviour
{
    // Set by the scene data, which writes editor fields directly.
#pragma warning disable CS0649
    [SerializeField]
    private RichTextLabel? progressText;

    [SerializeField]
    private Slider? progressSlider;
#pragma warning restore CS0649

    [SerializeField]
    [Range(0, FieldLimits.Count)]
    private int totalCheckpoints = 50;

    /// <summary>
    /// The coin ID that counts as zero progress: with the defaults, coin 1 shows 0/50 and coin 51
    /// shows 50/50.
    /// </summary>
    [SerializeField]
    [Range(0, FieldLimits.Count)]
    private int startCoinID = 1;

    [SerializeField]
    [Range(0, 1)]
    private Color completedColor = new(0f, 1f, 0f, 1f);

    [SerializeField]
    [Range(0, 1)]
    private Color normalColor = new(1f, 1f, 1f, 1f);

    protected override void Start()
    {
        if (progressSlider is not null)
        {
            // Display only: the player cannot drag it.
            progressSlider.Interactable = false;
        }
    }

    protected override void OnEnable()
    {
        // Removing an absent handler does nothing, so this pair leaves one subscription, not two.
        CoinCheckpoint.OnCoinCollected -= UpdateProgressUI;
        CoinCheckpoint.OnCoinCollected += UpdateProgressUI;
        UpdateProgressUI();
        Log.Info("[ProgressUI] Subscribed to CoinCheckpoint.OnCoinCollected");
    }

    protected override void OnDisable()
    {
        CoinCheckpoint.OnCoinCollected -= UpdateProgressUI;
        Log.Info("[ProgressUI] Unsubscribed from CoinCheckpoint.OnCoinCollected");
    }

    /// <summary>
    /// The event is static, so a leftover handler would keep the destroyed display referenced and
    /// called.
    /// </summary>
    protected override void OnDestroy() => CoinCheckpoint.OnCoinCollected -= UpdateProgressUI;

    private void UpdateProgressUI()
    {
        int buildIndex = Scenes.ActiveScene.BuildIndex;
        int last = Engine.Prefs.GetInt(LevelKeys.LevelLastCoinId(buildIndex), 0);
        // The long subtraction cannot overflow. With no coin, 0 - 1 = -1 is raised to 0; IDs past
        // the end stop at the total.
        int shown = (int)Math.Min(Math.Max((long)last - startCoinID, 0L), totalCheckpoints);
        if (progressText is not null)
        {
            progressText.Text = Fmt.F("{0}/{1}", shown, totalCheckpoints);
        }

        if (progressSlider is not null)
        {
            progressSlider.MaxValue = totalCheckpoints;
            progressSlider.Value = shown;
        }

        if (progressText is not null)
        {
            // A total of 0 also gets the completed colour, since 0 >= 0.
            progressText.Color = shown >= totalCheckpoints ? completedColor : normalColor;
        }

        Log.Info($"[ProgressUI] UpdateProgressUI called - Scene {buildIndex}: LastCoinID={last}, Display={shown}/{totalCheckpoints}");
    }
}
