namespace ObstacleCourse.Engine;

public sealed partial class GameEngine
{
    private TimelineSystem? _timelines;

    /// <summary>The engine's timeline players; made on first use, then advanced every frame after the tweens.</summary>
    public TimelineSystem Timelines => _timelines ??= new TimelineSystem(this);
}
