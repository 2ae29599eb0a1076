using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using ObstacleCourse.Scenes;

namespace EngineBench;

/// <summary>
/// The bundled demo played in this process from the first scene to the script's end (55.8 s of game time), with a
/// fresh preference store each time so every run takes the first-run road: what one warm `play` costs. Each run is
/// long (tens of milliseconds), so the job runs it one at a time, after enough runs that the code has settled: the
/// runtime keeps recompiling the game's methods with full optimisation in the background for the first 80 to 90
/// plays of a process (a method called once a play is promoted only after some 30 plays, and again after profiling),
/// and plays measured within that stretch time the compiler's progress rather than the game.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 100, iterationCount: 20)]
public class DemoPlayThroughBenchmark
{
    private string _saves = null!;

    [GlobalSetup]
    public void Setup()
    {
        _saves = Path.Combine(Path.GetTempPath(), "oc-bench-demo-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_saves);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_saves, recursive: true);

    [Benchmark(Description = "Demo play-through, warm, in process")]
    public int PlayDemo() => Play(TextWriter.Null);

    /// <summary>One run printing to <paramref name="output"/>; returns the host's exit code.</summary>
    public int Play(TextWriter output) => DemoPlayThrough.Play(_saves, output);
}

/// <summary>
/// A steady frame of each bundled level loaded from the content folder, the player standing at the start or running
/// round (footsteps and all), with the long-lived services of the menu alive beside it.
/// </summary>
[MemoryDiagnoser]
public class ShippedLevelFrameBenchmark
{
    private ShippedLevel _level = null!;

    public static IEnumerable<int> Levels => ShippedLevel.Levels;

    [ParamsSource(nameof(Levels))]
    public int BuildIndex { get; set; }

    [Params(false, true)]
    public bool Running { get; set; }

    [GlobalSetup]
    public void Setup() => _level = ShippedLevel.Start(BuildIndex, Running);

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_level.Saves, recursive: true);

    [Benchmark(Description = "Shipped level frame")]
    public void Frame() => _level.Engine.Step(ShippedLevel.Frame);
}
