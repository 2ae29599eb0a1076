using System.Numerics;
using BenchmarkDotNet.Attributes;
using ObstacleCourse.Engine;

using ObstacleCourse.Scenes;

namespace EngineBench;

/// <summary>
/// The ground check and ray a controller makes, against a level of 1,000 or 10,000 colliders laid out at the same
/// density (a bigger level, not a more crowded one): the cost should stay with what is near the query.
/// </summary>
[MemoryDiagnoser]
public class QueryBenchmarks
{
    private readonly List<Collider> _hits = [];
    private PhysicsWorld _physics = null!;
    private Vector3 _at;

    [Params(1000, 10000)]
    public int Colliders { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var engine = BenchScenes.Colliders(Colliders);
        _physics = engine.Physics;

        _at = BenchScenes.QueryPoint;
        OverlapSphere();
        Raycast();
    }

    [Benchmark(Description = "Sphere overlap, radius 3")]
    public int OverlapSphere() => _physics.OverlapSphere(_at, BenchScenes.QueryRadius, _hits);

    /// <summary>Between two rows of blocks, so the ray walks its whole length past ten blocks on each side.</summary>
    [Benchmark(Description = "Ray cast, 40 m between two rows (no hit)")]
    public bool Raycast() => _physics.Raycast(_at, Vector3.UnitX, out _, BenchScenes.QueryRayLength);
}
