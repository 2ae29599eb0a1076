using ObstacleCourse.Engine.UI;

namespace ObstacleCourse.Engine;

public sealed partial class GameEngine
{
    private PointerInput? _pointer;

    /// <summary>The finger on the interface: presses, drags and releases on interface objects.</summary>
    public PointerInput Pointer
    {
        get
        {
            if (_pointer is null)
            {
                var pointer = new PointerInput(Log);
                _pointer = pointer;
                AddFrameHook(EnginePhase.BeginFrame, PointerInput.FrameHookOrder, () => pointer.BeginFrame(Time.UnscaledDeltaTime));
            }

            return _pointer;
        }
    }
}
