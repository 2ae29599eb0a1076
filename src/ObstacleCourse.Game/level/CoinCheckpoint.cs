using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Game.Ads;
using ObstacleCourse.Game.Audio;
using static System.FormattableString;

namespace ObstacleCourse.Game.Level;

/// <summary>
/// A checkpoint coin. The player's touch saves the coin's pose and makes it the level's checkpoint, pays gold,
/// may ask for an interstitial, hides the coin and tells the progress display. Coins are numbered in course
/// order; a coin left at 0 takes the next automatic number of the run.
/// </summary>
public sealed class CoinCheckpoint : Behaviour
{
    private const string PlayerTag = "Player";
    private const int GoldPerCoin = 5;

    /// <summary>The checkpoint's number within its level; 0 = take the next automatic number.</summary>
    [Range(0, FieldLimits.Count)]
    public int coinID;

    // The run's automatic numbering and the listeners of its collections.
    private static readonly EngineSlot<Coins> Run = new(static _ => new Coins());

    private bool collected;

    /// <summary>Raised after each checkpoint coin is collected.</summary>
    public static event Action? OnCoinCollected
    {
        add => Run.Current.Collected += value;
        remove => Run.Current.Collected -= value;
    }

    /// <summary>Tells the listeners that a coin has been collected: the last step of every collection.</summary>
    internal static void RaiseCoinCollected() => Run.Current.Collected?.Invoke();

    /// <summary>Hides the active coins numbered up to the checkpoint: those a player put there has already passed.</summary>
    internal static void HideUpTo(GameEngine engine, int highest)
    {
        foreach (var coin in engine.FindObjectsOfType<CoinCheckpoint>())
        {
            if (coin.coinID <= highest)
            {
                coin.GameObject.SetActive(false);
            }
        }
    }

    protected override void Awake()
    {
        if (coinID == 0)
        {
            coinID = ++Run.Of(Engine).NextAutoID;
        }

        if (GetComponent<Collider>() is { IsTrigger: false } volume)
        {
            volume.IsTrigger = true;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (collected || !other.CompareTag(PlayerTag))
        {
            return;
        }

        collected = true;
        PlayPickupSound(other.Transform.Position);
        SaveAsCheckpoint();
        RequestCoinInterstitial();
        GameObject.SetActive(false);
        RaiseCoinCollected();
        Log.Info(Invariant($"[CoinCheckpoint] Collected coin #{coinID} - Event invoked!"));
    }

    private void SaveAsCheckpoint()
    {
        if (!CheckpointManager.Instance.Exists())
        {
            Log.Warning("[CoinCheckpoint] CheckpointManager.Instance is null!");
            return;
        }

        // The pose, the checkpoint and the coin's gold reach the file in one save: a kill leaves the coin either
        // still to collect or collected and paid.
        using var oneSave = Engine.Prefs.DeferSaves();
        var manager = CheckpointManager.Instance;
        int s = GameObject.Scene.BuildIndex;
        var position = Transform.Position;
        PoseRecords.Write(Engine.Prefs, s, coinID, position, Transform.Rotation);
        Engine.Prefs.Save();
        Log.Info(Invariant($"[CoinCheckpoint] Saved position for coin {coinID}: {Fmt.Vec(position)}"));
        manager.SetCheckpoint(coinID);
        manager.SaveCheckpoint(coinID, s);
        if (MenuWallet.TryPayGold(GoldPerCoin))
        {
            Log.Info("[CoinCheckpoint] Added 5 gold");
        }
        else
        {
            Log.Warning("[CoinCheckpoint] MenuController or CurrencyManager is null - couldn't add gold");
        }
    }

    private void RequestCoinInterstitial()
    {
        var remote = RemoteConfigurationSetting.instance;
        var ads = Ads_Manager.instance;
        if (!remote.Exists() || !remote.CoinAddOpen || !ads.Exists())
        {
            return;
        }

        int f = remote.CoinAdFrequency;
        if (f < 1 || coinID % f != 0)
        {
            return;
        }

        // Odd multiples go to the second network, even ones to the first, so the two take turns.
        if (coinID / f % 2 != 0)
        {
            ads.ShowAdmobInterstitial();
            Log.Info(Invariant($"[CoinCheckpoint] AdMob Interstitial shown for coin {coinID} (frequency: {f})"));
        }
        else
        {
            ads.ShowMaxInterstitial();
            Log.Info(Invariant($"[CoinCheckpoint] Max Interstitial shown for coin {coinID} (frequency: {f})"));
        }
    }

    private static void PlayPickupSound(Vector3 at)
    {
        if (SoundManager.Instance.Exists())
        {
            SoundManager.Instance.PlayCoinPickupSound(at);
        }
    }

    private sealed class Coins
    {
        public int NextAutoID;
        public Action? Collected;
    }
}
