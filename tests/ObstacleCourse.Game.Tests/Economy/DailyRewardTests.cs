/*
 * Checks the daily reward row: which slot is due, what a claim pays and stores, and how an
 * unreadable date, an unfinished video or a missing wallet is handled. Each test builds a rig,
 * seeds preferences through the RewardPanel constructor before the scene loads, opens the panel,
 * then clicks or moves the clock. Results are read from the seven-letter slot string, the wallet,
 * the preference store and the log. Tests of the doubled claim need a started rig, because that
 * claim pays only after its video.
 */
using ObstacleCourse.Engine;
using ObstacleCourse.Game.Economy;
using ObstacleCourse.Game.Tests.Ads;

namespace ObstacleCourse.Game.Tests.Economy;

public sealed class DailyRewardTests
{
    private const string DayKey = DailyRewardSystem.LAST_CLAIMED_DAY_KEY;
    private const string DateKey = DailyRewardSystem.LAST_CLAIMED_DATE_KEY;

    // The rig's clock starts at 2026-03-02 10:00 (universal time, which is local here).
    private static string Date(int daysFromToday) => new DateTime(2026, 3, 2).AddDays(daysFromToday).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Rows pair a zero-based stored day with a date offset from the rig's today. A date of today
    /// marks the slots up to that day and leaves nothing due; another date, even a later one, makes
    /// the next slot due. Missed days do not reset the row: day 2 claimed three days ago gives slot
    /// 3. An out-of-range day wraps when a claim is due, so 9 leads to slot (9 + 1) mod 7 = 3.
    /// </summary>
    [Theory]
    [InlineData(null, null, "DLLLLLL")]
    [InlineData(0, 0, "MLLLLLL")]
    [InlineData(0, -1, "MDLLLLL")]
    [InlineData(2, -3, "MMMDLLL")]
    [InlineData(6, -1, "DLLLLLL")]
    [InlineData(6, 0, "MMMMMMM")]
    [InlineData(3, 2, "MMMMDLL")]
    [InlineData(9, -1, "MMMDLLL")]
    [InlineData(9, 0, "MMMMMMM")]
    [InlineData(2, 1, "MMMDLLL")]
    public void Each_slot_shows_its_state_for_the_stored_day_and_date(int? storedDay, int? storedDate, string slots)
    {
        var rig = new AdsRig(load: false);
        var panel = new RewardPanel(rig, stored: p =>
        {
            // Null leaves the key absent, which differs from storing 0: that means the first slot
            // was claimed.
            if (storedDay is { } day)
            {
                p.SetInt(DayKey, day);
            }

            if (storedDate is { } date)
            {
                p.SetString(DateKey, Date(date));
            }
        }).Open();

        Assert.Equal(slots, panel.Slots());
    }

    [Theory]
    [InlineData("string", "the string \"03/02/2026\"")]
    [InlineData("int", "the int 20260302")]
    [InlineData("float", "the float 2.5")]
    public void A_stored_date_that_is_not_a_date_counts_as_not_claimed_today_with_one_error_naming_the_key(string kind, string shown)
    {
        var rig = new AdsRig(load: false);
        var panel = new RewardPanel(rig, stored: p =>
        {
            p.SetInt(DayKey, 2);
            switch (kind)
            {
                case "string": p.SetString(DateKey, "03/02/2026"); break;
                case "int": p.SetInt(DateKey, 20260302); break;
                default: p.SetFloat(DateKey, 2.5f); break;
            }
        }).Open();

        Assert.Equal("MMMDLLL", panel.Slots());
        // The stored day is 2, so slot 3 is due. Its claim also replaces the bad date with
        // today's, as the last assertion checks.
        panel.ClaimPlain(3);

        Assert.Equal("MMMMLLL", panel.Slots());
        rig.Log.ExpectError("\"LastClaimedDate\"");
        // By now the panel has opened and taken a claim, so a report repeated at either step would
        // fail here.
        Assert.Single(rig.Log.Errors, e => e.Contains("\"LastClaimedDate\"", StringComparison.Ordinal));
        Assert.Contains($"[DailyReward] \"LastClaimedDate\" holds {shown}, which is not a yyyy-MM-dd date; treated as not claimed today", rig.Log.Errors);
        Assert.Equal(Date(0), rig.Engine.Prefs.GetString(DateKey));
    }

    [Fact]
    public void Plain_claims_over_eight_days_pay_each_day_once_and_start_the_row_again_after_the_seventh()
    {
        var rig = new AdsRig(load: false);
        var panel = new RewardPanel(rig).Open();

        // The first slot is claimed on the starting day, so seven claims need just six day
        // changes.
        for (int slot = 0; slot < 7; slot++)
        {
            if (slot > 0)
            {
                panel.NextDay();
            }

            panel.ClaimPlain(slot);
        }

        // Slots 2 and 6 pay diamonds, so they are left out of the gold: 180 gold and 100 diamonds
        // after the week.
        Assert.Equal(10 + 20 + 40 + 50 + 60, panel.Wallet!.gold);
        Assert.Equal(30 + 70, panel.Wallet.diamonds);
        Assert.Equal("MMMMMMM", panel.Slots());

        // A second claim on the same date changes nothing.
        panel.Daily.OnDayButtonClicked(6);
        // A slot showing M has a button that is not interactable, so the handler is called
        // directly to reach its own check.
        Assert.True(rig.Log.Contains("[DailyReward] Today already claimed."));
        Assert.False(panel.ClaimPanel.ActiveSelf);

        panel.NextDay();
        Assert.Equal("DLLLLLL", panel.Slots());
        panel.Daily.OnDayButtonClicked(3);
        // This message counts days from 1, while the "Marked day 0" message below counts slots
        // from 0.
        Assert.True(rig.Log.Contains("[DailyReward] Can only claim today’s slot: day 1"));
        panel.ClaimPlain(0);
        Assert.Equal(10 + 20 + 40 + 50 + 60 + 10, panel.Wallet.gold);
        Assert.True(rig.Log.Contains("[DailyReward] Marked day 0 as claimed. LastClaimedDay now = 0"));
        // The eighth claim stores 0 again, not 7.
        Assert.Equal(0, rig.Engine.Prefs.GetInt(DayKey));
    }

