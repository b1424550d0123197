using Brisle.Binding;
using Framework.Threading;
using Gorsel.Engine.Core;

namespace Framework.Plugin;

/// <summary>
/// The makers' native utilities for scripts and native code: confirm boxes, toasts, the loading
/// spinner, the sub-package progress dialog, battery, Wi-Fi and brightness, notch and emulator
/// queries, launcher icons, exit and restart. Each operation makes one static call on a class of the
/// Java plug-in (through <see cref="AndroidHelper.Bridge"/>) with the current activity first; without
/// the class (a desktop build) nothing is called and the fallback answers: box id -1, battery state 2,
/// battery level 80, Wi-Fi strength 4, brightness 0.5, metrics null, and no answer for the queries.
/// Java calls its callbacks on a thread of its own: a callback that goes to a script is posted to the
/// main thread first. Main thread.
/// </summary>
[LuaBind]
public static class NativeUtils
{
    /// <summary>The plug-in's system utilities.</summary>
    public const string JAVA_CLASS_SYSTEM_UTIL = "com.tarnwick.plugin.nativeutils.SystemUtil";

    /// <summary>The plug-in's device state queries.</summary>
    public const string JAVA_CLASS_DEVICE_STATE = "com.tarnwick.plugin.nativeutils.DeviceState";

    /// <summary>The plug-in's notch measurements.</summary>
    public const string JAVA_CALSS_NOTCH_FIT = "com.tarnwick.plugin.nativeutils.AndroidNotchFit";

    private const string Area = "NATIVE";

    /// <summary>The cached handle of the system utilities class; null while it is missing.</summary>
    [LuaIgnore]
    public static JavaClass? JavaClassSystemUtil => AndroidHelper.GetCachedClass(JAVA_CLASS_SYSTEM_UTIL);

    /// <summary>The cached handle of the device state class; null while it is missing.</summary>
    [LuaIgnore]
    public static JavaClass? JavaClassDeviceState => AndroidHelper.GetCachedClass(JAVA_CLASS_DEVICE_STATE);

    /// <summary>The cached handle of the notch class; null while it is missing.</summary>
    [LuaIgnore]
    public static JavaClass? JavaClassNotchFit => AndroidHelper.GetCachedClass(JAVA_CALSS_NOTCH_FIT);

    /// <summary>Shows a toast; long or short.</summary>
    public static void ShowNotice(string msg, bool isLong) => Call(JavaClassSystemUtil, "showNotice", msg, isLong);

    /// <summary>
    /// Opens a native confirm box; its id, or -1 without the plug-in (the callback is then never called).
    /// The answer comes on the plug-in's thread for native callers, on the main thread for scripts.
    /// </summary>
    public static int ShowPromptBox(Action<bool>? callback, string title, string message, string okBtnString, string cancelBtnString)
    {
        var proxy = new AndroidBoolCallback(ForScript(callback));
        JavaClass? system = JavaClassSystemUtil;
        if (system is null)
            return -1;
        return ToInt(Invoke(system, "showConfirmBox", AndroidHelper.CurrentActivity, title, message, okBtnString, cancelBtnString, proxy));
    }

    /// <summary>As <see cref="ShowPromptBox"/>, but the answer always reaches the callback on the main thread, one dispatcher turn later.</summary>
    public static int ShowPromptBoxMainThread(Action<bool>? callback, string title, string message, string okBtnString, string cancelBtnString) =>
        ShowPromptBox(PostToMain(callback), title, message, okBtnString, cancelBtnString);

    /// <summary>Closes the confirm box of that id.</summary>
    public static void ClosePromptBox(int id) => Call(JavaClassSystemUtil, "closeConfirmBox", id);

    /// <summary>Shows or updates the sub-package progress dialog (progress 0..1).</summary>
    public static void ShowSubpkgProgress(float progress, string content) => Call(JavaClassSystemUtil, "showSubpkgProgressDialog", progress, content);

    /// <summary>Closes the sub-package progress dialog.</summary>
    public static void CloseSubpkgProgress() => Call(JavaClassSystemUtil, "closeSubpkgProgressDialog");

    /// <summary>Sets the callback of the progress dialog's button; null removes it (Java gets null).</summary>
    public static void SetSubpkgProgressCallback(Action<bool>? callback)
    {
        JavaClass? system = JavaClassSystemUtil;
        if (system is null)
            return;
        Invoke(system, "setSubpkgProgressDialogCallback", AndroidHelper.CurrentActivity, callback is null ? null : new AndroidBoolCallback(ForScript(callback)));
    }

    /// <summary>The plug-in's battery state code; 2 without the plug-in.</summary>
    public static int GetBatteryState() => JavaClassDeviceState is { } c ? ToInt(Invoke(c, "getBatteryState", AndroidHelper.CurrentActivity)) : 2;

    /// <summary>The battery level; 80 without the plug-in.</summary>
    public static int GetBatteryLevel() => JavaClassDeviceState is { } c ? ToInt(Invoke(c, "getBatteryLevel", AndroidHelper.CurrentActivity)) : 80;

    /// <summary>The Wi-Fi signal strength on the plug-in's scale; 4 without the plug-in.</summary>
    public static int GetWIFIStrength() => JavaClassDeviceState is { } c ? ToInt(Invoke(c, "getWIFISignalStrength", AndroidHelper.CurrentActivity)) : 4;

    /// <summary>Asks the platform to exit: through its confirm dialog when <paramref name="showConfirm"/>, else at once.</summary>
    public static void ExitApp(bool showConfirm) => Call(JavaClassSystemUtil, showConfirm ? "showExitConfirm" : "exitApp");

