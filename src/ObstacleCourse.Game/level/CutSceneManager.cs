using ObstacleCourse.Engine;

namespace ObstacleCourse.Game.Level;

/// <summary>
/// The level's intro cutscene: while the timeline plays the player's camera and touch controls are off; when it
/// stops they come on and the cutscene goes away. After a death-screen choice the next start skips it once.
/// </summary>
public sealed class CutSceneManager : Behaviour
{
    // Set by the scene data, which writes editor fields directly.
#pragma warning disable CS0649
    [SerializeField]
    private SceneObject? playerCam;

    [SerializeField]
    private SceneObject? touchControlsRig;

    [SerializeField]
    private TimelinePlayer? cutScene;
#pragma warning restore CS0649

    /// <summary>The intro has stopped: the player takes over. The stopped player is not used.</summary>
    public void StartPlyaer(TimelinePlayer director)
    {
        _ = director;
        playerCam?.SetActive(true);
        touchControlsRig?.SetActive(true);
        cutScene?.GameObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        if (cutScene is not null)
        {
            cutScene.Stopped += StartPlyaer;
        }
    }

    protected override void OnDisable()
    {
        if (cutScene is not null)
        {
            cutScene.Stopped -= StartPlyaer;
        }
    }

    protected override void Start()
    {
        playerCam?.SetActive(false);
        touchControlsRig?.SetActive(false);
        if (Engine.Prefs.GetInt(LevelKeys.AgainStartingLevel) == 1)
        {
            cutScene?.Stop();
            Engine.Prefs.SetInt(LevelKeys.AgainStartingLevel, 0);
        }
    }
}
