namespace Framework.DebugTools;

/// <summary>The quality settings' shadow mode (the script numbers 0, 1 and 2).</summary>
public enum ShadowQuality
{
    Disable = 0,
    HardOnly = 1,
    All = 2,
}
