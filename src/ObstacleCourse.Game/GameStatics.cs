namespace ObstacleCourse.Game;

/// <summary>Nothing left to reset: every game static now belongs to its engine. Goes with its last callers.</summary>
public static class GameStatics
{
    public static void ResetAll()
    {
    }
}
