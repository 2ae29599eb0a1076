using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Scenes;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Host.Tests.Bench;

/// <summary>The path-search benchmark's surfaces hold what its figures claim; the timings themselves are not tested.</summary>
public sealed class NavigationBenchSceneTests
{
    public static TheoryData<string, int> Surfaces => new()
    {
        { nameof(NavigationScene.Empty), 0 },
        { nameof(NavigationScene.Pillars), 0 },
        { nameof(NavigationScene.WallsAcross), 8 },
        { nameof(NavigationScene.Maze), 10 },
    };

    private static NavGrid Grid(string name) => name switch
    {
        nameof(NavigationScene.Empty) => NavigationScene.Empty().Grid!,
        nameof(NavigationScene.Pillars) => NavigationScene.Pillars().Grid!,
        nameof(NavigationScene.WallsAcross) => NavigationScene.WallsAcross().Grid!,
        _ => NavigationScene.Maze().Grid!,
    };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void Each_surface_is_200_m_square_and_its_corner_to_corner_path_is_complete_clear_and_allocation_free(string name, int turnsAtLeast)
    {
        NavGrid grid = Grid(name);
        var corners = new List<Vector3>(64);

        Assert.Equal(400, grid.Width);
        Assert.Equal(400, grid.Depth);
        Assert.True(grid.FindPath(NavigationScene.Start, NavigationScene.Goal, corners, out bool complete));
        Assert.True(complete);
        Assert.Equal(NavigationScene.Goal, corners[^1]);
        Assert.True(corners.Count - 2 >= turnsAtLeast, $"{corners.Count - 2} turns");
        for (int i = 1; i < corners.Count; i++)
        {
            Assert.True(grid.IsClearLine(corners[i - 1], corners[i]), $"leg {i} of {name} crosses a blocked cell");
        }

        // The runtime may compile a hotter form of the search in the middle of any one call and allocate for it on
        // this thread; a steady search allocates nothing, so the least of a few calls is what is checked.
        Assert.Equal(0, Allocations.Least(3, () => grid.FindPath(NavigationScene.Start, NavigationScene.Goal, corners, out _)));
    }

    [Fact]
    public void The_pillar_field_path_is_within_five_percent_of_the_straight_line()
    {
        NavGrid grid = NavigationScene.Pillars().Grid!;
        var corners = new List<Vector3>();
        grid.FindPath(NavigationScene.Start, NavigationScene.Goal, corners, out _);

        float length = 0f;
        for (int i = 1; i < corners.Count; i++)
        {
            length += Vector3.Distance(corners[i - 1], corners[i]);
        }

        Assert.InRange(length, Vector3.Distance(NavigationScene.Start, NavigationScene.Goal), 1.05f * Vector3.Distance(NavigationScene.Start, NavigationScene.Goal));
    }
}
