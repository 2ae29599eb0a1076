namespace ObstacleCourse.Engine;

public sealed partial class GameEngine
{
    /// <summary>The touch controls' axes and buttons, taken at the start of every frame.</summary>
    public InputState Input { get; }
}
