using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;
using ObstacleCourse.Game.Ads;

namespace ObstacleCourse.Game.Level;

/// <summary>
/// What the death screens with Go Back and Skip share: their references, wiring, opening and closing the panel, and
/// both choices; each screen says where its choices put the player.
/// </summary>
public abstract class DeathScreenBase : Behaviour, IDeathScreen
{
    /// <summary>The ads manager, found when the screen starts; may stay empty.</summary>
    public Ads_Manager? mediation;

    [RequiredReference]
    public Button? skipLevelBtn;

    [RequiredReference]
    public Button? goBackBtn;

    [RequiredReference]
    public SceneObject? deathScreenPanel;

    protected override void Start()
    {
        mediation = Engine.FindObjectOfType<Ads_Manager>();
        deathScreenPanel!.SetActive(false);
        skipLevelBtn!.OnClick.AddListener(OnSkipLevel);
        goBackBtn!.OnClick.AddListener(OnGoBack);
    }

    public bool IsOpen => deathScreenPanel.Exists() && deathScreenPanel.ActiveSelf;

    public abstract void ShowDeathUI(Vector3 fallPoint, bool isFallDeath);

    /// <summary>
    /// Shows the panel at the given time scale and plays the fall-death or the death sound; says whether it opened.
    /// A death while the panel is up (the player falls on while a Skip's video plays) opens nothing new: stopping the
    /// game again would outlast a reward that does not restart it.
    /// </summary>
    protected bool Open(float timeScale, bool isFallDeath)
    {
        if (IsOpen)
        {
            Log.Info("[DeathUI] Already shown – this death opens nothing new");
            return false;
        }

        Engine.Time.TimeScale = timeScale;
        deathScreenPanel!.SetActive(true);
        DeathScreenSteps.TryPlayDeathSound(isFallDeath);
        return true;
    }

    /// <summary>Hides the panel with the game running, whichever way the screen closes and whichever network paid.</summary>
    protected void Close()
    {
        Engine.Time.TimeScale = 1f;
        deathScreenPanel!.SetActive(false);
    }

    /// <summary>This kind of screen's Go Back presses since the last interstitial, one count for the whole run.</summary>
    protected abstract ref int BackCount { get; }

    /// <summary>
    /// Go Back: time runs again, the back count may ask for an interstitial, the panel closes, the player returns to
    /// the last checkpoint or the level start, and the next intro skips itself once.
    /// </summary>
    private void OnGoBack()
    {
        DeathScreenSteps.CountGoBack(ref BackCount);
        Close();
        if (DeathScreenSteps.LiveCheckpointManager(Log) is not { } manager)
        {
            return;
        }

        ReturnToCheckpointOrStart(manager);

        DeathScreenSteps.SkipNextIntro(Engine);
    }

    /// <summary>Skip: time runs again and, when the screen finds it worth it, a rewarded video is asked for.</summary>
    private void OnSkipLevel()
    {
        Engine.Time.TimeScale = 1f;
        if (mediation.Exists() && SkipIsWorthAVideo())
        {
            mediation.ShowRewardedVideo(OnSkipRewarded);
        }
    }

    /// <summary>
    /// The paid Skip: the panel closes, the player moves on to the next checkpoint, or, when the coin ahead is gone by
    /// the time the video has paid, back as Go Back puts them (staying put would leave a falling player falling with
    /// the kill line disarmed); the next intro skips itself once.
    /// </summary>
    private void OnSkipRewarded()
    {
        // The second network's reward leaves the time scale as it found it.
        Close();
        if (DeathScreenSteps.LiveCheckpointManager(Log) is not { } manager)
        {
            return;
        }

        if (manager.HasNextCheckpoint)
        {
            if (MoveToNextCheckpoint(manager))
            {
                Log.Info("[DeathUI] Skipped to next checkpoint");
            }
        }
        else
        {
            Log.Warning("[DeathUI] No next checkpoint available");
            ReturnToCheckpointOrStart(manager);
        }

        DeathScreenSteps.SkipNextIntro(Engine);
    }

    /// <summary>Whether a Skip asks for its video at all: the standard screen always does.</summary>
    protected virtual bool SkipIsWorthAVideo() => true;

    /// <summary>Where this screen puts a player who goes back: the last checkpoint, or the level start without one.</summary>
    protected abstract void ReturnToCheckpointOrStart(CheckpointManager manager);

    /// <summary>Puts the player on the next checkpoint after a paid Skip; says whether the player was moved.</summary>
    protected abstract bool MoveToNextCheckpoint(CheckpointManager manager);
}
