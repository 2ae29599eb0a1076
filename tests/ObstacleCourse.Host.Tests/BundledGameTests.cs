using ObstacleCourse.Game;
using ObstacleCourse.Host;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Host.Tests;

/// <summary>
/// A fresh game with the bundled content installed and the platform services attached, every game static
/// reset before the test and after it: the start of every test that plays the shipped levels.
/// </summary>
public abstract class BundledGameTests : IDisposable
{
    protected readonly TestGame _game = new();

    protected BundledGameTests()
    {
        GameStatics.ResetAll();
        GameBoot.Install(_game.Engine, GameContent.Load(BundledContent.Folder));
    }

    public void Dispose()
    {
        GameStatics.ResetAll();
        GC.SuppressFinalize(this);
    }
}
