using System.Numerics;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;

namespace Framework.Render;

/// <summary>Spins its object at 100 degrees per second about the world vertical, whatever else turns it.</summary>
public sealed class Rotate : Component
{
    private const float DegreesPerSecond = 100f;

    /// <summary>The Euler angles it sets each frame.</summary>
    public Vector3 angle;

    protected override void OnStart() => angle = Transform.EulerAngles;

    protected override void OnUpdate()
    {
        angle.Y += Time.DeltaTime * DegreesPerSecond;
        Transform.EulerAngles = angle;
    }
}
