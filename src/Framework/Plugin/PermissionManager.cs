using Brisle.Binding;
using Gorsel.Engine.Core;

namespace Framework.Plugin;

/// <summary>
/// Device permissions for scripts and the start-up check: Android permissions through the plug-in's
/// calls (<see cref="AN_PermissionManager"/>; codes as there), the engine's own Android permission
/// queries, and fixed answers on the iOS side. Errors of the Java calls (a missing plug-in too) reach
/// the caller, except in <see cref="SetAndroidRationale"/>, which logs them, and in
/// <see cref="RequestAndroidPermissions"/> on a platform without Java, which the start-up sequence
/// calls on every platform: there it is logged and requests nothing. No request reports its outcome
/// here. Main thread.
/// </summary>
[LuaBind]
public static class PermissionManager
{
    /// <summary>The code of the microphone permission.</summary>
    private const int RecordAudioCode = 45;

    /// <summary>Whether the engine's Android permission interface says the named permission is granted; false where there is none.</summary>
    public static bool IsAndroidPermissionGrantedEngine(string permission) => false;

    /// <summary>Requests the named permission through the engine's Android permission interface (none on a desktop: logged only).</summary>
    public static void RequestPermissionEngine(string permission) =>
        EngineLog.Log($"PERMISSION: engine request for {permission} (no Android permissions on {Application.Platform})");

    /// <summary>Whether the permission of a code is granted (normal permissions are).</summary>
    public static bool IsAndroidPermissionGranted(int permission) => AN_PermissionManager.IsPermissionGranted(permission);

    /// <summary>True: the iOS side is not asked.</summary>
    public static bool IsIOSPermissionGranted(int permission) => true;

    /// <summary>Sets the notification rationale; <paramref name="record"/> is not used.</summary>
    public static void SetNotificationRationale(string record, string notification) =>
        AN_PermissionManager.SetNotificationRationale(notification);

    /// <summary>Nothing on this side.</summary>
    public static void SetIOSRationale(int permission, string rationale)
    {
    }

    /// <summary>Sets the rationale of a permission code; a failure is logged, never raised.</summary>
    public static void SetAndroidRationale(int permission, string rationale)
    {
        try
        {
            AN_PermissionManager.SetRationale(permission, rationale);
        }
        catch (Exception e)
        {
            EngineLog.Error($"PERMISSION: SetAndroidRationale({permission}) failed: {e.Message}");
        }
    }

    /// <summary>Requests the permission by its full name, with no button texts.</summary>
    public static void RequestAndroidPermission(string permission) => AN_PermissionManager.RequestPermission(permission, null, null);

    /// <summary>Requests the permission by its full name with both button texts.</summary>
    public static void RequestAndroidPermission(string permission, string yes, string cancel) =>
        AN_PermissionManager.RequestPermission(permission, yes, cancel);

    /// <summary>Requests the permissions of a JSON array text of full names, passed on unchanged; logged only on a platform without Java.</summary>
    public static void RequestAndroidPermissions(string permissionArray)
    {
        if (!AndroidHelper.Bridge.HasJava)
        {
            EngineLog.Log($"PERMISSION: request for {permissionArray} (no permission plug-in on {Application.Platform})");
            return;
        }
        AN_PermissionManager.RequestPermissions(permissionArray);
    }

    /// <summary>Nothing on this side.</summary>
    public static void RequestIOSPermission(string permission)
    {
    }

    /// <summary>Whether the microphone permission is granted.</summary>
    public static bool IsVoiceReady() => IsAndroidPermissionGranted(RecordAudioCode);

    /// <summary>Requests the microphone permission, with no button texts.</summary>
    public static void RequestVoice() => AN_PermissionManager.RequestPermission(RecordAudioCode, null, null);

    /// <summary>Asks the plug-in to check that notifications are enabled.</summary>
    public static void CheckNotificationEnabled() => AN_PermissionManager.CheckNotificationEnabled();

    /// <summary>Whether Android advises showing the rationale for the named permission.</summary>
    public static bool ShouldShowRationaleAndroid(string permission) => AN_PermissionManager.ShouldShowRationale(permission);

    /// <summary>A confirm dialog leading to the app's settings, with the four texts.</summary>
    public static void ShowAppSetting(string title, string msg, string yes, string cancel) =>
        AN_PermissionManager.ShowAppSetting(title, msg, yes, cancel);

    /// <summary>Opens the app's settings.</summary>
    public static void ShowAppSetting() => AN_PermissionManager.ShowAppSetting();
}
