using System.Numerics;
using Gorsel.Engine.Core;

namespace Framework.Device;

/// <summary>
/// The main menu's parallax: the rate moves the offset (less the nearer it stands to its bound), the offset
/// stays within [−max, max], and beyond the back threshold it is pulled back towards zero, harder the
/// farther out it is. The settings are shared by every instance; scripts set them through
/// <see cref="GyroUtils.SetMainMenuBehaviourParams"/>.
/// </summary>
public sealed class GyroBehaviourMainMenu : GyroBehaviourBase
{
    static GyroBehaviourMainMenu()
    {
        ResetRegistry.Register("GyroBehaviourMainMenu.Settings", ResetSettings);
    }

    public static float maxX = 4f, maxY = 4f;
    public static float backThresholdX = 2f, backThresholdY = 2f;
    public static float backSpeedRatio = 0.1f;
    public static float movingSpeed = 1f;

    /// <summary>The accumulated offsets.</summary>
    public float roteX, roteY;

    /// <inheritdoc />
    public override Vector3 CalcRotation(Vector3 rotationRate, float deltaTime)
    {
        float kx = (maxX - MathF.Abs(roteX)) / maxX;
        float ky = (maxY - MathF.Abs(roteY)) / maxY;
        roteX -= kx * (movingSpeed * rotationRate.X);
        roteY -= ky * (movingSpeed * rotationRate.Y);
        roteX = Math.Clamp(roteX, -maxX, maxX);
        roteY = Math.Clamp(roteY, -maxY, maxY);
        roteX = PullBack(roteX, backThresholdX, deltaTime);
        roteY = PullBack(roteY, backThresholdY, deltaTime);
        rotation = new Vector3(roteX, roteY, rotation.Z);
        return rotation;
    }

    private static float PullBack(float value, float threshold, float deltaTime)
    {
        float d = MathF.Abs(value) - threshold;
        if (d <= 0f)
            return value;
        float sign = value >= 0f ? 1f : -1f;
        return value - deltaTime * (d + 1f) * (d + 1f) * sign * backSpeedRatio;
    }

    private static void ResetSettings()
    {
        maxX = maxY = 4f;
        backThresholdX = backThresholdY = 2f;
        backSpeedRatio = 0.1f;
        movingSpeed = 1f;
    }
}
