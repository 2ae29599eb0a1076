namespace ObstacleCourse.Engine;

public sealed partial class GameEngine
{
    /// <summary>The engine's tweens, advanced every frame with the timers.</summary>
    public TweenManager Tweens { get; }
}
