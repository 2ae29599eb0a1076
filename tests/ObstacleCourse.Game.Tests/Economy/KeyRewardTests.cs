/*
 * Checks the seven-day key timer: its countdown label, the key it pays, and its behaviour under
 * clock changes, unreadable stored times and a missing wallet. The period start and the last award
 * are kept in preferences as local "yyyy-MM-dd HH:mm:ss" text, which tests seed before the scene
 * loads. Opening the panel already runs one frame; after that a test moves the manual clock and
 * steps the game so the timer can react. The wallet, both keys, the label and the log show the
 * result.
 */
using ObstacleCourse.Game.Economy;
using ObstacleCourse.Game.Tests.Ads;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Game.Tests.Economy;

public sealed class KeyRewardTests
{
    private const string StartKey = "KeyRewardStartTime";
    private const string AwardKey = "LastKeyAwardedTime";

    /// <summary>
    /// A null start leaves the key absent, as on a fresh install. Tests that seed another value
    /// kind or the award time build the panel themselves.
    /// </summary>
    private static RewardPanel PanelStartedAt(AdsRig rig, string? storedStart, bool wallet = true) =>
        new RewardPanel(rig, wallet, p =>
        {
            if (storedStart is not null)
            {
                p.SetString(StartKey, storedStart);
            }
        }).Open();

    // The rig's clock starts at 2026-03-02 10:00:00, local.
    [Theory]
    [InlineData(0.0, "7d 0h 0m 0s")]
    [InlineData(1.0, "6d 23h 59m 59s")]
    [InlineData(90061.0, "5d 22h 58m 59s")]
    [InlineData(604799.5, "0d 0h 0m 1s")]
    [InlineData(-86400.0, "8d 0h 0m 0s")]
    public void The_label_counts_down_the_whole_seconds_left(double elapsed, string label)
    {
        // The clock moves before the panel exists, so its first label already reflects the elapsed
        // time. For example, 90061 s is 1d 1h 1m 1s, which leaves 5d 22h 58m 59s. Half a second
        // left still reads as 1 s, and a start one day in the future gives 8 days.
        var rig = new AdsRig(load: false);
        rig.Clock.Advance(TimeSpan.FromSeconds(elapsed));

        var panel = PanelStartedAt(rig, "2026-03-02 10:00:00");

        Assert.Equal(label, panel.KeyLabel);
        Assert.Equal(0, panel.Wallet!.keys);
    }

    [Fact]
    public void A_fresh_install_starts_the_timer_and_a_week_later_pays_one_key_and_starts_again()
    {
        var rig = new AdsRig(load: false);
        var panel = PanelStartedAt(rig, null);
        Assert.Equal("2026-03-02 10:00:00", rig.Engine.Prefs.GetString(StartKey));
        Assert.True(rig.Log.Contains("[KeyReward] Timer started!"));
        Assert.Equal("7d 0h 0m 0s", panel.KeyLabel);

        // Three weeks away pay one key, not three.
        rig.Clock.Advance(TimeSpan.FromDays(21));
        // One frame both pays the key and restarts the period.
        rig.Game.Step();
        Assert.Equal(1, panel.Wallet!.keys);
        Assert.Equal(1, rig.Engine.Prefs.GetInt("Keys"));
        // The paying frame writes a label without seconds; the next frame's countdown puts them
        // back.
        Assert.Equal("7d 0h 0m", panel.KeyLabel);
        // The new period starts at the moment of payment, not at the end of the first week on 9
        // March, so the two surplus weeks are dropped.
        Assert.Equal("2026-03-23 10:00:00", rig.Engine.Prefs.GetString(StartKey));
        Assert.Equal("2026-03-23 10:00:00", rig.Engine.Prefs.GetString(AwardKey));

        rig.Game.Step();
        Assert.Equal("7d 0h 0m 0s", panel.KeyLabel);
        Assert.Equal(1, rig.Log.Count("[KeyReward] 7 days completed! Awarded 1 key"));
    }

    [Fact]
    public void A_clock_set_forward_a_week_pays_at_once_and_set_back_again_makes_the_next_period_longer()
    {
        var rig = new AdsRig(load: false);
        var panel = PanelStartedAt(rig, null);

        rig.Clock.Advance(TimeSpan.FromDays(7));
        // The second frame would pay again if the first had not moved the start forward.
        rig.Game.Step(2);
        Assert.Equal(1, panel.Wallet!.keys);

        rig.Clock.Advance(TimeSpan.FromDays(-7));
        rig.Game.Step();
        // The payment moved the start to 9 March. With the clock back on 2 March, the seven days
        // until that start add to the seven of the period.
        Assert.Equal("14d 0h 0m 0s", panel.KeyLabel);
        Assert.Equal(1, panel.Wallet.keys);
    }

    [Theory]
    [InlineData(2.0, "6d 22h 0m 0s")]
    [InlineData(-1.0, "7d 1h 0m 0s")]
    public void A_change_of_time_zone_moves_the_countdown_by_the_same_amount(double hoursFromUtc, string label)
    {
        var rig = new AdsRig(load: false);
        var panel = PanelStartedAt(rig, "2026-03-02 10:00:00");

        // The instant stays the same and only its local reading changes. At two hours ahead, local
        // time is 12:00 and two hours seem to have passed; at one hour behind it is 09:00, before
        // the stored start.
        rig.Clock.SetLocalZone(ManualClock.Zone(hoursFromUtc));
        rig.Game.Step();

        Assert.Equal(label, panel.KeyLabel);
    }

