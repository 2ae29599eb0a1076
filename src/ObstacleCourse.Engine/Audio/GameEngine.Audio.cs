namespace ObstacleCourse.Engine;

public sealed partial class GameEngine
{
    private AudioSystem? _audio;

    /// <summary>The engine's sound; made on first use.</summary>
    public AudioSystem Audio => _audio ??= new AudioSystem(this);
}
