namespace ObstacleCourse.TestSupport;

/// <summary>
/// Wall clocks that only move when the test moves them: the device's universal time and its local time zone.
/// Hand it to <c>EngineOptions.Clock</c>.
/// </summary>
public sealed class ManualClock : TimeProvider
{
    private DateTimeOffset _utcNow;
    private TimeZoneInfo _localZone;

    public ManualClock(DateTimeOffset utcNow, TimeZoneInfo? localZone = null)
    {
        _utcNow = utcNow.ToUniversalTime();
        _localZone = localZone ?? TimeZoneInfo.Utc;
    }

    public override TimeZoneInfo LocalTimeZone => _localZone;

    public override DateTimeOffset GetUtcNow() => _utcNow;

    public void Set(DateTimeOffset now) => _utcNow = now.ToUniversalTime();

    public void Advance(TimeSpan by) => _utcNow += by;

    public void SetLocalZone(TimeZoneInfo zone) => _localZone = zone;

    /// <summary>A fixed-offset zone, for tests that need local time to differ from universal time.</summary>
    public static TimeZoneInfo Zone(double hoursFromUtc) =>
        TimeZoneInfo.CreateCustomTimeZone($"UTC{hoursFromUtc:+0.##;-0.##}", TimeSpan.FromHours(hoursFromUtc), null, null);
}
