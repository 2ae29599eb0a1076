using System.Numerics;

namespace ObstacleCourse.Game.Level;

/// <summary>A level's death screen: the kill triggers or the death events its scene sets up open it.</summary>
public interface IDeathScreen
{
    /// <summary>The screen is up: a Skip's video may be playing behind it, and the in-level menu offers no pause.</summary>
    bool IsOpen { get; }

    void ShowDeathUI(Vector3 fallPoint, bool isFallDeath);
}