    /// <summary>Shows or hides the native loading spinner.</summary>
    public static void SetSpinnerVisible(bool visible) => Call(JavaClassSystemUtil, "setSpinnerVisble", visible);

    /// <summary>Labels the native loading spinner.</summary>
    public static void SetSpinnerText(string text) => Call(JavaClassSystemUtil, "setSpinnerText", text);

    /// <summary>Restarts the application.</summary>
    public static void RestartApp() => Call(JavaClassSystemUtil, "restartApp");

    /// <summary>The screen brightness; 0.5 without the plug-in.</summary>
    public static float GetScreenBrightness() => JavaClassSystemUtil is { } c ? ToFloat(Invoke(c, "getScreenBrightness", AndroidHelper.CurrentActivity)) : 0.5f;

    /// <summary>Sets the screen brightness.</summary>
    public static void SetScreenBrightness(float brightness) => Call(JavaClassSystemUtil, "setScreenBrightness", brightness);

    /// <summary>Does nothing (gallery saving is GallerySaveHelper's).</summary>
    public static void AddToGallery(string path)
    {
    }

    /// <summary>Opens the store's rating page.</summary>
    public static void RateApp() => Call(JavaClassSystemUtil, "rateApp");

    /// <summary>Asks the system to index a file it should show (media scan).</summary>
    public static void RefreshFile(string path) => Call(JavaClassSystemUtil, "refreshFile", path);

    /// <summary>The plug-in's text of the real screen metrics; null without the plug-in.</summary>
    public static string? GetScreenRealMetrics() =>
        JavaClassSystemUtil is { } c ? Invoke(c, "getScreenRealMetrics", AndroidHelper.CurrentActivity) as string : null;

    /// <summary>Measures the notch for a full-screen window; the height arrives only through <paramref name="action"/>.</summary>
    public static void GetNotchHeightFullScreen(Action<int>? action) => CallWithInt(JavaClassNotchFit, "notchFitFullScreen", action);

    /// <summary>Measures the notch for a translucent window; the height arrives only through <paramref name="action"/>.</summary>
    public static void GetNotchHeightTranslucent(Action<int>? action) => CallWithInt(JavaClassNotchFit, "notchFitTranslucent", action);

    /// <summary>Asks whether the game runs on an emulator; the plug-in's answer arrives only through <paramref name="action"/>.</summary>
    public static void CheckEmulator(Action<int>? action) => CallWithInt(JavaClassDeviceState, "checkEmulator", action);

    /// <summary>Switches the launcher icon between the main activity and an alias.</summary>
    public static void ChangeTableIcon(string mainActivity, string aliasActivity, bool isForce) =>
        Call(JavaClassSystemUtil, "changeTableIcon", mainActivity, aliasActivity, isForce);

    private static void Call(JavaClass? javaClass, string method, params object?[] args)
    {
        if (javaClass is null)
            return;
        var full = new object?[args.Length + 1];
        full[0] = AndroidHelper.CurrentActivity;
        Array.Copy(args, 0, full, 1, args.Length);
        AndroidHelper.Bridge.CallStatic(javaClass, method, full);
    }

    private static void CallWithInt(JavaClass? javaClass, string method, Action<int>? action)
    {
        if (javaClass is null)
            return;
        Invoke(javaClass, method, AndroidHelper.CurrentActivity, new AndroidIntCallback(ForScript(action)));
    }

    private static object? Invoke(JavaClass javaClass, string method, params object?[] args) =>
        AndroidHelper.Bridge.CallStatic(javaClass, method, args);

    private static int ToInt(object? value) => Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);

    private static float ToFloat(object? value) => Convert.ToSingle(value, System.Globalization.CultureInfo.InvariantCulture);

    // A callback made from a script function must run where scripts run: on the main thread.
    private static Action<T>? ForScript<T>(Action<T>? callback) =>
        callback?.Target is LuaDelegateTarget ? PostToMain(callback) : callback;

    private static Action<T>? PostToMain<T>(Action<T>? callback) =>
        callback is null ? null : value => SyncContextHelper.Post(static state =>
        {
            var (cb, v) = ((Action<T>, T))state!;
            try
            {
                cb(v);
            }
            catch (Exception e)
            {
                EngineLog.Error($"{Area}: a native callback failed: {e.Message}");
            }
        }, (callback, value));

    /// <summary>The native side of the plug-in's BoolCallback interface: onCallback(bool) calls the action, when one is stored.</summary>
    public sealed class AndroidBoolCallback
    {
        /// <summary>A proxy calling <paramref name="action"/>.</summary>
        public AndroidBoolCallback(Action<bool>? action) => this.action = action;

        /// <summary>The Java interface this proxy implements.</summary>
        public const string JavaInterface = "com.tarnwick.plugin.nativeutils.BoolCallback";

        /// <summary>What the proxy calls; may be none.</summary>
        public Action<bool>? action;

        /// <summary>The interface method, called by Java on its own thread.</summary>
        public void onCallback(bool confirm) => action?.Invoke(confirm);
    }

    /// <summary>The native side of the plug-in's IntCallback interface: onCallback(int) calls the action, when one is stored.</summary>
    public sealed class AndroidIntCallback
    {
        /// <summary>A proxy calling <paramref name="action"/>.</summary>
        public AndroidIntCallback(Action<int>? action) => this.action = action;

        /// <summary>The Java interface this proxy implements.</summary>
        public const string JavaInterface = "com.tarnwick.plugin.nativeutils.IntCallback";

        /// <summary>What the proxy calls; may be none.</summary>
        public Action<int>? action;

        /// <summary>The interface method, called by Java on its own thread.</summary>
        public void onCallback(int height) => action?.Invoke(height);
    }
}
