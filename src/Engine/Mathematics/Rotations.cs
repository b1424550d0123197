using System.Numerics;

namespace Gorsel.Engine.Mathematics;

/// <summary>
/// Rotation helpers in the engine's conventions: Euler angles in degrees applied about Z, then X, then Y
/// (the same as <see cref="Scene.Transform.EulerAngles"/>), +Z forward and +Y up. Allocates nothing.
/// </summary>
public static class Rotations
{
    /// <summary>Degrees to radians.</summary>
    public const float DegToRad = MathF.PI / 180f;

    /// <summary>Radians to degrees.</summary>
    public const float RadToDeg = 180f / MathF.PI;

    /// <summary>The rotation of Euler angles in degrees.</summary>
    public static Quaternion FromEuler(Vector3 degrees) => Scene.Euler.ToQuaternion(degrees);

    /// <summary>The rotation of Euler angles in degrees.</summary>
    public static Quaternion FromEuler(float x, float y, float z) => Scene.Euler.ToQuaternion(new Vector3(x, y, z));

    /// <summary>Euler angles in degrees (each 0-360) of a rotation.</summary>
    public static Vector3 ToEuler(Quaternion rotation) => Scene.Euler.FromQuaternion(rotation);

    /// <summary>A turn of <paramref name="degrees"/> about <paramref name="axis"/> (identity for a zero axis).</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        if (axis.LengthSquared() < 1e-12f)
            return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * DegToRad);
    }

    /// <summary>
    /// The rotation whose +Z looks along <paramref name="forward"/> with +Y as close to <paramref name="up"/> as
    /// possible; identity for a zero direction.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f)
            return Quaternion.Identity;
        forward = Vector3.Normalize(forward);
        Vector3 right = Vector3.Cross(up, forward);
        if (right.LengthSquared() < 1e-12f)
            right = Vector3.Cross(MathF.Abs(forward.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY, forward);
        right = Vector3.Normalize(right);
        Vector3 newUp = Vector3.Cross(forward, right);
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            newUp.X, newUp.Y, newUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    /// <summary>The rotation looking along <paramref name="forward"/> with world +Y up.</summary>
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>The unsigned angle in degrees between two directions (0 when either has no length).</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float d = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (d < 1e-15f)
            return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(from, to) / d, -1f, 1f)) * RadToDeg;
    }

    /// <summary>
    /// Spherical interpolation between two points taken as vectors from the origin: the direction turns and
    /// the length moves linearly; <paramref name="t"/> is clamped to [0, 1].
    /// </summary>
    public static Vector3 SlerpVector(Vector3 a, Vector3 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f)
            return Vector3.Lerp(a, b, t);
        Vector3 na = a / la, nb = b / lb;
        float dot = Math.Clamp(Vector3.Dot(na, nb), -1f, 1f);
        float theta = MathF.Acos(dot);
        float length = la + (lb - la) * t;
        if (theta < 1e-5f)
            return Vector3.Normalize(Vector3.Lerp(na, nb, t)) * length;
        float s = MathF.Sin(theta);
        Vector3 dir = (MathF.Sin((1f - t) * theta) / s) * na + (MathF.Sin(t * theta) / s) * nb;
        return dir * length;
    }
}
