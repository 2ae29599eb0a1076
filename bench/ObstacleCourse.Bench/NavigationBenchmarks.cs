/*
 * Times the same corner-to-corner search on four baked grids, so the figures differ only by the
 * obstacles in the way. Setup builds the grids once, and the searches then share one corner list.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using ObstacleCourse.Engine;

using ObstacleCourse.Scenes;

namespace EngineBench;

/// <summary>One path search, corner to corner, across each 200 m × 200 m surface of <see cref="NavigationScene"/>.</summary>
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    /// <summary>
    /// Reused so that no search allocates its own list; 64 is only the starting capacity.
    /// </summary>
    private readonly List<Vector3> _corners = new(64);
    private NavGrid _empty = null!;
    private NavGrid _pillars = null!;
    private NavGrid _walls = null!;
    private NavGrid _maze = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The scene bakes each surface before returning it, which the `!` on Grid relies on.
        _empty = NavigationScene.Empty().Grid!;
        _pillars = NavigationScene.Pillars().Grid!;
        _walls = NavigationScene.WallsAcross().Grid!;
        _maze = NavigationScene.Maze().Grid!;
        // Untimed first searches, run once the grids exist, keep first-call compilation and list
        // growth out of the figures.
        Empty();
        Pillars();
        WallsAcross();
        Maze();
    }

    [Benchmark(Baseline = true, Description = "Path search, 200 m empty field")]
    public bool Empty() => _empty.FindPath(NavigationScene.Start, NavigationScene.Goal, _corners, out _);

    [Benchmark(Description = "Path search, 200 m field of 400 pillars")]
    public bool Pillars() => _pillars.FindPath(NavigationScene.Start, NavigationScene.Goal, _corners, out _);

    [Benchmark(Description = "Path search, 200 m field of 400 pillars and 8 walls across the way")]
    public bool WallsAcross() => _walls.FindPath(NavigationScene.Start, NavigationScene.Goal, _corners, out _);

    [Benchmark(Description = "Path search, 200 m maze of 10 walls")]
    public bool Maze() => _maze.FindPath(NavigationScene.Start, NavigationScene.Goal, _corners, out _);
}
