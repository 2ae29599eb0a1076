namespace ObstacleCourse.Host;

/// <summary>
/// The device's wall clock in a run: it starts at the machine's time and then moves with the run's frame time, so a
/// run plays the same at any speed; scripts move it forward or back (`clock +1d`, `clock set ...`) to play days of
/// calendar in seconds. Local time is the machine's time zone.
/// </summary>
internal sealed class DeviceClock : TimeProvider
{
    /// <summary>
    /// The times the clock may be moved to. The margins leave room for any time zone's offset and for the days and
    /// weeks the game adds to a date, so that no reading of the clock falls outside what a date can hold.
    /// </summary>
    public static readonly DateTime Earliest = new(1, 1, 2, 0, 0, 0, DateTimeKind.Utc);

    public static readonly DateTime Latest = new(9998, 12, 31, 0, 0, 0, DateTimeKind.Utc);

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

    /// <summary>Moves the clock; false, leaving it where it was, when that would take it outside <see cref="Earliest"/> .. <see cref="Latest"/>.</summary>
    public bool Move(TimeSpan by)
    {
        long target = GetUtcNow().UtcTicks + by.Ticks;
        if (target < Earliest.Ticks || target > Latest.Ticks)
        {
            return false;
        }

        _offset += by;
        return true;
    }

    /// <summary>Whether a local time lies within the range the clock may be set to, whatever the zone.</summary>
    public static bool CanHold(DateTime local) => local >= Earliest && local <= Latest;

    /// <summary>Sets the local date and time (one that <see cref="CanHold"/>); false when the zone has no such local time (a daylight-saving gap).</summary>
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
