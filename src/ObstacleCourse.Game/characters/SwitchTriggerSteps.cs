using ObstacleCourse.Engine;

namespace ObstacleCourse.Game.Characters;

/// <summary>What the two character-switch triggers share: the offer panel that pauses play, and the trigger's removal.</summary>
internal static class SwitchTriggerSteps
{
    public const string PlayerTag = "Player";

    /// <summary>Shows the offer and stops play, with the cursor free to tap the panel.</summary>
    public static void Offer(Behaviour trigger, SceneObject panel)
    {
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

    /// <summary>Removes the trigger with its container, when it has one, and everything under it.</summary>
    public static void DestroyTrigger(Behaviour trigger) =>
        trigger.Engine.Destroy(trigger.Transform.Parent is { } parent ? parent.GameObject : trigger.GameObject);
}
