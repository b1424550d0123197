using Gorsel.Engine.Core;

namespace Framework;

/// <summary>On/off feature switches kept as integers in the preference store.</summary>
public static class SwitchUtils
{
    /// <summary>Switch of the shadow camera's frustum fit.</summary>
    public const string kModifyShadowCameraFrustum = "SwitchModifyShadowCameraFrustum";

    /// <summary>Whether the stored integer (or the default when none is stored) is not 0.</summary>
    public static bool IsSwitchOn(string key, int defaultValue) => Preferences.GetInt(key, defaultValue) != 0;

    /// <summary>Stores the switch's integer.</summary>
    public static void SetSwitch(string key, int value) => Preferences.SetInt(key, value);
}