    [Fact]
    public void Without_a_wallet_the_key_stays_due_until_a_wallet_can_take_it()
    {
        var rig = new AdsRig(load: false);
        // The start is ten days old, so the key is already due on the frame that opening runs.
        PanelStartedAt(rig, "2026-02-20 10:00:00", wallet: false);
        rig.Game.Step(5);
        // The start must stay put while nobody can take the key; renewing it would lose the key.
        // The single warning covers all six frames.
        Assert.Equal("2026-02-20 10:00:00", rig.Engine.Prefs.GetString(StartKey));
        Assert.False(rig.Engine.Prefs.HasKey(AwardKey));
        Assert.Single(rig.Log.Warnings, w => w == "[KeyReward] No wallet to take the key; it stays due until there is one");

        var wallet = rig.Game.Add<CurrencyManager>("Wallet");
        rig.Game.Step();

        Assert.Equal(1, wallet.keys);
        // The next period counts from the payment, not from when the key first fell due.
        Assert.Equal("2026-03-02 10:00:00", rig.Engine.Prefs.GetString(StartKey));
    }

    [Fact]
    public void A_stored_start_that_cannot_be_read_starts_a_new_period_logging_once()
    {
        var rig = new AdsRig(load: false);
        var panel = PanelStartedAt(rig, "last tuesday");
        // The first frame replaces the unreadable start with the current time, so the later frames
        // have nothing more to report.
        rig.Game.Step(5);

        rig.Log.ExpectError("\"KeyRewardStartTime\"");
        Assert.Single(rig.Log.Errors, e => e.Contains("\"KeyRewardStartTime\"", StringComparison.Ordinal));
        Assert.Equal("2026-03-02 10:00:00", rig.Engine.Prefs.GetString(StartKey));
        Assert.Equal("7d 0h 0m 0s", panel.KeyLabel);
        Assert.Equal(0, panel.Wallet!.keys);
    }

    /// <summary>
    /// Pairs the kind that the test's switch stores with the wording the error must use for it.
    /// </summary>
    public static TheoryData<string, string> OtherKinds => new()
    {
        { "int", "the int 1772445600" },
        { "float", "the float 2.5" },
        { "empty", "the string \"\"" },
    };

    [Theory]
    [MemberData(nameof(OtherKinds))]
    public void A_stored_start_of_another_kind_or_empty_starts_a_new_period_logging_once_and_the_week_still_pays(string kind, string shown)
    {
        var rig = new AdsRig(load: false);
        var panel = new RewardPanel(rig, stored: p =>
        {
            switch (kind)
            {
                case "int": p.SetInt(StartKey, 1772445600); break;
                case "float": p.SetFloat(StartKey, 2.5f); break;
                default: p.SetString(StartKey, ""); break;
            }
        }).Open();
        rig.Game.Step(5);

        rig.Log.ExpectError("\"KeyRewardStartTime\"");
        Assert.Single(rig.Log.Errors, e => e == $"[KeyReward] \"KeyRewardStartTime\" holds {shown}, which is not a yyyy-MM-dd HH:mm:ss time; treated as absent");
        Assert.Equal("2026-03-02 10:00:00", rig.Engine.Prefs.GetString(StartKey));
        Assert.Equal("7d 0h 0m 0s", panel.KeyLabel);

        // Counting a full week from the replacement start shows that it works as a normal period.
        rig.Clock.Advance(TimeSpan.FromDays(7));
        rig.Game.Step();
        Assert.Equal(1, panel.Wallet!.keys);
    }

    [Fact]
    public void A_stored_award_time_that_cannot_be_read_holds_no_expiry_back_and_is_named_once()
    {
        var rig = new AdsRig(load: false);
        var panel = new RewardPanel(rig, stored: p =>
        {
            // The period is overdue and only the award time is unreadable. It must count as no
            // earlier award, so the key is paid and the bad text is overwritten.
            p.SetString(StartKey, "2026-02-20 10:00:00");
            p.SetString(AwardKey, "yesterday");
        }).Open();
        rig.Game.Step(5);

        Assert.Equal(1, panel.Wallet!.keys);
        Assert.Equal("2026-03-02 10:00:00", rig.Engine.Prefs.GetString(AwardKey));
        rig.Log.ExpectError("\"LastKeyAwardedTime\"");
        Assert.Single(rig.Log.Errors, e => e.Contains("\"LastKeyAwardedTime\"", StringComparison.Ordinal));
    }

    [Fact]
    public void An_expiry_within_60_s_of_the_last_award_waits_until_the_clock_is_past_it()
    {
        var rig = new AdsRig(load: false);
        var panel = new RewardPanel(rig, stored: p =>
        {
            p.SetString(StartKey, "2026-02-20 10:00:00");
            p.SetString(AwardKey, "2026-03-02 09:59:30");
        }).Open();
        // The last award is 30 s old, so the overdue key is held back on each of these frames.
        rig.Game.Step(5);
        Assert.Equal(0, panel.Wallet!.keys);

        // This brings the gap since the last award to 60 s, which is enough to pay.
        rig.Clock.Advance(TimeSpan.FromSeconds(30));
        rig.Game.Step();
        Assert.Equal(1, panel.Wallet.keys);
    }
}
