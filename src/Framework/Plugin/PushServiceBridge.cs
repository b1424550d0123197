using Framework.Plugin;
using Framework.Plugin.Pattern;

/// <summary>
/// The makers' Java push helper (<see cref="JavaClass"/>): each operation takes a fresh handle of the
/// class and of the player class (for the activity) and releases both after the call, also when it
/// fails; an error of the Java call reaches the caller. On a platform without Java the calls are
/// dropped after the one "not supported" line. Main thread.
/// </summary>
public sealed class PushServiceBridge : NonMonoSingleton<PushServiceBridge>
{
    /// <summary>The Java helper class.</summary>
    public const string JavaClass = "com.ravelbay.plugin.helper.PushServiceHelper";

    /// <summary>Registers the device: "init"(activity, appID as a long without sign extension, appKey).</summary>
    public void Init(uint appID, string appKey) => Call("init", () => [AndroidHelper.ReadActivityFresh(), (long)appID, appKey]);

    /// <summary>Binds the device to an account: "bindAccount"(activity, accountID).</summary>
    public void BindWithAccountID(string accountID) => Call("bindAccount", () => [AndroidHelper.ReadActivityFresh(), accountID]);

    /// <summary>Unbinds an account: "unbindAccount"(activity, accountID).</summary>
    public void UnbindWithAccountID(string accountID) => Call("unbindAccount", () => [AndroidHelper.ReadActivityFresh(), accountID]);

    /// <summary>Binds a tag: "bindTag"(activity, tag).</summary>
    public void BindWithTag(string tag) => Call("bindTag", () => [AndroidHelper.ReadActivityFresh(), tag]);

    /// <summary>Unbinds a tag: "unbindTag"(activity, tag).</summary>
    public void UnbindWithTag(string tag) => Call("unbindTag", () => [AndroidHelper.ReadActivityFresh(), tag]);

    /// <summary>Stops the push service: "unregisterPush"(activity).</summary>
    public void StopNotification() => Call("unregisterPush", () => [AndroidHelper.ReadActivityFresh()]);

    private static void Call(string method, Func<object?[]> args)
    {
        if (!AndroidHelper.Bridge.HasJava)
        {
            AndroidHelper.GetCachedClass(JavaClass);
            return;
        }
        AndroidHelper.WithClass(JavaClass, c => AndroidHelper.Bridge.CallStatic(c, method, args()));
    }
}
