namespace ObstacleCourse.Game;

/// <summary>
/// The game's static singletons register how to return to their start-of-run state here, so tests
/// (which run many short games in one process) can start each game clean.
/// </summary>
public static class GameStatics
{
    private static readonly List<Action> Resets = [];

    public static void Register(Action reset)
    {
        lock (Resets)
        {
            Resets.Add(reset);
        }
    }

    public static void ResetAll()
    {
        Action[] resets;
        lock (Resets)
        {
            resets = [.. Resets];
        }

        foreach (var reset in resets)
        {
            reset();
        }
    }
}
