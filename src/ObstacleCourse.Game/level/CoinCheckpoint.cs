using ObstacleCourse.Engine;

namespace ObstacleCourse.Game.Level;

/// <summary>
/// A checkpoint coin of a level. Its number orders the level's checkpoints; the resume spawn and the checkpoint
/// manager hide coins by it, and the progress display redraws on <see cref="OnCoinCollected"/>.
/// </summary>
public sealed class CoinCheckpoint : Behaviour
{
    static CoinCheckpoint() => GameStatics.Register(() => OnCoinCollected = null);

    public int coinID;

    /// <summary>Raised after each checkpoint coin is collected.</summary>
    public static event Action? OnCoinCollected;

    /// <summary>Tells the listeners that a coin has been collected: the last step of every collection.</summary>
    internal static void RaiseCoinCollected() => OnCoinCollected?.Invoke();
}
