using System.Numerics;

namespace ObstacleCourse.Engine.Geometry;

/// <summary>
/// How two shapes lie to each other, seen from the first. <see cref="Distance"/> is the gap between
/// the surfaces, negative by the penetration depth when they overlap. <see cref="Normal"/> is the unit
/// direction that moves the first shape away from the second; translating the first shape by
/// −Distance × Normal brings overlapping shapes to touching (the depenetration vector).
/// <see cref="Point"/> is the second shape's surface point nearest to the first.
/// </summary>
public readonly record struct ShapeContact(float Distance, Vector3 Normal, Vector3 Point)
{
    public bool Overlapping => Distance < 0f;

    public float Depth => MathF.Max(0f, -Distance);

    /// <summary>The translation of the first shape that ends an overlap (zero when apart).</summary>
    public Vector3 Depenetration => Normal * Depth;
}
