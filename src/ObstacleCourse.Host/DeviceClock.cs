namespace ObstacleCourse.Host;

/// <summary>
/// The device's wall clock in a run: it starts at the machine's time and then moves with the run's frame time, so a
/// run plays the same at any speed; scripts move it forward or back (`clock +1d`, `clock set ...`) to play days of
/// calendar in seconds. Local time is the machine's time zone.
/// </summary>
internal sealed class DeviceClock : TimeProvider
{
    private readonly DateTimeOffset _start = System.GetUtcNow();
    private Func<double> _elapsedSeconds = static () => 0;
    private TimeSpan _offset;

    public override TimeZoneInfo LocalTimeZone => System.LocalTimeZone;

    public override DateTimeOffset GetUtcNow() => _start + _offset + TimeSpan.FromSeconds(_elapsedSeconds());

    /// <summary>From now on the clock moves with the seconds this reads (the run's unscaled frame time).</summary>
    public void Follow(Func<double> elapsedSeconds)
    {
        var now = GetUtcNow();
        _elapsedSeconds = elapsedSeconds;
        _offset += now - GetUtcNow();
    }

    public void Move(TimeSpan by) => _offset += by;

    /// <summary>Sets the local date and time; false when the zone has no such local time (a daylight-saving gap).</summary>
    public bool SetLocal(DateTime local)
    {
        var unspecified = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        if (LocalTimeZone.IsInvalidTime(unspecified))
        {
            return false;
        }

        var target = new DateTimeOffset(TimeZoneInfo.ConvertTimeToUtc(unspecified, LocalTimeZone), TimeSpan.Zero);
        _offset += target - GetUtcNow();
        return true;
    }
}
