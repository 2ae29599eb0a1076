using System.Numerics;
using ObstacleCourse.Engine;
using static System.FormattableString;

namespace ObstacleCourse.Game.Level;

/// <summary>
/// Keeps, per level, which checkpoint coin the player has reached, and puts the player there: after a scene load
/// asked for with a teleport pending, on its own first frame when the level has a saved checkpoint, and in place
/// when a death screen skips ahead. Coins up to the checkpoint are hidden so collected coins stay gone after a
/// reload. One manager lives for the whole run; later ones destroy themselves.
/// </summary>
[ExecutionOrder(ExecutionOrders.CheckpointManager)]
public sealed class CheckpointManager : Behaviour
{
    private const string PlayerTag = "Player";
    private const string CameraChildName = "Camera";
    private const int SeededSceneKeys = 10;

    // Where a teleport goes when its coin is not in the scene.
    private static readonly Vector3 FallbackTeleportPosition = new(-110.9f, 0.842f, -1.675f);

    private bool teleportPending;

    /// <summary>Coins numbered up to this are hidden at the next scene-loaded handling; -1 = none.</summary>
    [Range(-1, FieldLimits.Count)]
    public int coinsToHideUpTo = -1;

    /// <summary>Define rotation offset for each scene by build index.</summary>
    [SerializeField]
    private List<SceneRotation> sceneRotations = [];

    /// <summary>Default Y-axis offset if scene is not in the list above.</summary>
    [SerializeField]
    [Range(-FieldLimits.Degrees, FieldLimits.Degrees)]
    private float defaultRotationYOffset = 90f;

    private static readonly EngineSlot<CheckpointManager?> Live = new(static _ => null);

    /// <summary>The one live manager; set once at creation.</summary>
    public static CheckpointManager? Instance { get => Live.Current; private set => Live.Current = value; }

    public bool HasCheckpoint => Prefs.GetInt(LevelKeys.LastCoinId(ActiveIndex)) >= 1;

    public bool HasNextCheckpoint
    {
        get
        {
            int current = Prefs.GetInt(LevelKeys.LastCoinId(ActiveIndex));
            return ActiveCoins().Exists(c => c.coinID > current);
        }
    }

    private PreferenceStore Prefs => Engine.Prefs;

    private int ActiveIndex => Scenes.ActiveScene.BuildIndex;

    /// <summary>Makes the coin the active level's last, current and target checkpoint.</summary>
    public void SetCheckpoint(int coinID)
    {
        int a = ActiveIndex;
        WriteCheckpoint(coinID, a);
        Log.Info(Invariant($"[CheckpointManager] Auto-saved checkpoint {coinID} in Scene {a} ONLY"));
    }

    /// <summary>The same three keys as <see cref="SetCheckpoint"/>, for a named scene.</summary>
    public void SaveCheckpoint(int coinID, int sceneIndex)
    {
        WriteCheckpoint(coinID, sceneIndex);
        Log.Info(Invariant($"[CheckpointManager] Saved checkpoint {coinID} for Scene {sceneIndex} ONLY"));
    }

    /// <summary>Reloads the active level with a teleport to its current checkpoint pending; without one it only logs.</summary>
    public void LoadCheckpoint()
    {
        int a = ActiveIndex;
        int c = Prefs.GetInt(LevelKeys.LastCoinId(a));
        if (c < 1)
        {
            Log.Info(Invariant($"[CheckpointManager] No checkpoint found for scene {a}"));
            return;
        }

        coinsToHideUpTo = c;
        teleportPending = true;
        Prefs.SetInt(LevelKeys.TargetCheckpointId(a), c);
        Prefs.SetInt(LevelKeys.ShouldResumeFromCheckpoint(a), 1);
        Prefs.Save();
        Scenes.LoadScene(a);
    }

