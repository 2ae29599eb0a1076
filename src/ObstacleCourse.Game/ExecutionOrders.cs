namespace ObstacleCourse.Game;

/// <summary>
/// Execution orders of the game's components, in one place so that components written apart agree on who goes
/// first. Lower runs first in creation, enable, first-frame and every-frame calls; unlisted components run at 0.
/// </summary>
public static class ExecutionOrders
{
    /// <summary>
    /// The wallet is created before everything else in its scene, so a duplicate wallet has already removed itself
    /// and <c>CurrencyManager.Instance</c> is settled by the time any component that holds a wallet reference wakes.
    /// </summary>
    public const int Wallet = -100;

    /// <summary>The saved volumes reach the sound service on its object before the service wakes and starts its first track.</summary>
    public const int LaunchVolumes = -50;

    /// <summary>The checkpoint manager's first-frame move of the player to the level's saved checkpoint.</summary>
    public const int CheckpointManager = 100;

    /// <summary>
    /// The scene flow's resume spawn runs after the checkpoint manager: when both move the player on the first
    /// frame of a level, the checkpoint the player picked with Resume in the menu is where the player stands.
    /// </summary>
    public const int SceneFlow = 200;
}
