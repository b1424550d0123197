using Brisle.Binding;

namespace Framework.Device;

/// <summary>Which behaviour drives a gyro actor.</summary>
[LuaBind]
public enum GyroBehaviourType
{
    /// <summary>The main menu's parallax (the only behaviour).</summary>
    MAIN_MENU = 1,
}
