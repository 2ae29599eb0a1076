using ObstacleCourse.Engine;
using static System.FormattableString;

namespace ObstacleCourse.Game.Level;

/// <summary>
/// The kill line under the player: falling below it opens the death screen, or, in a level without one,
/// returns the player to the last checkpoint (or the level's start).
/// </summary>
public sealed class FallRestart : Behaviour
{
    /// <summary>If player's Y drops below this value → restart.</summary>
    [Range(-FieldLimits.World, FieldLimits.World)]
    public float fallThreshold = -10f;

    /// <summary>A fall is being handled; the kill line stays disarmed until a checkpoint teleport re-arms it.</summary>
    public bool alreadyRestarting;

    /// <summary>Handles one fall.</summary>
    public void RestartGame()
    {
        if (Scenes.ActiveScene.BuildIndex < 0)
        {
            Log.Error("[FallRestart] Scene is NOT in Build Settings – cannot reload");
            return;
        }

        var screen = Engine.FindObjectOfType<DeathUiManager>();
        if (screen is not null)
        {
            screen.ShowDeathUI(Transform.Position, isFallDeath: true);
            return;
        }

        if (!DeathScreenSteps.TryPlayDeathSound(isFallDeath: true))
        {
            Log.Warning("[FallRestart] SoundManager not found – no sound played");
        }

        var manager = CheckpointManager.Instance;
        if (!manager.Exists())
        {
            return;
        }

        if (manager.HasCheckpoint)
        {
            manager.LoadCheckpoint();
        }
        else
        {
            // Without a checkpoint the reload would do nothing and leave the player falling.
            manager.ReloadLevelFromStart();
        }
    }

    protected override void Start()
    {
        float startHeight = Transform.Position.Y;
        if (startHeight < fallThreshold)
        {
            fallThreshold = startHeight - 5f;
        }

        Log.Info(Invariant($"[FallRestart] Active. Kill-line Y = {fallThreshold}"));
    }

    protected override void Update()
    {
        if (Transform.Position.Y < fallThreshold && !alreadyRestarting)
        {
            alreadyRestarting = true;
            Log.Info("[FallRestart] Player fell – restarting scene");
            RestartGame();
        }
    }
}
