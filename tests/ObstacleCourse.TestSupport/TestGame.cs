using System.Text.RegularExpressions;
using ObstacleCourse.Engine;

namespace ObstacleCourse.TestSupport;

/// <summary>
/// A frame-stepped engine for tests: build scenes in code, step with a fixed frame time, and read the
/// log. Everything runs synchronously on the test's thread. A test fails when the game logs an error line (an
/// exception from a component call is one) that the test did not declare with <see cref="ExpectError(string)"/>
/// (or, for an exception, <see cref="ExpectException(string)"/>), and when a declared error does not come.
/// </summary>
public sealed class TestGame
{
    private double _timelineStart;

    public TestGame(EngineOptions? options = null, float frameTime = 1f / 60f)
    {
        Engine = new GameEngine(options);
        Log = new MemoryLog();
        Engine.Log.AddSink(Log);
        FrameTime = frameTime;
        FailOnLoggedErrorsAttribute.Watch(this);
    }

    public GameEngine Engine { get; }

    public MemoryLog Log { get; }

    public float FrameTime { get; set; }

    /// <summary>Seconds of unscaled time since the timeline was (re)started.</summary>
    public double Elapsed => Engine.Time.UnscaledTimeAsDouble - _timelineStart;

    /// <summary>Declares that the test expects error lines containing <paramref name="text"/>; at least one must come.</summary>
    public TestGame ExpectError(string text)
    {
        Log.ExpectError(text);
        return this;
    }

    /// <summary>Declares that the test expects error lines matching <paramref name="pattern"/>; at least one must come.</summary>
    public TestGame ExpectError(Regex pattern)
    {
        Log.ExpectError(pattern);
        return this;
    }

    /// <summary>Declares that the test expects lines telling of a caught exception, containing <paramref name="text"/>.</summary>
    public TestGame ExpectException(string text)
    {
        Log.ExpectException(text);
        return this;
    }

    public TestGame AddScene(string name, Action<SceneBuilder> populate)
    {
        Engine.Scenes.AddToBuild(name, populate);
        return this;
    }

    /// <summary>Loads the scene and steps the one frame in which the load is carried out.</summary>
    public TestGame Load(int buildIndex)
    {
        Engine.Scenes.LoadScene(buildIndex);
        Step();
        return this;
    }

    public TestGame Load(string name)
    {
        Engine.Scenes.LoadScene(name);
        Step();
        return this;
    }

    /// <summary>Loads an ad-hoc scene (build index −1) built by the delegate, in one frame.</summary>
    public TestGame LoadScene(Action<SceneBuilder> populate, string name = "Test")
    {
        Engine.Scenes.LoadScene(new SceneDefinition(name, populate));
        Step();
        return this;
    }

    /// <summary>A new active object with one component, a root of the active scene; for tests that need no scene file.</summary>
    public T Add<T>(string name, Action<T>? init = null)
        where T : Component, new() => Engine.CreateObject(name).AddComponent(init);

    public TestGame Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(FrameTime);
        }

        return this;
    }

    /// <summary>Steps whole frames for about <paramref name="seconds"/> of unscaled time.</summary>
    public TestGame RunFor(double seconds) => Step(FramesFor(seconds));

    /// <summary>Starts counting <see cref="Elapsed"/> from now, for tests that read as a timeline.</summary>
    public TestGame StartTimeline()
    {
        _timelineStart = Engine.Time.UnscaledTimeAsDouble;
        return this;
    }

    /// <summary>Steps until the timeline reaches <paramref name="seconds"/> (frames of the fixed frame time), then runs the check.</summary>
    public TestGame At(double seconds, Action check)
    {
        // Frame times are floats: 25 frames of 0.02 s fall short of 0.5 s by a rounding error, not by a frame.
        while (Elapsed + GameTime.DueTolerance < seconds)
        {
            Step();
        }

        check();
        return this;
    }

    /// <summary>Steps for <paramref name="seconds"/> more of the timeline, then runs the check.</summary>
    public TestGame After(double seconds, Action check) => At(Elapsed + seconds, check);

    /// <summary>Steps until the condition holds; fails the test after <paramref name="timeoutSeconds"/>.</summary>
    public TestGame RunUntil(Func<bool> condition, double timeoutSeconds = 30, string? what = null)
    {
        int limit = FramesFor(timeoutSeconds);
        for (int i = 0; i < limit && !condition(); i++)
        {
            Step();
        }

        if (!condition())
        {
            throw new TimeoutException($"Not reached within {timeoutSeconds} s: {what ?? "condition"}");
        }

        return this;
    }

    public int FramesFor(double seconds) => (int)Math.Round(seconds / FrameTime, MidpointRounding.AwayFromZero);

    public SceneObject Find(string nameOrPath) =>
        Engine.FindIncludingInactive(nameOrPath) ?? throw new InvalidOperationException($"No object \"{nameOrPath}\".");

    /// <summary>Taps the button as a player would and lets the frame after it run; a refused tap fails with why.</summary>
    public TestGame Click(string path)
    {
        var button = Find(path).GetComponent<ObstacleCourse.Engine.UI.Button>()
            ?? throw new InvalidOperationException($"\"{path}\" has no Button.");
        if (!button.Click())
        {
            throw new InvalidOperationException($"\"{path}\" refused the click: {button.RefusalReason()}");
        }

        return Step();
    }
}
