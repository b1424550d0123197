namespace Framework.SDK;

/// <summary>
/// The flag that holds the start-up on iOS until the system's permission prompt is answered. It starts true;
/// the iOS native layer clears it. Other platforms never wait on it.
/// </summary>
public static class BonjourIOSPermissionPause
{
    private static bool _permissionPause = true;

    static BonjourIOSPermissionPause()
    {
        Gorsel.Engine.Core.ResetRegistry.Register("BonjourIOSPermissionPause.waitForPermissionPause", static () => _permissionPause = true);
    }

    /// <summary>Whether the start-up waits for the permission prompt.</summary>
    public static bool waitForPermissionPause
    {
        get => _permissionPause;
        set => _permissionPause = value;
    }

    /// <summary>Holds the start-up until the prompt is answered.</summary>
    public static void PauseEngineForPermission() => _permissionPause = true;
}
