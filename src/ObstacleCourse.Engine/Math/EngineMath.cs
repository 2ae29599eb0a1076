using System.Numerics;

namespace ObstacleCourse.Engine;

/// <summary>
/// The math helpers of the engine and the game: scalars, smoothing, vectors and Euler angles. The world is
/// left-handed: Y up, Z forward, X right. Euler angles are in degrees and are applied roll (about Z) first, then
/// pitch (about X), then yaw (about Y), so q = yaw * pitch * roll. Positive pitch tilts the forward axis down;
/// positive yaw turns +Z towards +X.
/// </summary>
public static class EngineMath
{
    /// <summary>Below this length a vector counts as having no direction.</summary>
    public const float NormalizeEpsilon = 1e-5f;

    /// <summary>Smallest smoothing time used, so that a zero or negative time snaps instead of dividing by zero.</summary>
    public const float MinSmoothTime = 1e-4f;

    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp(float value, float min, float max) =>
        value < min ? min : value > max ? max : value;

    public static int Clamp(int value, int min, int max) =>
        value < min ? min : value > max ? max : value;

    public static float Clamp01(float value) => Clamp(value, 0f, 1f);

    /// <summary>Interpolates from a to b with t clamped to [0, 1].</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>Moves current towards target by at most maxDelta, never past it.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        float diff = target - current;
        return MathF.Abs(diff) <= maxDelta ? target : current + MathF.Sign(diff) * maxDelta;
    }

    /// <summary>Wraps t into [0, length) (a negative t wraps from the top).</summary>
    public static float Repeat(float t, float length)
    {
        float r = t - MathF.Floor(t / length) * length;
        // Floating error can leave r at length or a hair below 0; keep the half-open range.
        if (r >= length || r < 0f)
        {
            return 0f;
        }

        return r;
    }

    /// <summary>Shortest signed difference from current to target, in degrees, in [-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float delta = Repeat(target - current, 360f);
        return delta > 180f ? delta - 360f : delta;
    }

    /// <summary>Rounds to the nearest integer; an exact half goes to the even integer.</summary>
    public static float RoundHalfToEven(float value) => MathF.Round(value, MidpointRounding.ToEven);

    /// <summary>
    /// Rounds to the given number of decimals the way the movement code expects:
    /// value × 10^decimals rounded half-to-even in single precision, then divided back.
    /// </summary>
    public static float RoundToDecimals(float value, int decimals)
    {
        float scale = MathF.Pow(10f, decimals);
        return RoundHalfToEven(value * scale) / scale;
    }

    /// <summary>
    /// Critically damped smoothing of current towards target. It uses the exact solution of a
    /// critically damped spring with angular frequency 2 / smoothTime over the step, so the
    /// result does not depend on how a span of time is cut into steps. The distance to the
    /// target is limited to maxSpeed × smoothTime, and the result never overshoots the target.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime,
        float maxSpeed, float deltaTime)
    {
        if (deltaTime <= 0f)
        {
            return current;
        }

        smoothTime = MathF.Max(MinSmoothTime, smoothTime);
        float omega = 2f / smoothTime;
        float maxOffset = maxSpeed * smoothTime;
        float offset = Clamp(current - target, -maxOffset, maxOffset);
        // With the distance limited the spring pulls towards a nearer stand-in for the target.
        float pulledTowards = current - offset;
        float decay = MathF.Exp(-omega * deltaTime);
        float k = velocity + omega * offset;
        float newOffset = (offset + k * deltaTime) * decay;
        float newVelocity = (velocity - omega * k * deltaTime) * decay;
        float result = pulledTowards + newOffset;

        bool overshot = (current < target && result > target) || (current > target && result < target);
        if (overshot)
        {
            velocity = 0f;
            return target;
        }

        velocity = newVelocity;
        return result;
    }

    /// <inheritdoc cref="SmoothDamp(float, float, ref float, float, float, float)"/>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime) =>
        SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);

    /// <summary>
    /// <see cref="SmoothDamp(float, float, ref float, float, float, float)"/> for angles in degrees,
    /// heading for the target over the shortest way round. The result is not wrapped.
    /// </summary>
    public static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime,
        float maxSpeed, float deltaTime)
    {
        float unwrappedTarget = current + DeltaAngle(current, target);
        return SmoothDamp(current, unwrappedTarget, ref velocity, smoothTime, maxSpeed, deltaTime);
    }

    /// <inheritdoc cref="SmoothDampAngle(float, float, ref float, float, float, float)"/>
    public static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime, float deltaTime) =>
        SmoothDampAngle(current, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);

    /// <summary>The unit vector along v, or zero when v is no longer than <see cref="NormalizeEpsilon"/>.</summary>
    public static Vector3 NormalizeSafe(Vector3 v)
    {
        float length = v.Length();
        return length > NormalizeEpsilon ? v / length : Vector3.Zero;
    }

    /// <summary>The direction +Z is turned to by the rotation.</summary>
    public static Vector3 ForwardOf(Quaternion rotation) => Vector3.Transform(Vector3.UnitZ, rotation);

    /// <summary>The yaw (Euler y) of a rotation in degrees, in [0, 360), as <see cref="ToEuler"/> reads it.</summary>
    public static float Yaw(Quaternion rotation) => ToEuler(rotation).Y;

    public static Quaternion FromEuler(float pitch, float yaw, float roll) => FromEuler(new Vector3(pitch, yaw, roll));

    public static Quaternion FromEuler(Vector3 degrees)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * Deg2Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>The Euler angles of a rotation, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float r02 = 2f * ((x * z) + (y * w));
        float r22 = 1f - (2f * ((x * x) + (y * y)));
        float r12 = 2f * ((y * z) - (x * w));
        float r10 = 2f * ((x * y) + (z * w));
        float r11 = 1f - (2f * ((x * x) + (z * z)));
        float r00 = 1f - (2f * ((y * y) + (z * z)));
        float r20 = 2f * ((x * z) - (y * w));

        float sinPitch = Math.Clamp(-r12, -1f, 1f);
        float pitch = MathF.Asin(sinPitch);
        float yaw;
        float roll;
        if (MathF.Abs(sinPitch) > 0.99999f)
        {
            // Looking straight up or down: yaw and roll turn about the same axis, so fold it all into yaw.
            yaw = MathF.Atan2(-r20, r00);
            roll = 0f;
        }
        else
        {
            yaw = MathF.Atan2(r02, r22);
            roll = MathF.Atan2(r10, r11);
        }

        return new Vector3(WrapDegrees(pitch * Rad2Deg), WrapDegrees(yaw * Rad2Deg), WrapDegrees(roll * Rad2Deg));
    }

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float WrapDegrees(float degrees)
    {
        float r = degrees % 360f;
        if (r < 0f)
        {
            r += 360f;
        }

        // Rounding can land exactly on 360 for tiny negative inputs.
        return r >= 360f ? 0f : r;
    }

    /// <summary>Whether every component is a finite number (neither NaN nor infinite).</summary>
    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
