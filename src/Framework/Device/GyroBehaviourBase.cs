using System.Numerics;

namespace Framework.Device;

/// <summary>Turns the gyroscope's rotation rate into a bounded offset for the actors of one behaviour type.</summary>
public abstract class GyroBehaviourBase
{
    /// <summary>The latest offset.</summary>
    public Vector3 rotation;

    /// <summary>One frame's offset from the rotation rate (radians per second) and the frame time.</summary>
    public abstract Vector3 CalcRotation(Vector3 rotationRate, float deltaTime);
}
