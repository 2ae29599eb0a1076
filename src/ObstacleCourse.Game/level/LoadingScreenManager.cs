using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;

namespace ObstacleCourse.Game.Level;

/// <summary>
/// A loading bar and a "Loading" label with cycling dots, run for a fixed time each time the panel is shown. It is
/// a timed display only: the loads themselves and their wait belong to the scene flow.
/// </summary>
public sealed class LoadingScreenManager : Behaviour
{
    private const string LoadingLabel = "Loading";
    private const string CompleteLabel = "Loading Complete!";

    /// <summary>Dots per second of the label, and how many make a full cycle before it starts again empty.</summary>
    private const int DotsPerSecond = 3;
    private const int DotCycle = 4;

    public Slider? progressSlider;
    public RichTextLabel? loadingText;
    [Range(0, FieldLimits.Hour)]
    public float loadingDuration = 3f;

    private float elapsedTime;
    private bool isLoading;

    protected override void OnEnable() => StartLoading();

    protected override void Start()
    {
        if (progressSlider is not null)
        {
            progressSlider.Value = 0f;
        }
    }

    protected override void Update()
    {
        if (!isLoading)
        {
            return;
        }

        elapsedTime += Time.DeltaTime;
        float progress = Math.Clamp(elapsedTime / loadingDuration, 0f, 1f);
        if (progressSlider is not null)
        {
            progressSlider.Value = progress;
            Log.Info("Loading Progress: " + Fmt.Num(progress));
        }

        if (loadingText is not null)
        {
            int dots = (int)(elapsedTime * DotsPerSecond) % DotCycle;
            loadingText.Text = LoadingLabel + new string('.', dots);
        }

        if (progress >= 1f)
        {
            isLoading = false;
            if (loadingText is not null)
            {
                loadingText.Text = CompleteLabel;
            }
        }
    }

    public void StartLoading()
    {
        isLoading = true;
        elapsedTime = 0f;
        if (progressSlider is not null)
        {
            progressSlider.Value = 0f;
        }
    }

    public void StopLoading() => isLoading = false;
}
