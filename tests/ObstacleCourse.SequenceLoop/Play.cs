using System.Globalization;
using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;
using ObstacleCourse.Game;
using ObstacleCourse.Services;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.SequenceLoop;

/// <summary>
/// The shipped game on a preference file, played headless as the engine would: frames of a fixed time, taps on the
/// scenes' own buttons, the device's clock moved by hand. Error lines of the game go to the standard error at once.
/// </summary>
internal sealed class Play : ILogSink
{
    /// <summary>The device's clock when the child starts; the sequences move it on.</summary>
    public static readonly DateTimeOffset Start = new(2027, 3, 1, 9, 0, 0, TimeSpan.Zero);

    private const int MenuScene = 1;

    public Play(string contentFolder, string preferenceFile)
    {
        Game = new TestGame(new EngineOptions { Clock = Clock });
        Game.Engine.Log.AddSink(this);
        Game.Engine.UsePreferences(preferenceFile);
        PlatformServices.Attach(Game.Engine);
        GameContent.Load(contentFolder).InstallInto(Game.Engine);
        Game.Load(MenuScene).Step();
    }

    public ManualClock Clock { get; } = new(Start);

    public TestGame Game { get; }

    public PreferenceStore Prefs => Game.Engine.Prefs;

    /// <summary>Error lines the game has logged.</summary>
    public int Errors { get; private set; }

    public void Write(LogEntry entry)
    {
        if (entry.Level == LogLevel.Error)
        {
            Errors++;
            Console.Error.WriteLine(entry.Message);
        }
    }

    /// <summary>
    /// Tells the parent, before it begins, what the child is about to do: one write of the whole line, so a kill
    /// never leaves half a line for the parent to read. The step begins only when the parent answers: a child left to
    /// run on would be several steps ahead by the time the parent read the line, and its kills would fall in steps
    /// other than the ones the parent times them by.
    /// </summary>
    public void Announce(string step, int iteration = 0, params IEnumerable<object> facts)
    {
        var words = new List<string> { step, iteration.ToString(CultureInfo.InvariantCulture) };
        words.AddRange(facts.Select(f => Convert.ToString(f, CultureInfo.InvariantCulture) ?? ""));
        Console.Out.Write(string.Join(' ', words) + "\n");
        Console.Out.Flush();
        _ = Console.In.ReadLine();
    }

    /// <summary>A tap on the object's button, then the frame that shows what it did.</summary>
    public void Tap(string path)
    {
        Press(path);
        Game.Step();
    }

    /// <summary>A tap on the object's button alone: what its click does, without the frame after it.</summary>
    public void Press(string path)
    {
        if (!Game.Find(path).GetComponent<Button>()!.Click())
        {
            throw new InvalidOperationException($"\"{path}\" did not take the tap.");
        }
    }

    /// <summary>Puts the player where the object stands and steps until the object has been touched (it hides).</summary>
    public void Walk(string to)
    {
        var target = Game.Find(to);
        Game.Find("Player").Transform.Position = target.Transform.Position - new Vector3(0, 1, 0);
        Game.RunUntil(() => !target.ActiveSelf, timeoutSeconds: 2, what: "the player touched " + to);
    }
}
