using BenchmarkDotNet.Attributes;
using ObstacleCourse.Engine;
using ObstacleCourse.Game;

using ObstacleCourse.Scenes;

namespace EngineBench;

/// <summary>One frame of 1,000 behaviours with an every-frame call and nothing else to do.</summary>
[MemoryDiagnoser]
public class IdleFrameBenchmark
{
    private GameEngine _engine = null!;

    [GlobalSetup]
    public void Setup() => _engine = BenchScenes.Idle(1000);

    [Benchmark(Description = "Idle frame, 1,000 every-frame behaviours")]
    public void IdleFrame() => _engine.Step(BenchScenes.Frame);
}

/// <summary>
/// The engine's every-frame dispatch against its floor: one frame over idle behaviours with an every-frame call,
/// beside a plain loop of the same virtual call over the same objects (the baseline). The ratio is what the frame
/// costs on top of the calls themselves; growth from 1,000 to 10,000 shows whether that cost stays per behaviour.
/// </summary>
[MemoryDiagnoser]
public class DispatchBenchmark
{
    private GameEngine _engine = null!;
    private Behaviour[] _behaviours = [];

    [Params(1000, 10000)]
    public int Behaviours { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = BenchScenes.Idle(Behaviours);
        _behaviours = [.. _engine.FindObjectsOfType<Behaviour>()];
    }

    [Benchmark(Baseline = true, Description = "Plain loop of the every-frame call")]
    public void PlainLoop()
    {
        foreach (var b in _behaviours)
        {
            b.Update();
        }
    }

    [Benchmark(Description = "Engine frame")]
    public void EngineFrame() => _engine.Step(BenchScenes.Frame);
}

/// <summary>
/// One frame of a course: the player sprinting round a circle and jumping (ground jump, air jump, landing every
/// 2 s), 50 kinematic movers, 1,000 static colliders and 200 trigger volumes.
/// </summary>
[MemoryDiagnoser]
public class CourseFrameBenchmark
{
    private CourseRun _run = null!;

    [GlobalSetup]
    public void Setup()
    {
        GameStatics.ResetAll();
        _run = BenchScenes.Course();
    }

    [Benchmark(Description = "Course frame: player, 50 movers, 1,000 statics, 200 triggers")]
    public void CourseFrame() => _run.Frame();
}
