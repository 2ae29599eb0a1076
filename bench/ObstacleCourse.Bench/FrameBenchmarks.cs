using BenchmarkDotNet.Attributes;
using ObstacleCourse.Engine;
using ObstacleCourse.Game;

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