    /// <summary>
    /// Reloads the active level from its start, the same way <see cref="LoadCheckpoint"/> reloads it, with no
    /// teleport and no hiding pending: a death in a level without a checkpoint ends at the level's start.
    /// </summary>
    public void ReloadLevelFromStart()
    {
        int a = ActiveIndex;
        teleportPending = false;
        coinsToHideUpTo = -1;
        Log.Info(Invariant($"[CheckpointManager] No checkpoint in scene {a}, reloading it from the start"));
        Scenes.LoadScene(a);
    }

    /// <summary>Moves the player, without a reload, to the lowest-numbered active coin above the current checkpoint.</summary>
    public void LoadNextCheckpoint()
    {
        if (NextCoin() is { } next)
        {
            MoveInPlaceTo(next.coinID);
        }
    }

    /// <summary>
    /// A paid Skip: moves the player as <see cref="LoadNextCheckpoint"/> does, and the coin landed on becomes the
    /// level's continue point as a touch would make it (its pose and all three checkpoint keys), in one save, so
    /// Home and Continue come back to it. The teleport writes the last coin with that save; without a player to
    /// move, it waits with the target for a later load. Says whether there was a coin ahead.
    /// </summary>
    public bool SkipToNextCheckpoint()
    {
        if (RecordNextCoinPose() is not { } next)
        {
            return false;
        }

        Prefs.SetInt(LevelKeys.LevelLastCoinId(ActiveIndex), next.coinID);
        MoveInPlaceTo(next.coinID);
        return true;
    }

    /// <summary>
    /// The same Skip for a screen that puts the player on the coin itself: the coin becomes the continue point, its
    /// pose and all three checkpoint keys in one save, and it and the coins before it are hidden before the player
    /// lands, so the landing neither collects the coin (its gold, save and advertisement) nor leaves a coin behind.
    /// Returns the coin, or null when there is none ahead.
    /// </summary>
    internal CoinCheckpoint? ClaimNextCheckpoint()
    {
        if (RecordNextCoinPose() is not { } next)
        {
            return null;
        }

        SetCheckpoint(next.coinID);
        CoinCheckpoint.HideUpTo(Engine, next.coinID);
        return next;
    }

    /// <summary>Moves the player, without a reload, to the highest-numbered active coin below the current checkpoint.</summary>
    public void LoadPreviousCheckpoint()
    {
        int current = Prefs.GetInt(LevelKeys.LastCoinId(ActiveIndex));
        var coins = SortedActiveCoins();
        var previous = coins.FindLast(c => c.coinID < current);
        if (previous is not null)
        {
            MoveInPlaceTo(previous.coinID);
        }
    }

    protected override void Awake()
    {
        Log.Info("[CheckpointManager] Awake called");
        int count = Engine.FindObjectsOfType<CheckpointManager>().Count;
        Log.Info(Invariant($"[CheckpointManager] Found {count} CheckpointManager(s)"));
        if (count >= 2)
        {
            Log.Info("[CheckpointManager] Multiple managers found, destroying this one");
            Engine.Destroy(GameObject);
            return;
        }

        Instance = this;
        Log.Info("[CheckpointManager] Instance set successfully");
        Engine.SurviveSceneLoads(GameObject);
        ConfigureDefaultRotations();
        SeedSceneKeys();
    }

    protected override void OnEnable()
    {
        // A duplicate that is removing itself takes no part in scene loads.
        if (Instance == this)
        {
            Scenes.SceneLoaded += OnSceneLoaded;
        }
    }

    protected override void OnDisable() => Scenes.SceneLoaded -= OnSceneLoaded;

