using Gorsel.Engine.Core;

namespace Framework.Plugin;

/// <summary>
/// Platform permission requests. Only Android has a permission plug-in; on this desktop build a
/// request is logged and answered by nothing.
/// </summary>
public static class PermissionManager
{
    /// <summary>Asks the Android permission plug-in for the permissions named by a JSON array text.</summary>
    public static void RequestAndroidPermissions(string permissionsJson) =>
        EngineLog.Log($"PERMISSION: request for {permissionsJson} (no permission plug-in on {Application.Platform})");
}
