using ObstacleCourse.Engine;

namespace ObstacleCourse.Game.Obstacles;

/// <summary>Shows a panel placed in the scene (a hint, a message) whenever the player walks into this trigger volume.</summary>
public sealed class ShowPanelOnTrigger : Behaviour
{
    /// <summary>The panel to show ("Assign the Panel to Show").</summary>
    public SceneObject? panelToShow;

    protected override void Start()
    {
        if (panelToShow.Exists())
        {
            panelToShow.SetActive(false);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || !panelToShow.Exists())
        {
            return;
        }

        panelToShow.SetActive(true);
        Log.Info("Player entered trigger → Panel shown");
    }
}