    [Fact]
    public void A_plain_claim_shows_the_gold_effect_for_3_s_and_plays_the_purchase_sound()
    {
        // ClaimPlain steps a frame after the paying click, so the effect is already slightly old
        // when the timeline starts. With 0.02 s frames, the checks at 2.9 s and 3.05 s leave room
        // for that around the 3 s mark.
        var rig = new AdsRig(load: false, frameTime: 0.02f);
        var panel = new RewardPanel(rig).Open();

        panel.ClaimPlain(0);
        rig.Game.StartTimeline()
            .At(0.0, () => Assert.True(panel.GoldEffect.ActiveSelf))
            .At(2.9, () => Assert.True(panel.GoldEffect.ActiveSelf))
            .At(3.05, () => Assert.False(panel.GoldEffect.ActiveSelf));
        Assert.Equal(1, rig.Engine.Audio.Played.Count(p => p.Clip == RewardPanel.PurchaseClip));
        Assert.False(panel.ClaimPanel.ActiveSelf);
    }

    [Fact]
    public void The_doubled_claim_pays_twice_the_amount_after_the_video()
    {
        var rig = new AdsRig().Started();
        var panel = new RewardPanel(rig).Open();

        panel.Click(RewardPanel.Day(0)).Click("RewardPanel/ClaimPanel/Claim2x");
        // Choosing the doubled claim pays nothing yet; the claim panel stays open until the reward
        // arrives.
        Assert.True(panel.ClaimPanel.ActiveSelf);
        rig.Game.RunUntil(() => panel.Wallet!.gold > 0, 30, "reward granted");

        Assert.Equal(20, panel.Wallet!.gold);
        Assert.False(panel.ClaimPanel.ActiveSelf);
        Assert.Equal("MLLLLLL", panel.Slots());
    }

    [Fact]
    public void No_thanks_while_the_doubled_claims_video_runs_pays_the_plain_amount_once()
    {
        var rig = new AdsRig().Started();
        var panel = new RewardPanel(rig).Open();

        // The plain claim settles the day while the video is still running, so the reward that
        // arrives later must neither add 20 nor mark the day again.
        panel.Click(RewardPanel.Day(0)).Click("RewardPanel/ClaimPanel/Claim2x").Click("RewardPanel/ClaimPanel/NoThanks");
        Assert.Equal(10, panel.Wallet!.gold);
        // The extra step gives a second payment a frame to show up before the wallet is checked.
        rig.Game.RunUntil(() => rig.Log.Contains("Rewarded ad received reward"), 30, "reward granted").Step();

        Assert.Equal(10, panel.Wallet.gold);
        Assert.Equal(1, rig.Log.Count("[DailyReward] Marked day 0 as claimed"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_wallet_a_claim_is_not_marked_and_stays_pending(bool doubled)
    {
        var rig = new AdsRig().Started();
        var panel = new RewardPanel(rig, wallet: false).Open();

        panel.Click(RewardPanel.Day(0)).Click(doubled ? "RewardPanel/ClaimPanel/Claim2x" : "RewardPanel/ClaimPanel/NoThanks");
        rig.Log.ExpectError("[DailyReward] CurrencyManager.Instance is NULL!");
        // The plain claim can fail at once, but the doubled one tries to pay only after its video,
        // so both wait for the error.
        rig.Game.RunUntil(() => rig.Log.Errors.Any(), 30, "the claim tried to pay");

        Assert.Contains("[DailyReward] CurrencyManager.Instance is NULL!", rig.Log.Errors);
        // Neither key may exist after a failed payment, or the day would count as claimed with
        // nothing received.
        Assert.False(rig.Engine.Prefs.HasKey(DayKey));
        Assert.False(rig.Engine.Prefs.HasKey(DateKey));
        Assert.True(panel.ClaimPanel.ActiveSelf);
        Assert.Equal("DLLLLLL", panel.Slots());

        // The claim is still there to settle once a wallet can take it.
        var wallet = rig.Game.Add<CurrencyManager>("Wallet");
        // The claim panel is still open, so the slot needs no second click. Settling this way pays
        // the plain 10 even when the failed attempt was the doubled one.
        panel.Click("RewardPanel/ClaimPanel/NoThanks");

        Assert.Equal(10, wallet.gold);
        Assert.Equal(0, rig.Engine.Prefs.GetInt(DayKey));
        Assert.False(panel.ClaimPanel.ActiveSelf);
        Assert.Equal("MLLLLLL", panel.Slots());
    }
}
