using ObstacleCourse.Engine;

namespace ObstacleCourse.Game.Characters;

/// <summary>What the two character-switch triggers share: the offer panel that pauses play, and the trigger's removal.</summary>
internal static class SwitchTriggerSteps
{
    public const string PlayerTag = "Player";

    /// <summary>
    /// The player walked in: the offer shows and play stops, with the cursor free to tap the panel, on every entry.
    /// Without a panel there is nothing to offer, which is said each time.
    /// </summary>
    public static void OnEntered(Behaviour trigger, Collider other, SceneObject? panel, string missingPanelWarning)
    {
        if (!other.CompareTag(PlayerTag))
        {
            return;
        }

        if (!panel.Exists())
        {
            trigger.Engine.Log.Warning(missingPanelWarning);
            return;
        }

        panel.SetActive(true);
        trigger.Engine.Time.TimeScale = 0f;
        trigger.Engine.Input.CursorLockState = CursorLockMode.None;
        trigger.Engine.Input.CursorVisible = true;
    }

    /// <summary>Hides the offer and lets play go on; the video, if any, is asked for only after this.</summary>
    public static void CloseOffer(Behaviour trigger, SceneObject? panel)
    {
        if (panel.Exists())
        {
            panel.SetActive(false);
        }

        trigger.Engine.Time.TimeScale = 1f;
    }

    /// <summary>Hides every model of the list that is there.</summary>
    public static void HideAll(List<SceneObject?> models)
    {
        foreach (var model in models)
        {
            if (model.Exists())
            {
                model.SetActive(false);
            }
        }
    }

    /// <summary>Removes the trigger with its container, when it has one, and everything under it.</summary>
    public static void DestroyTrigger(Behaviour trigger) =>
        trigger.Engine.Destroy(trigger.Transform.Parent is { } parent ? parent.GameObject : trigger.GameObject);
}
