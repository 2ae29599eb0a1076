namespace ObstacleCourse.Engine;

public sealed partial class GameEngine
{
    /// <summary>The engine's sound.</summary>
    public AudioSystem Audio { get; }
}
