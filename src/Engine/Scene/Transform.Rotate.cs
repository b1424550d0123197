using System.Numerics;
using Gorsel.Engine.Mathematics;

namespace Gorsel.Engine.Scene;

public partial class Transform
{
    /// <summary>Turns by Euler angles in degrees, about the object's own axes (or the world's when <paramref name="inWorldSpace"/>).</summary>
    public void Rotate(Vector3 eulerDegrees, bool inWorldSpace = false)
    {
        Quaternion delta = Rotations.FromEuler(eulerDegrees);
        Rotation = Quaternion.Normalize(inWorldSpace ? delta * Rotation : Rotation * delta);
    }

    /// <summary>Turns by <paramref name="degrees"/> about <paramref name="axis"/>, given in the object's own space (or the world's).</summary>
    public void Rotate(Vector3 axis, float degrees, bool inWorldSpace = false)
    {
        Quaternion delta = Rotations.AngleAxis(degrees, axis);
        Rotation = Quaternion.Normalize(inWorldSpace ? delta * Rotation : Rotation * delta);
    }

    /// <summary>Turns position and rotation by <paramref name="degrees"/> about the world axis <paramref name="axis"/> through <paramref name="point"/>.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        Quaternion delta = Rotations.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, delta);
        Rotation = Quaternion.Normalize(delta * Rotation);
    }
}
