using ObstacleCourse.Engine;
using ObstacleCourse.Game;
using ObstacleCourse.Host;
using ObstacleCourse.Host.Scripting;

namespace ObstacleCourse.Scenes;

/// <summary>
/// A bundled level as the game plays it: booted from the first scene with the bundled service profile, the consent
/// accepted, the menu reached, then the level loaded from the content folder and played past its intro with the
/// player standing at the start (or, with <c>run</c>, running round a tight circle on the touch controls, its footsteps
/// playing), until <see cref="SteadyFrom"/>.
/// </summary>
public sealed class ShippedLevel
{
    public const float Frame = 1f / 60f;

    /// <summary>
    /// Game time from which frames are steady: past the first banner load (32 s) and the review prompt (37 s). The
    /// banner refreshes every 30 s after that (its request at 62.3 s, its answer and its paid impression half a second
    /// later, and so on every 30 s).
    /// </summary>
    public const double SteadyFrom = 38;

    /// <summary>Seconds of steady frames, a whole refresh period: one banner refresh falls inside.</summary>
    public const double SteadyWindow = 30;

    private ShippedLevel(GameEngine engine, string saves)
    {
        Engine = engine;
        Saves = saves;
    }

    public GameEngine Engine { get; }

    /// <summary>The folder of the run's preference file; the caller removes it.</summary>
    public string Saves { get; }

    /// <summary>Build indices of the bundled levels.</summary>
    public static IReadOnlyList<int> Levels { get; } = Enumerable.Range(2, GameContent.Load(BenchContent.Folder).Build.Count - 2).ToList();

    public static ShippedLevel Start(int buildIndex, bool run = false, double settleSeconds = 5)
    {
        string content = BenchContent.Folder;
        string saves = Path.Combine(Path.GetTempPath(), "oc-bench-level-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(saves);

        var engine = new GameEngine(new EngineOptions { Seed = 1 });
        var log = new ScriptLog();
        engine.Log.AddSink(log);
        GameBoot.UseSaveFolder(engine, saves);
        GameBoot.Start(engine, GameContent.Load(content), RunProfile.Read(null, content), Frame);

        string moves = run ? "hold Vertical 1\nhold \"Mouse X\" 1\n" : "";
        string script = string.Join('\n',
            "click? Canvas/ConsentPanel/AcceptButton 2",
            "wait-log \"Scene loaded: MainMenu\" 10",
            FormattableString.Invariant($"load {buildIndex}"),
            moves + FormattableString.Invariant($"wait {settleSeconds}"));
        var result = ScriptRunner.Run(ScriptParser.Default.Parse(script, "bench", engine.Input.Map), new ScriptContext(engine, log, TextWriter.Null), Frame, null);
        if (!result.Succeeded)
        {
            throw new InvalidOperationException($"level {buildIndex} did not start: {result.Describe()}");
        }

        // The script needed the log; a game on a device has nobody reading it.
        engine.Log.RemoveSink(log);
        while (engine.Time.UnscaledTimeAsDouble < SteadyFrom)
        {
            engine.Step(Frame);
        }

        return new ShippedLevel(engine, saves);
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Engine.Step(Frame);
        }
    }
}
