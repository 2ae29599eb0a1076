/*
 * Tests ray casts against single shapes and the yes-or-no overlap of a sphere with a shape. The
 * ray tests share four fixed shapes and use one table of hits, with distance, point and normal,
 * and one of misses. The overlap tests place spheres just inside and just outside the touching
 * distance, and put each case to both the sphere routine and the general one, which must agree.
 */
using System.Numerics;
using ObstacleCourse.Engine.Geometry;

using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Geometry;

public class ShapeRaycastTests
{
    private static readonly Shape UnitSphere = Shape.Sphere(Vector3.Zero, 1f);
    private static readonly Shape UnitBox = Shape.Box(Vector3.Zero, Vector3.One, Quaternion.Identity);
    /// <summary>
    /// The ends of the inner segment are at y = 0 and 2, so with the round caps the capsule reaches
    /// from -0.5 to 2.5.
    /// </summary>
    private static readonly Shape Upright = Shape.Capsule(Vector3.Zero, new(0, 2, 0), 0.5f);
    private static readonly Shape TurnedBox = Shape.Box(Vector3.Zero, Vector3.One, VectorAssert.Euler(0, 45, 0));

    /// <summary>
    /// Each row gives the ray and its reach, then the expected distance, point and normal. Off
    /// centre by 0.6, the ray meets the unit sphere at depth sqrt(1 - 0.36) = 0.8, so after 5 - 0.8
    /// = 4.2. On the bottom cap, 0.3 below its centre, the surface is sqrt(0.25 - 0.09) = 0.4 out,
    /// giving 4.6 and the normal (-0.4, -0.3) / 0.5. The last row shows that a hit exactly at the
    /// reach counts.
    /// </summary>
    public static TheoryData<string, Shape, Vector3, Vector3, float, float, Vector3, Vector3> Hits => new()
    {
        { "sphere head on", UnitSphere, new(0, 0, -5), Vector3.UnitZ, 10f, 4f, new(0, 0, -1), -Vector3.UnitZ },
        { "sphere off centre", UnitSphere, new(0, 0.6f, -5), Vector3.UnitZ, 10f, 4.2f, new(0, 0.6f, -0.8f), new(0, 0.6f, -0.8f) },
        { "box from above", UnitBox, new(0, 5, 0), -Vector3.UnitY, 10f, 4f, new(0, 1, 0), Vector3.UnitY },
        { "box side", UnitBox, new(-3, 0.5f, 0.5f), Vector3.UnitX, 10f, 2f, new(-1, 0.5f, 0.5f), -Vector3.UnitX },
        { "turned box face", TurnedBox, new(-5, 0, -5), Vector3.Normalize(new(1, 0, 1)), 20f, 5f * MathF.Sqrt(2f) - 1f, new Vector3(-1, 0, -1) / MathF.Sqrt(2f), Vector3.Normalize(new(-1, 0, -1)) },
        { "capsule side", Upright, new(-5, 1, 0), Vector3.UnitX, 10f, 4.5f, new(-0.5f, 1, 0), -Vector3.UnitX },
        { "capsule top cap", Upright, new(0, 5, 0), -Vector3.UnitY, 10f, 2.5f, new(0, 2.5f, 0), Vector3.UnitY },
        { "capsule bottom cap", Upright, new(-5, -0.3f, 0), Vector3.UnitX, 10f, 4.6f, new(-0.4f, -0.3f, 0), new(-0.8f, -0.6f, 0) },
        { "exactly at max distance", UnitBox, new(0, 5, 0), -Vector3.UnitY, 4f, 4f, new(0, 1, 0), Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void Cast_reports_nearest_hit(string name, Shape shape, Vector3 origin, Vector3 direction, float maxDistance,
        float expectedDistance, Vector3 expectedPoint, Vector3 expectedNormal)
    {
        Assert.True(ShapeRaycast.Cast(origin, direction, maxDistance, shape, out ShapeRayHit hit), name);
        Assert.Equal(expectedDistance, hit.Distance, 1e-4f);
        VectorAssert.Near(expectedPoint, hit.Point);
        VectorAssert.Near(expectedNormal, hit.Normal);
    }

    /// <summary>
    /// A ray starting inside a shape counts as a miss, even though it would cross the surface on
    /// its way out. The first and last rows stop short: the sphere is 4 away with a reach of 3.9,
    /// and the capsule top is 2.5 away with a reach of 2.
    /// </summary>
    public static TheoryData<string, Shape, Vector3, Vector3, float> Misses => new()
    {
        { "sphere beyond max distance", UnitSphere, new(0, 0, -5), Vector3.UnitZ, 3.9f },
        { "sphere passed by", UnitSphere, new(0, 1.01f, -5), Vector3.UnitZ, 10f },
        { "sphere behind", UnitSphere, new(0, 0, -5), -Vector3.UnitZ, 10f },
        { "inside sphere", UnitSphere, new(0, 0.5f, 0), Vector3.UnitZ, 10f },
        { "inside box", UnitBox, new(0.5f, 0, 0), Vector3.UnitX, 10f },
        { "box parallel outside", UnitBox, new(0, 2, -5), Vector3.UnitZ, 10f },
        { "box behind", UnitBox, new(0, 5, 0), Vector3.UnitY, 10f },
        { "inside capsule", Upright, new(0, 1, 0.2f), Vector3.UnitX, 10f },
        { "over capsule", Upright, new(-5, 3, 0), Vector3.UnitX, 10f },
        { "along capsule axis short", Upright, new(0, 5, 0), -Vector3.UnitY, 2f },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void Cast_misses(string name, Shape shape, Vector3 origin, Vector3 direction, float maxDistance) =>
        Assert.False(ShapeRaycast.Cast(origin, direction, maxDistance, shape, out _), name);
}

public class ShapeOverlapTests
{
    /// <summary>
    /// Touching counts as overlap, as the first row shows with centres 2 apart and radii 1 + 1. The
    /// corner rows bracket the distance from (1.5, 1.5, 1.5) to the corner, sqrt(0.75) or about
    /// 0.866: radius 0.85 misses and 0.87 reaches. The turned box has an edge at x = 1.414, so a
    /// centre at 1.6 is 0.186 away, within 0.2.
    /// </summary>
    public static TheoryData<string, Vector3, float, Shape, bool> Cases => new()
    {
        { "sphere touching sphere", new(2, 0, 0), 1f, Shape.Sphere(Vector3.Zero, 1f), true },
        { "sphere clear of sphere", new(2.01f, 0, 0), 1f, Shape.Sphere(Vector3.Zero, 1f), false },
        { "sphere over capsule end", new(0, 2.85f, 0), 0.4f, Shape.Capsule(Vector3.Zero, new(0, 2, 0), 0.5f), true },
        { "sphere above capsule end", new(0, 2.95f, 0), 0.4f, Shape.Capsule(Vector3.Zero, new(0, 2, 0), 0.5f), false },
        { "ground check sphere in box top", new(0, 1.14f, 0), 0.28f, Shape.Box(Vector3.Zero, Vector3.One, Quaternion.Identity), true },
        { "ground check sphere above box", new(0, 1.29f, 0), 0.28f, Shape.Box(Vector3.Zero, Vector3.One, Quaternion.Identity), false },
        { "sphere by box corner", new(1.5f, 1.5f, 1.5f), 0.85f, Shape.Box(Vector3.Zero, Vector3.One, Quaternion.Identity), false },
        { "sphere at box corner", new(1.5f, 1.5f, 1.5f), 0.87f, Shape.Box(Vector3.Zero, Vector3.One, Quaternion.Identity), true },
        { "sphere by turned box", new(1.6f, 0, 0), 0.2f, Shape.Box(Vector3.Zero, Vector3.One, VectorAssert.Euler(0, 45, 0)), true },
        { "sphere inside box", new(0.2f, 0.1f, 0), 0.1f, Shape.Box(Vector3.Zero, Vector3.One, Quaternion.Identity), true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Sphere_overlap(string name, Vector3 center, float radius, Shape shape, bool expected)
    {
        // Comparing with the expected value inside Assert.True lets the case name serve as the
        // failure message for both outcomes.
        Assert.True(expected == ShapeOverlap.Sphere(center, radius, shape), name);
        // The general test agrees with the sphere fast path.
        Assert.True(expected == ShapeOverlap.Shapes(Shape.Sphere(center, radius), shape, 1e-6f), name + " (general)");
    }
}
