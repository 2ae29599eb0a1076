using System.Numerics;
using ObstacleCourse.Engine;
using static System.FormattableString;

namespace ObstacleCourse.Game.Level;

/// <summary>
/// The death screen of a level that keeps running behind it: Go Back and Skip move the player in place, Go Back to
/// the last checkpoint's saved pose, Skip (after a rewarded video) to the next active checkpoint coin, without a
/// reload. Opened by the death events of its level, not by the standard kill triggers.
/// </summary>
public sealed class DeathUiManagerLevel9 : DeathScreenBase
{
    private const string PlayerTag = "Player";

    // Go Back presses on these screens since the last interstitial; apart from the standard screen's count.
    private static readonly EngineSlot<int> BackCounter = new(static _ => 0);

    private SceneObject? playerObject;

    // Where the player stood when the screen started: the level start, for a death before any checkpoint.
    private Vector3 startPosition;
    private Quaternion startRotation = Quaternion.Identity;

    /// <summary>Opens the screen with the level still running, and plays the death sound.</summary>
    public override void ShowDeathUI(Vector3 fallPoint, bool isFallDeath)
    {
        if (!Open(timeScale: 1f, isFallDeath))
        {
            return;
        }

        Log.Info(Invariant($"[DeathUI] Death screen shown (fall death: {Fmt.Bool(isFallDeath)}) at {Fmt.Vec(fallPoint)}"));
    }

    protected override void Start()
    {
        base.Start();
        playerObject = Engine.FindWithTag(PlayerTag);
        if (playerObject is null)
        {
            Log.Error("[DeathUI] Player object not found! Make sure player has 'Player' tag.");
            return;
        }

        startPosition = playerObject.Transform.Position;
        startRotation = playerObject.Transform.Rotation;
    }

    protected override ref int BackCount => ref BackCounter.Of(Engine);

    /// <summary>The video is only worth watching when there is somewhere to skip to.</summary>
    protected override bool SkipIsWorthAVideo()
    {
        if (DeathScreenSteps.LiveCheckpointManager(Log) is not { } manager)
        {
            return false;
        }

        if (!manager.HasNextCheckpoint)
        {
            Log.Warning("[DeathUI] No next checkpoint available");
            return false;
        }

        return true;
    }

    protected override bool MoveToNextCheckpoint(CheckpointManager manager) => RepositionPlayerToNextCheckpoint(manager);

    /// <summary>Puts the player at the last checkpoint's saved pose, or at the level start when there is none.</summary>
    protected override void ReturnToCheckpointOrStart(CheckpointManager manager)
    {
        if (manager.HasCheckpoint)
        {
            if (RepositionPlayerToCheckpoint())
            {
                Log.Info("[DeathUI] Teleported to last checkpoint");
            }
        }
        else if (FindPlayer())
        {
            // Leaving the player where they fell would leave them falling for ever: back to the level start instead.
            Log.Warning("[DeathUI] No checkpoint – back to the level start");
            TeleportPlayer(startPosition, startRotation);
        }
    }

    /// <summary>Puts the player at the last checkpoint's saved pose; says whether the player was moved.</summary>
    private bool RepositionPlayerToCheckpoint()
    {
        if (!FindPlayer())
        {
            return false;
        }

        int a = Scenes.ActiveScene.BuildIndex;
        int c = Engine.Prefs.GetInt(LevelKeys.LastCoinId(a));
        if (!PoseRecords.TryReadPosition(Engine, a, c, out var position))
        {
            Log.Warning(Invariant($"[DeathUI] No saved position for checkpoint {c}"));
            return false;
        }

        PoseRecords.TryReadRotation(Engine, a, c, out var rotation);
        TeleportPlayer(position, rotation);
        Log.Info(Invariant($"[DeathUI] Repositioned player to checkpoint {c} at {Fmt.Vec(position)}"));
        return true;
    }

    /// <summary>
    /// Puts the player on the lowest-numbered active coin above the checkpoint, where that coin stands now, once the
    /// checkpoint manager has made it the checkpoint.
    /// </summary>
    private bool RepositionPlayerToNextCheckpoint(CheckpointManager manager)
    {
        if (!FindPlayer())
        {
            return false;
        }

        if (manager.ClaimNextCheckpoint() is not { } next)
        {
            int current = Engine.Prefs.GetInt(LevelKeys.LastCoinId(Scenes.ActiveScene.BuildIndex));
            Log.Warning(Invariant($"[DeathUI] Next checkpoint {current + 1} position not found!"));
            return false;
        }

        var position = next.Transform.Position;
        TeleportPlayer(position, next.Transform.Rotation);
        Log.Info(Invariant($"[DeathUI] Skipped to checkpoint {next.coinID} at {Fmt.Vec(position)}"));
        return true;
    }

    private void TeleportPlayer(Vector3 position, Quaternion rotation)
    {
        var player = playerObject!;
        if (player.GetComponent<CharacterController>() is { } capsule)
        {
            capsule.Enabled = false;
            player.Transform.Position = position;
            player.Transform.Rotation = rotation;
            capsule.Enabled = true;
            Log.Info("[DeathUI] Teleported with the character controller off and on again");
        }
        else if (player.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            player.Transform.Position = position;
            player.Transform.Rotation = rotation;
            Log.Info("[DeathUI] Teleported with the physics body stopped");
        }
        else
        {
            player.Transform.Position = position;
            player.Transform.Rotation = rotation;
            Log.Info("[DeathUI] Teleported by the transform");
        }
    }

    private bool FindPlayer()
    {
        if (!playerObject.Exists())
        {
            playerObject = Engine.FindWithTag(PlayerTag);
        }

        if (!playerObject.Exists())
        {
            Log.Error("[DeathUI] Cannot find player to reposition!");
            return false;
        }

        return true;
    }
}
