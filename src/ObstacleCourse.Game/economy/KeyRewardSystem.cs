using System.Globalization;
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;
using static System.FormattableString;

namespace ObstacleCourse.Game.Economy;

/// <summary>
/// One key each time seven days of local wall-clock time have passed since the timer started, with the time left as
/// a countdown. The timer starts the first time the component runs on a device and restarts at every award; however
/// long the device was away, one expiry pays one key.
/// The seconds left are 604800 minus the whole seconds elapsed (the elapsed time is truncated toward zero first), so
/// at 604799.5 s elapsed one second is still left and the label reads "0d 0h 0m 1s".
/// </summary>
public sealed class KeyRewardSystem : Behaviour
{
    private const string StartTimeKey = "KeyRewardStartTime";
    private const string LastAwardKey = "LastKeyAwardedTime";
    private const string TimeFormat = "yyyy-MM-dd HH:mm:ss";
    private const double AwardGapSeconds = 60.0;

    /// <summary>Replaced on the first frame by the live wallet found among the loaded objects.</summary>
    public CurrencyManager? currencyManager;

    /// <summary>The countdown.</summary>
    public RichTextLabel? timerText;

    public const long SEVEN_DAYS_IN_SECONDS = 604800;

    // The stored values that could not be read and have been reported, so a bad value is named once, not every frame.
    private readonly HashSet<string> reportedBadTimes = [];

    private bool reportedNoWallet;

    protected override void Start()
    {
        currencyManager = Engine.FindObjectOfType<CurrencyManager>();
        if (!Engine.Prefs.HasKey(StartTimeKey))
        {
            StoreNow(StartTimeKey);
            Engine.Prefs.Save();
            Log.Info("[KeyReward] Timer started!");
        }
    }

    protected override void Update() => CheckAndUpdateTimer();

    private void CheckAndUpdateTimer()
    {
        if (!Engine.Prefs.TryGetEntry(StartTimeKey, out var stored))
        {
            return;
        }

        if (!TryReadTime(StartTimeKey, stored, out var start))
        {
            // An unreadable start, or one of another kind, is treated as absent: a new period begins now.
            StoreNow(StartTimeKey);
            Engine.Prefs.Save();
            return;
        }

        double elapsed = (Now() - start).TotalSeconds;
        long remaining = SEVEN_DAYS_IN_SECONDS - (long)Math.Truncate(elapsed);
        if (remaining <= 0)
        {
            AwardKey();
        }
        else
        {
            UpdateTimerDisplay(remaining);
        }
    }

    private void AwardKey()
    {
        if (Engine.Prefs.TryGetEntry(LastAwardKey, out var lastAward) && TryReadTime(LastAwardKey, lastAward, out var last) && (Now() - last).TotalSeconds < AwardGapSeconds)
        {
            return;
        }

        // The wallet found on the first frame may be gone or may never have been there; the live one is paid.
        var wallet = currencyManager.Exists() ? currencyManager : CurrencyManager.Instance;
        if (!wallet.Exists())
        {
            // Restarting the period here would lose the key: it stays due until a wallet can take it.
            if (!reportedNoWallet)
            {
                reportedNoWallet = true;
                Log.Warning("[KeyReward] No wallet to take the key; it stays due until there is one");
            }

            return;
        }

        // The key and the week's restart reach the file in one save: a kill leaves the key either still due or paid
        // with the next week begun, never paid with the old week still due.
        using var oneSave = Engine.Prefs.DeferSaves();
        currencyManager = wallet;
        wallet.AddKeys(1);
        Log.Info("[KeyReward] 7 days completed! Awarded 1 key");

        StoreNow(LastAwardKey);
        StoreNow(StartTimeKey);
        Engine.Prefs.Save();
        Log.Info("[KeyReward] Timer reset for next cycle");
        if (timerText.Exists())
        {
            timerText.Text = "7d 0h 0m";
        }
    }

    private void UpdateTimerDisplay(long secondsRemaining)
    {
        if (!timerText.Exists())
        {
            return;
        }

        long s = secondsRemaining;
        long d = s / 86400;
        long h = (s - (d * 86400)) / 3600;
        long m = s % 3600 / 60;
        long sec = s % 60;
        timerText.Text = Invariant($"{d}d {h}h {m}m {sec}s");
    }

    private DateTime Now() => Engine.Clock.GetLocalNow().DateTime;

    private void StoreNow(string key) =>
        Engine.Prefs.SetString(key, Now().ToString(TimeFormat, CultureInfo.InvariantCulture));

    private bool TryReadTime(string key, PrefValue stored, out DateTime time)
    {
        time = default;
        if (stored.Kind == PrefKind.String
            && DateTime.TryParseExact(stored.StringValue, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out time))
        {
            return true;
        }

        string shown = StoredValueText.Describe(stored);
        if (reportedBadTimes.Add(key + " " + shown))
        {
            Log.Error($"[KeyReward] \"{key}\" holds {shown}, which is not a yyyy-MM-dd HH:mm:ss time; treated as absent");
        }

        return false;
    }
}
