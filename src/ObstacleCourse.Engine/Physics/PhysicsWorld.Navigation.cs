using ObstacleCourse.Engine.Geometry;

namespace ObstacleCourse.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The world shapes of the enabled solid colliders that belong to no rigid body and no character
    /// capsule, on the mask's layers, whose bounds meet the box: what a navigation surface is baked from.
    /// </summary>
    internal List<Shape> StaticSolidShapes(Aabb box, LayerMask mask)
    {
        var shapes = new List<Shape>();
        foreach (Collider c in _colliders)
        {
            if (c.IsSolid && c is not CharacterController && c.GetComponent<Rigidbody>() is null && mask.Contains(c.GameObject.Layer))
            {
                Shape shape = c.ComputeShape();
                if (shape.Bounds.Overlaps(box))
                {
                    shapes.Add(shape);
                }
            }
        }

        return shapes;
    }
}
