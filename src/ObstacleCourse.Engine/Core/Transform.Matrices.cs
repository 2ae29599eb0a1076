using System.Numerics;

namespace ObstacleCourse.Engine;

/// <summary>
/// The pose as matrices, in the row-vector form of <see cref="System.Numerics"/>: <c>Vector3.Transform(p, m)</c>
/// carries a point, and <c>a * b</c> applies a first, then b. Unlike <see cref="TransformPoint"/>, the matrices keep
/// the shear that a rotated parent with uneven scale gives its children.
/// </summary>
public sealed partial class Transform
{
    /// <summary>Carries a point from this transform's space to world space.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Matrix4x4 local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                Matrix4x4.CreateTranslation(_localPosition);
            return Parent is null ? local : local * Parent.LocalToWorldMatrix;
        }
    }

    /// <summary>Carries a point from world space to this transform's space; a zero scale axis maps to 0.</summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            var inverseScale = new Vector3(SafeDivide(1f, _localScale.X), SafeDivide(1f, _localScale.Y), SafeDivide(1f, _localScale.Z));
            Matrix4x4 local = Matrix4x4.CreateTranslation(-_localPosition) *
                Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(_localRotation)) * Matrix4x4.CreateScale(inverseScale);
            return Parent is null ? local : Parent.WorldToLocalMatrix * local;
        }
    }
}
