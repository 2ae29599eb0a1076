using System.Globalization;
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;
using ObstacleCourse.Game.Ads;
using ObstacleCourse.Game.Audio;
using ObstacleCourse.Game.UI;
using static System.FormattableString;

namespace ObstacleCourse.Game.Economy;

/// <summary>
/// The daily-reward panel: seven day slots, one claim per local calendar day. The slot due is always the one after
/// the last claimed, whatever days were missed, and the row starts again after the seventh. A claim pays the day's
/// amount plainly (no thanks) or doubled after a rewarded video.
/// A slot's claimed marker and lock overlay are shown and hidden by switching their image's object on and off.
/// </summary>
public sealed class DailyRewardSystem : Behaviour
{
    private const int Days = 7;
    private const string DateFormat = "yyyy-MM-dd";
    private const float ParticleSeconds = 3f;

    /// <summary>Slot i is claimed by button i.</summary>
    public Button?[] dayButtons = new Button?[Days];

    /// <summary>Slot i's claimed marker.</summary>
    public Image?[] statusImages = new Image?[Days];

    public Image?[] lockBackgrounds = new Image?[Days];

    /// <summary>Slot i's amount.</summary>
    [Range(0, FieldLimits.Amount)]
    public int[] rewardAmounts = new int[Days];

    /// <summary>Slot i pays diamonds (true) or gold (false).</summary>
    public bool[] isDiamondDay = new bool[Days];

    /// <summary>The two choices of a claim.</summary>
    public SceneObject? doubleDailyRewardPanel;

    public Button? claim2xButton;

    public Button? noThanksButton;

    public SceneObject? goldParticle;

    public SceneObject? diamondParticle;

    private int pendingRewardDay = -1;
    private int pendingRewardAmount;
    private bool pendingIsDiamond;

    public const string LAST_CLAIMED_DAY_KEY = "LastClaimedDay";
    public const string LAST_CLAIMED_DATE_KEY = "LastClaimedDate";

    // The stored date that could not be read and has been reported, so a bad value is named once, not at every refresh.
    private PrefValue? reportedBadDate;

    protected override void Start()
    {
        HideRewardClaimPanel();
        for (int i = 0; i < dayButtons.Length; i++)
        {
            int day = i;
            if (dayButtons[i].Exists())
            {
                dayButtons[i]!.OnClick.AddListener(() => OnDayButtonClicked(day));
            }
        }

        if (claim2xButton.Exists())
        {
            claim2xButton.OnClick.AddListener(OnClaim2xClicked);
        }

        if (noThanksButton.Exists())
        {
            noThanksButton.OnClick.AddListener(OnNoThanksClicked);
        }
    }

    protected override void OnEnable() => RefreshAllDays();

    public void OnDayButtonClicked(int dayIndex)
    {
        int current = GetCurrentDayIndex();
        if (dayIndex != current)
        {
            Log.Info(Invariant($"[DailyReward] Can only claim today’s slot: day {current + 1}"));
            return;
        }

        if (HasClaimedToday())
        {
            Log.Info("[DailyReward] Today already claimed.");
            return;
        }

        pendingRewardDay = dayIndex;
        pendingRewardAmount = ElementOr(rewardAmounts, dayIndex, 0);
        pendingIsDiamond = ElementOr(isDiamondDay, dayIndex, false);
        ShowRewardClaimPanel();
    }

    public void OnNoThanksClicked()
    {
        if (pendingRewardDay < 0)
        {
            return;
        }

        SettleClaim(CurrencyManager.Instance, pendingRewardAmount, pendingIsDiamond);
    }

    public void OnClaim2xClicked()
    {
        if (pendingRewardDay < 0)
        {
            return;
        }

        var wallet = CurrencyManager.Instance;
        int day = pendingRewardDay;
        int amount = pendingRewardAmount * 2;
        bool isDiamond = pendingIsDiamond;
        var ads = Ads_Manager.instance;
        if (!ads.Exists())
        {
            return;
        }

        ads.ShowRewardedVideo(() =>
        {
            // The no-thanks button may have settled the claim while the video ran.
            if (pendingRewardDay < 0 || pendingRewardDay != day)
            {
                return;
            }

            SettleClaim(wallet.Exists() ? wallet : CurrencyManager.Instance, amount, isDiamond);
        });
    }

    private bool HasClaimedToday()
    {
        if (!Prefs.TryGetEntry(LAST_CLAIMED_DATE_KEY, out var stored) || stored == PrefValue.FromString(""))
        {
            return false;
        }

        // A value of another kind is as unreadable as text that is no date.
        if (stored.Kind != PrefKind.String
            || !DateOnly.TryParseExact(stored.StringValue, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var claimed))
        {
            ReportBadDate(stored);
            return false;
        }

        return claimed == Today();
    }

