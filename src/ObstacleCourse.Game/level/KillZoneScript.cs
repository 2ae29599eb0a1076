/*
 * Passes the position of a player entering the trigger to the scene's DeathUiManager, or logs an
 * error and plays just the death sound when none is found.
 */
using ObstacleCourse.Engine;

namespace ObstacleCourse.Game.Level;

/// <summary>A volume that kills the player who enters it: the level's death screen opens.</summary>
public sealed class KillZoneScript : Behaviour
{
    private const string PlayerTag = "Player";

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(PlayerTag))
        {
            return;
        }

        var position = other.GameObject.Transform.Position;
        // Finds the standard screen only: a level whose screen is another IDeathScreen, such as
        // Level8DeathUiManager, ends in the error branch below.
        var screen = Engine.FindObjectOfType<DeathUiManager>();
        if (screen is not null)
        {
            screen.ShowDeathUI(position, isFallDeath: false);
            return;
        }

        Log.Error("[KillZone] DeathUIManager not found in the scene!");
        DeathScreenSteps.TryPlayDeathSound(isFallDeath: false);
    }
}
