using System.Numerics;

namespace ObstacleCourse.Game.Level;

/// <summary>A level's own death screen, opened by the death events its scene sets up rather than found by the kill triggers.</summary>
public interface IDeathScreen
{
    void ShowDeathUI(Vector3 fallPoint, bool isFallDeath);
}
