namespace Framework.Plugin;

/// <summary>
/// The Java permission calls of the makers' plug-in (class <see cref="JAVA_CLASS_PERMISSION"/>), by full
/// permission name or by code (a position in <see cref="PermissionNames"/>; codes below
/// <see cref="FirstDangerousCode"/> are normal permissions that Android grants at install). There is
/// no fallback: without the class a call fails with an error to its caller. Main thread.
/// </summary>
public static class AN_PermissionManager
{
    /// <summary>The plug-in's permission class.</summary>
    public const string JAVA_CLASS_PERMISSION = "com.tarnwick.plugin.nativeutils.PermissionManager";

    /// <summary>The first code that is not a normal permission.</summary>
    public const int FirstDangerousCode = 37;

    /// <summary>The permission names by code.</summary>
    public static readonly IReadOnlyList<string> PermissionNames =
    [
        "ACCESS_LOCATION_EXTRA_COMMANDS", "ACCESS_NETWORK_STATE", "ACCESS_NOTIFICATION_POLICY", "ACCESS_WIFI_STATE",
        "ACCESS_WIMAX_STATE", "BLUETOOTH", "BLUETOOTH_ADMIN", "BROADCAST_STICKY", "CHANGE_NETWORK_STATE",
        "CHANGE_WIFI_MULTICAST_STATE", "CHANGE_WIFI_STATE", "CHANGE_WIMAX_STATE", "DISABLE_KEYGUARD", "EXPAND_STATUS_BAR",
        "FLASHLIGHT", "GET_PACKAGE_SIZE", "INTERNET", "KILL_BACKGROUND_PROCESSES", "MODIFY_AUDIO_SETTINGS", "NFC",
        "READ_SYNC_SETTINGS", "READ_SYNC_STATS", "RECEIVE_BOOT_COMPLETED", "REORDER_TASKS", "REQUEST_INSTALL_PACKAGES",
        "SET_TIME_ZONE", "SET_WALLPAPER", "SET_WALLPAPER_HINTS", "SUBSCRIBED_FEEDS_READ", "TRANSMIT_IR", "USE_FINGERPRINT",
        "VIBRATE", "WAKE_LOCK", "WRITE_SYNC_SETTINGS", "SET_ALARM", "INSTALL_SHORTCUT", "UNINSTALL_SHORTCUT",
        "READ_CALENDAR", "WRITE_CALENDAR", "CAMERA", "READ_CONTACTS", "WRITE_CONTACTS", "GET_ACCOUNTS",
        "ACCESS_FINE_LOCATION", "ACCESS_COARSE_LOCATION", "RECORD_AUDIO", "READ_PHONE_STATE", "CALL_PHONE",
        "READ_CALL_LOG", "WRITE_CALL_LOG", "ADD_VOICEMAIL", "USE_SIP", "PROCESS_OUTGOING_CALLS", "BODY_SENSORS",
        "SEND_SMS", "READ_SMS", "RECEIVE_SMS", "RECEIVE_WAP_PUSH", "RECEIVE_MMS", "READ_EXTERNAL_STORAGE",
        "WRITE_EXTERNAL_STORAGE", "UNDEFINED",
    ];

    /// <summary>The cached handle of the permission class; null while it is missing.</summary>
    public static JavaClass? JavaClassPermission => AndroidHelper.GetCachedClass(JAVA_CLASS_PERMISSION);

    /// <summary>Whether the code is a normal permission (granted at install).</summary>
    public static bool IsNormal(int code) => CheckCode(code) < FirstDangerousCode;

    /// <summary>The full Android name of a code ("android.permission.RECORD_AUDIO").</summary>
    public static string FullName(int code)
    {
        string prefix = CheckCode(code) switch
        {
            34 => "com.android.alarm.permission.",
            35 or 36 => "com.android.launcher.permission.",
            50 => "com.android.voicemail.permission.",
            _ => "android.permission.",
        };
        return prefix + PermissionNames[code];
    }

    /// <summary>Sets the rationale text shown before asking for the permission.</summary>
    public static void SetRationale(int code, string rationale) => CallStatic("setRationale", FullName(code), rationale);

    /// <summary>Sets the rationale text shown before asking to enable notifications.</summary>
    public static void SetNotificationRationale(string rationale) => CallStatic("setNotificationRationale", rationale);

    /// <summary>Whether the permission is granted; normal ones are, without asking Java.</summary>
    public static bool IsPermissionGranted(int code) =>
        IsNormal(code) || Convert.ToBoolean(CallStatic("getPermissionSate", AndroidHelper.CurrentActivity, FullName(code)), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Requests the permission of a code with the two button texts; normal ones need no request.</summary>
    public static void RequestPermission(int code, string? yes, string? cancel)
    {
        if (!IsNormal(code))
            RequestPermission(FullName(code), yes, cancel);
    }

    /// <summary>Requests the permission by its full name with the two button texts.</summary>
    public static void RequestPermission(string permission, string? yes, string? cancel) =>
        CallStatic("requestPermission", AndroidHelper.CurrentActivity, permission, yes, cancel);

    /// <summary>Requests the permissions of a JSON array text of full names, passed on unchanged.</summary>
    public static void RequestPermissions(string permissionArray) => CallStatic("requestPermissions", AndroidHelper.CurrentActivity, permissionArray);

    /// <summary>Asks the plug-in to check that notifications are enabled (it prompts when they are not).</summary>
    public static void CheckNotificationEnabled() => CallStatic("checkNotificationEnabled", AndroidHelper.CurrentActivity);

    /// <summary>Whether Android advises showing the rationale before asking again.</summary>
    public static bool ShouldShowRationale(string permission) =>
        Convert.ToBoolean(CallStatic("shouldShowRequestPermissionRationale", AndroidHelper.CurrentActivity, permission), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A confirm dialog that leads to the app's settings.</summary>
    public static void ShowAppSetting(string title, string msg, string yes, string cancel) =>
        CallStatic("showAppSettingConfirmDialog", AndroidHelper.CurrentActivity, title, msg, yes, cancel);

    /// <summary>Opens the app's settings.</summary>
    public static void ShowAppSetting() => CallStatic("showAppSetting", AndroidHelper.CurrentActivity);

    private static object? CallStatic(string method, params object?[] args)
    {
        JavaClass javaClass = JavaClassPermission ?? throw AndroidHelper.MissingClass(JAVA_CLASS_PERMISSION);
        return AndroidHelper.Bridge.CallStatic(javaClass, method, args);
    }

    private static int CheckCode(int code) =>
        (uint)code < (uint)PermissionNames.Count ? code
            : throw new ArgumentOutOfRangeException(nameof(code), code, $"a permission code is 0 to {PermissionNames.Count - 1}");
}
