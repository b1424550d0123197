using Brisle.Binding;

namespace Framework.Device;

/// <summary>What a gyro actor's offset changes.</summary>
[LuaBind]
public enum GyroPropertyType
{
    /// <summary>Its local Euler angles, in degrees.</summary>
    ROTATION = 1,

    /// <summary>Its local position.</summary>
    POSITION = 2,
}
