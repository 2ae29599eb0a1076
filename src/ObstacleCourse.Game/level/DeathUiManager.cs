using System.Numerics;
using ObstacleCourse.Engine;
using static System.FormattableString;

namespace ObstacleCourse.Game.Level;

/// <summary>
/// The level's death screen: it stops the game and offers Go Back (reload at the last checkpoint, or at the
/// level's start when there is none) and Skip (after a rewarded video, move on to the next checkpoint in place).
/// </summary>
public sealed class DeathUiManager : DeathScreenBase
{
    private static readonly EngineSlot<int> BackCounter = new(static _ => 0);

    /// <summary>Opens the screen: the game stops and the death sound plays. Called by the kill zones and the kill line.</summary>
    public override void ShowDeathUI(Vector3 fallPoint, bool isFallDeath)
    {
        if (!Open(timeScale: 0f, isFallDeath))
        {
            return;
        }

        Log.Info(Invariant($"[DeathUI] Shown (fall death: {Fmt.Bool(isFallDeath)}) at {Fmt.Vec(fallPoint)}"));
    }

    protected override ref int BackCount => ref BackCounter.Of(Engine);

    protected override bool MoveToNextCheckpoint(CheckpointManager manager) => manager.SkipToNextCheckpoint();

    /// <summary>Reloads the level at its last checkpoint, or from its start when it has none: a death always ends at one of them.</summary>
    protected override void ReturnToCheckpointOrStart(CheckpointManager manager)
    {
        if (manager.HasCheckpoint)
        {
            manager.LoadCheckpoint();
            Log.Info("[DeathUI] Teleported to last checkpoint");
        }
        else
        {
            // Leaving the player where they fell would leave them falling with the kill line disarmed.
            Log.Warning("[DeathUI] No checkpoint – restarting the level from its start");
            manager.ReloadLevelFromStart();
        }
    }
}
