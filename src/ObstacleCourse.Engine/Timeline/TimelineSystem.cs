namespace ObstacleCourse.Engine;

/// <summary>
/// Advances the enabled timeline players once per frame, in the timers phase after the tweens, on the game
/// clock (they stand still at time scale 0). Players advance in the order they were enabled.
/// </summary>
public sealed class TimelineSystem
{
    private readonly GameEngine _engine;
    private readonly List<TimelinePlayer> _players = [];
    private TimelinePlayer[] _pass = [];

    internal TimelineSystem(GameEngine engine)
    {
        _engine = engine;
    }

    /// <summary>Enabled players, playing or not.</summary>
    public int Count => _players.Count;

    internal void Add(TimelinePlayer player)
    {
        if (!_players.Contains(player))
        {
            _players.Add(player);
        }
    }

    internal void Remove(TimelinePlayer player) => _players.Remove(player);

    internal void Advance()
    {
        int count = _players.Count;
        if (count == 0)
        {
            return;
        }

        if (_pass.Length < count)
        {
            _pass = new TimelinePlayer[Math.Max(count, _pass.Length * 2)];
        }

        // A stopped handler may enable or disable players; this pass works on the list as it was.
        _players.CopyTo(_pass);
        float delta = _engine.Time.DeltaTime;
        for (int i = 0; i < count; i++)
        {
            var player = _pass[i];
            _pass[i] = null!;
            if (player.IsActiveAndEnabled)
            {
                player.Advance(delta);
            }
        }
    }
}
