namespace ObstacleCourse.Engine;

/// <summary>
/// Advances the enabled timeline players once per frame, in the timers phase after the tweens, on the game
/// clock (they stand still at time scale 0). Players advance in the order they were enabled.
/// </summary>
public sealed class TimelineSystem
{
    private readonly GameEngine _engine;
    private readonly EnabledList<TimelinePlayer> _players = new();

    internal TimelineSystem(GameEngine engine)
    {
        _engine = engine;
    }

    /// <summary>Enabled players, playing or not.</summary>
    public int Count => _players.Count;

    internal void Add(TimelinePlayer player) => _players.Add(player);

    internal void Remove(TimelinePlayer player) => _players.Remove(player);

    // A stopped handler may enable or disable players; the step works on the list as it was.
    internal void Advance() => _players.Step(_engine.Time.DeltaTime, static (player, delta) => player.Advance(delta));
}
