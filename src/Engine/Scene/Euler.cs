using System.Numerics;

namespace Gorsel.Engine.Scene;

/// <summary>Conversions between quaternions and Euler angles in degrees (rotation about Z, then X, then Y).</summary>
public static class Euler
{
    private const float DegToRad = MathF.PI / 180f;
    private const float RadToDeg = 180f / MathF.PI;

    /// <summary>The rotation of these angles (degrees).</summary>
    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * DegToRad, degrees.X * DegToRad, degrees.Z * DegToRad);

    /// <summary>Angles (degrees, each in 0-360) that give this rotation.</summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        Matrix4x4 m = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(q));
        // With R = Ry * Rx * Rz acting on column vectors and M its transpose: R12 = -sin x.
        float sinX = Math.Clamp(-m.M32, -1f, 1f);
        float x = MathF.Asin(sinX);
        float y;
        float z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            // Gimbal lock: only y + z (or y - z) is defined; put it all in y.
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0f;
        }
        return new Vector3(Wrap(x * RadToDeg), Wrap(y * RadToDeg), Wrap(z * RadToDeg));
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees < 0f)
            degrees += 360f;
        // Values a hair below 360 read as 0, so a zero rotation reads as (0, 0, 0).
        return degrees >= 359.9999f ? 0f : degrees;
    }
}
