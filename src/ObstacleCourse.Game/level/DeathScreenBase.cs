using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;
using ObstacleCourse.Game.Ads;

namespace ObstacleCourse.Game.Level;

/// <summary>What the death screens with Go Back and Skip share: their references, and wiring, opening and closing the panel.</summary>
public abstract class DeathScreenBase : Behaviour, IDeathScreen
{
    /// <summary>The ads manager, found when the screen starts; may stay empty.</summary>
    public Ads_Manager? mediation;

    /// <summary>UI Buttons.</summary>
    [RequiredReference]
    public Button? skipLevelBtn;

    [RequiredReference]
    public Button? goBackBtn;

    /// <summary>Panel to Show/Hide.</summary>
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

    protected abstract void OnGoBack();

    /// <summary>
    /// Go Back as both screens play it: time runs again, the back count may ask for an interstitial, the panel closes,
    /// the player returns to the last checkpoint or the level start, and the next intro skips itself once.
    /// </summary>
    protected void GoBack(ref int backCounter)
    {
        DeathScreenSteps.CountGoBack(ref backCounter);
        Close();
        if (DeathScreenSteps.LiveCheckpointManager(Log) is not { } manager)
        {
            return;
        }

        ReturnToCheckpointOrStart(manager);

        DeathScreenSteps.SkipNextIntro(Engine);
    }

    /// <summary>Where this screen puts a player who goes back: the last checkpoint, or the level start without one.</summary>
    protected abstract void ReturnToCheckpointOrStart(CheckpointManager manager);

    protected abstract void OnSkipLevel();
}