    private int GetLastClaimedDay() => Prefs.GetInt(LAST_CLAIMED_DAY_KEY, -1);

    private int GetCurrentDayIndex()
    {
        int last = GetLastClaimedDay();
        if (last < 0)
        {
            return 0;
        }

        return HasClaimedToday() ? Math.Min(last, Days - 1) : (int)(((long)last + 1) % Days);
    }

    private void UpdateDayButtonState(int dayIndex)
    {
        int current = GetCurrentDayIndex();
        bool claimed = HasClaimedToday();
        bool done = dayIndex < current || (dayIndex == current && claimed);
        bool due = dayIndex == current && !claimed;
        bool locked = dayIndex > current;

        if (ElementOr(dayButtons, dayIndex, null) is { } button && button.Exists())
        {
            button.Interactable = due;
        }

        ShowImage(ElementOr(statusImages, dayIndex, null), done);
        ShowImage(ElementOr(lockBackgrounds, dayIndex, null), locked);
    }

    private void MarkDayAsClaimed(int dayIndex)
    {
        int day = Math.Clamp(dayIndex, 0, Days - 1);
        Prefs.SetInt(LAST_CLAIMED_DAY_KEY, day);
        Prefs.SetString(LAST_CLAIMED_DATE_KEY, Today().ToString(DateFormat, CultureInfo.InvariantCulture));
        Prefs.Save();
        Log.Info(Invariant($"[DailyReward] Marked day {day} as claimed. LastClaimedDay now = {day}"));
    }

    private void ShowRewardClaimPanel() => Panels.Show(doubleDailyRewardPanel, true);

    private void HideRewardClaimPanel() => Panels.Show(doubleDailyRewardPanel, false);

    private void ShowGoldParticle()
    {
        if (goldParticle.Exists())
        {
            goldParticle.SetActive(true);
            Invoke(nameof(HideGoldParticle), ParticleSeconds);
        }
    }

    private void ShowDiamondParticle()
    {
        if (diamondParticle.Exists())
        {
            diamondParticle.SetActive(true);
            Invoke(nameof(HideDiamondParticle), ParticleSeconds);
        }
    }

    private void HideGoldParticle() => Panels.Show(goldParticle, false);

    private void HideDiamondParticle() => Panels.Show(diamondParticle, false);

    private PreferenceStore Prefs => Engine.Prefs;

    /// <summary>
    /// Pays the pending claim and marks its day. Without a wallet nothing is paid and nothing is marked: the claim
    /// stays pending with its panel open, so the day's reward is not lost.
    /// </summary>
    private void SettleClaim(CurrencyManager? wallet, int amount, bool isDiamond)
    {
        if (!wallet.Exists())
        {
            Log.Error("[DailyReward] CurrencyManager.Instance is NULL!");
            return;
        }

        // The pay and the day's mark reach the file in one save: a kill leaves the day either unclaimed and unpaid
        // or claimed and paid, never paid and still due.
        using var oneSave = Prefs.DeferSaves();
        if (isDiamond)
        {
            wallet.AddDiamonds(amount);
        }
        else
        {
            wallet.AddGold(amount);
        }

        if (isDiamond)
        {
            ShowDiamondParticle();
        }
        else
        {
            ShowGoldParticle();
        }

        if (SoundManager.Instance.Exists())
        {
            SoundManager.Instance.PlayPurchaseSound();
        }

        MarkDayAsClaimed(pendingRewardDay);
        HideRewardClaimPanel();
        RefreshAllDays();
        pendingRewardDay = -1;
        pendingRewardAmount = 0;
    }

    private void RefreshAllDays()
    {
        for (int i = 0; i < Days; i++)
        {
            UpdateDayButtonState(i);
        }
    }

    private DateOnly Today() => DateOnly.FromDateTime(Engine.Clock.GetLocalNow().DateTime);

    private void ReportBadDate(PrefValue stored)
    {
        if (reportedBadDate == stored)
        {
            return;
        }

        reportedBadDate = stored;
        Log.Error($"[DailyReward] \"{LAST_CLAIMED_DATE_KEY}\" holds {StoredValueText.Describe(stored)}, which is not a yyyy-MM-dd date; treated as not claimed today");
    }

    private static void ShowImage(Image? image, bool show)
    {
        if (image.Exists())
        {
            image.GameObject.SetActive(show);
        }
    }

    private static T ElementOr<T>(T[]? array, int index, T fallback) =>
        array is not null && index >= 0 && index < array.Length ? array[index] : fallback;
}