    protected override void Start()
    {
        int a = ActiveIndex;
        int t = Prefs.GetInt(LevelKeys.TargetCheckpointId(a));
        int r = Prefs.GetInt(LevelKeys.ShouldResumeFromCheckpoint(a));
        Log.Info(Invariant($"[CheckpointManager.Start] Scene: {a}, TargetCheckpointID: {t}, ShouldResumeFromCheckpoint: {r}"));
        if (r == 1 && t >= 1)
        {
            coinsToHideUpTo = t;
            teleportPending = true;
            Log.Info(Invariant($"[CheckpointManager.Start] Resume flag set, will teleport to checkpoint {t}"));
            Prefs.SetInt(LevelKeys.ShouldResumeFromCheckpoint(a), 0);
            Prefs.Save();
        }

        int c = Prefs.GetInt(LevelKeys.LastCoinId(a));
        if (c < 1)
        {
            return;
        }

        coinsToHideUpTo = c;
        teleportPending = true;
        Log.Info(Invariant($"[CheckpointManager.Start] Found saved checkpoint in scene {a}: {c}"));
        OnSceneLoaded(Scenes.ActiveScene, LoadSceneMode.Single);
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        var player = Engine.FindWithTag(PlayerTag);
        if (player is null)
        {
            return;
        }

        int i = scene.BuildIndex;
        if (teleportPending && !HasSavedCheckpoint(i))
        {
            StartWithoutCheckpoint(i);
        }

        if (teleportPending)
        {
            TeleportToTarget(player, i);
        }

        if (coinsToHideUpTo >= 0)
        {
            HideCoinsUpTo(coinsToHideUpTo);
            coinsToHideUpTo = -1;
        }
    }

    private bool HasSavedCheckpoint(int sceneIndex) =>
        Prefs.GetInt(LevelKeys.TargetCheckpointId(sceneIndex)) >= 1 || Prefs.GetInt(LevelKeys.LastCoinId(sceneIndex)) >= 1;

    /// <summary>
    /// The level's checkpoint was wiped after the teleport was asked for: a Go Back taken between the chest and its
    /// claim reloads the level, and the chest's wipe is saved as the level is left. Nothing is left to return to, so
    /// the player stays where the level starts and no coin is hidden, as in a level started without a checkpoint.
    /// </summary>
    private void StartWithoutCheckpoint(int sceneIndex)
    {
        teleportPending = false;
        coinsToHideUpTo = -1;
        Log.Info(Invariant($"[CheckpointManager.OnSceneLoaded] Scene {sceneIndex} has no checkpoint any more, starting from the level's start"));
    }

    private void TeleportToTarget(SceneObject player, int sceneIndex)
    {
        teleportPending = false;
        int target = Prefs.GetInt(LevelKeys.TargetCheckpointId(sceneIndex));
        Log.Info(Invariant($"[CheckpointManager.OnSceneLoaded] Scene {sceneIndex}, teleportPending=true, TargetCheckpointID={target}"));
        var coins = ActiveCoins();
        Log.Info(Invariant($"[CheckpointManager.OnSceneLoaded] Found {coins.Count} coins in scene"));
        var coin = coins.Find(c => c.coinID == target);
        if (coin is not null)
        {
            Log.Info(Invariant($"[CheckpointManager.OnSceneLoaded] Found checkpoint with coinID={target}"));
            TeleportPlayer(player, coin.Transform.Position, coin.Transform.Rotation);
            Prefs.SetInt(LevelKeys.LastCoinId(sceneIndex), coin.coinID);
            Prefs.Save();
        }
        else
        {
            Log.Warning(Invariant($"[CheckpointManager.OnSceneLoaded] WARNING: Checkpoint with coinID={target} NOT FOUND!"));
            TeleportPlayer(player, FallbackTeleportPosition, Quaternion.Identity);
        }

        if (player.GetComponent<FallRestart>() is { } fallLine)
        {
            fallLine.alreadyRestarting = false;
        }
    }

    private void HideCoinsUpTo(int highest)
    {
        var coins = ActiveCoins();
        Log.Info(Invariant($"[CheckpointManager.OnSceneLoaded] Hiding coins up to ID {highest}"));
        foreach (var coin in coins)
        {
            if (coin.coinID <= highest)
            {
                Log.Info(Invariant($"[CheckpointManager.OnSceneLoaded] Hiding coin {coin.coinID}"));
                coin.GameObject.SetActive(false);
            }
        }
    }

