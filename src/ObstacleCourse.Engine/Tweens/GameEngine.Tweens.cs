namespace ObstacleCourse.Engine;

public sealed partial class GameEngine
{
    private TweenManager? _tweens;

    /// <summary>The engine's tweens; made on first use, then advanced every frame with the timers.</summary>
    public TweenManager Tweens => _tweens ??= new TweenManager(this);
}
