namespace ObstacleCourse.Engine;

public sealed partial class GameEngine
{
    private InputState? _input;

    /// <summary>The touch controls' axes and buttons, taken at the start of every frame.</summary>
    public InputState Input
    {
        get
        {
            if (_input is null)
            {
                _input = new InputState(Log);
                AddFrameHook(EnginePhase.BeginFrame, -1000, _input.BeginFrame);
            }

            return _input;
        }
    }
}