    private void TeleportPlayer(SceneObject player, Vector3 position, Quaternion rotation)
    {
        player.Transform.Position = position;
        float offset = GetRotationOffset();
        float yaw = EngineMath.ToEuler(rotation).Y + offset;
        player.Transform.Rotation = EngineMath.FromEuler(0f, yaw, 0f);
        if (player.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }

        if (player.Transform.Find(CameraChildName) is { } camera)
        {
            camera.LocalPosition = Vector3.Zero;
            camera.LocalRotation = Quaternion.Identity;
        }
    }

    private float GetRotationOffset()
    {
        int a = ActiveIndex;
        var entry = sceneRotations.Find(r => r.sceneIndex == a);
        if (entry is not null)
        {
            Log.Info(Invariant($"[CheckpointManager] Using rotation offset {entry.rotationYOffset} for scene {a}"));
            return entry.rotationYOffset;
        }

        Log.Info(Invariant($"[CheckpointManager] Using default rotation offset {defaultRotationYOffset} for scene {a}"));
        return defaultRotationYOffset;
    }

    private void MoveInPlaceTo(int coinID)
    {
        int a = ActiveIndex;
        coinsToHideUpTo = coinID;
        Prefs.SetInt(LevelKeys.TargetCheckpointId(a), coinID);
        teleportPending = true;
        OnSceneLoaded(Scenes.ActiveScene, LoadSceneMode.Single);

        // The teleport's save carries the target with it; without a player to move, the target waits for a later load.
        if (teleportPending)
        {
            Prefs.Save();
        }
    }

    private void WriteCheckpoint(int coinID, int sceneIndex)
    {
        Prefs.SetInt(LevelKeys.LevelLastCoinId(sceneIndex), coinID);
        Prefs.SetInt(LevelKeys.LastCoinId(sceneIndex), coinID);
        Prefs.SetInt(LevelKeys.TargetCheckpointId(sceneIndex), coinID);
        Prefs.Save();
    }

    private void ConfigureDefaultRotations()
    {
        if (sceneRotations.Count > 0)
        {
            return;
        }

        sceneRotations = [new SceneRotation(3, -90f), new SceneRotation(4, -90f)];
        Log.Info("[CheckpointManager] Auto-configured scene rotations: Scene 3=-90, Scene 4=-90");
    }

    private void SeedSceneKeys()
    {
        if (Prefs.HasKey(LevelKeys.LastCoinId(0)))
        {
            return;
        }

        // An older or hand-edited save may lack the first key yet hold other levels' progress, which stays.
        for (int i = 0; i < SeededSceneKeys; i++)
        {
            if (!Prefs.HasKey(LevelKeys.LastCoinId(i)))
            {
                Prefs.SetInt(LevelKeys.LastCoinId(i), 0);
            }
        }

        Prefs.Save();
    }

    private List<CoinCheckpoint> ActiveCoins() => Engine.FindObjectsOfType<CoinCheckpoint>();

    /// <summary>
    /// The lowest-numbered active coin above the checkpoint, with its pose stored as its touch would store it: a coin
    /// skipped to has never been touched, and a later Go Back returns to that pose. The caller saves.
    /// </summary>
    private CoinCheckpoint? RecordNextCoinPose()
    {
        if (NextCoin() is not { } next)
        {
            return null;
        }

        PoseRecords.Write(Prefs, ActiveIndex, next.coinID, next.Transform.Position, next.Transform.Rotation);
        return next;
    }

    private CoinCheckpoint? NextCoin()
    {
        int current = Prefs.GetInt(LevelKeys.LastCoinId(ActiveIndex));
        return SortedActiveCoins().Find(c => c.coinID > current);
    }

    private List<CoinCheckpoint> SortedActiveCoins()
    {
        var coins = ActiveCoins();

        // Stable, so coins that share a number keep the order they were found in.
        return [.. coins.OrderBy(c => c.coinID)];
    }
}
