using ObstacleCourse.Engine.UI;

namespace ObstacleCourse.Engine;

public sealed partial class GameEngine
{
    /// <summary>The finger on the interface: presses, drags and releases on interface objects.</summary>
    public PointerInput Pointer { get; }

    private void AdvancePointer() => Pointer.BeginFrame(Time.UnscaledDeltaTime);
}
