using BenchmarkDotNet.Attributes;
using ObstacleCourse.Engine;

using ObstacleCourse.Scenes;

namespace EngineBench;

/// <summary>
/// One fixed step of dynamic boxes on the ground: half of them resting alone, half in pairs pressed into each other
/// (a contact every step). The per-body cost should not depend on how many there are.
/// </summary>
[MemoryDiagnoser]
public class DynamicBodiesBenchmark
{
    private GameEngine _engine = null!;

    [Params(100, 1000, 10000)]
    public int Bodies { get; set; }

    [GlobalSetup]
    public void Setup() => _engine = BenchScenes.DynamicBodies(Bodies);

    [Benchmark(Description = "Fixed step, dynamic boxes resting and colliding")]
    public void FixedStep() => _engine.Step(BenchScenes.Frame);
}

/// <summary>One frame of kinematic platforms, each moved by its behaviour every frame, above the ground.</summary>
[MemoryDiagnoser]
public class KinematicMoversBenchmark
{
    private GameEngine _engine = null!;

    [Params(100, 1000, 10000)]
    public int Movers { get; set; }

    [GlobalSetup]
    public void Setup() => _engine = BenchScenes.KinematicMovers(Movers);

    [Benchmark(Description = "Frame, kinematic movers")]
    public void Frame() => _engine.Step(BenchScenes.Frame);
}

/// <summary>The queries a controller makes, against 1,000 or 100,000 static colliders at the same density.</summary>
[MemoryDiagnoser]
public class StaticQueryScaleBenchmark
{
    private readonly QueryBenchmarks _queries = new();

    [Params(1000, 100000)]
    public int Colliders { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _queries.Colliders = Colliders;
        _queries.Setup();
    }

    [Benchmark(Description = "Sphere overlap, radius 3")]
    public int OverlapSphere() => _queries.OverlapSphere();

    [Benchmark(Description = "Ray cast, 40 m (no hit)")]
    public bool Raycast() => _queries.Raycast();
}
