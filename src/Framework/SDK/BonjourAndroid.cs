using Framework.Plugin;
using Gorsel.Engine.Core;

namespace Framework.SDK;

/// <summary>
/// The adapter over the publisher's Java layer: every operation calls a public "Call..." method of the current
/// Android activity (read from the engine's player class on each call, through <see cref="AndroidHelper"/>)
/// with its text arguments in order. It adds nothing to the bridge's own failures: a missing activity or
/// method fails as the bridge fails, and a Java null text reads as none. Desktop builds never choose it
/// (their bridge has no Java). Main thread.
/// </summary>
public sealed class BonjourAndroid : BonjourBase
{
    /// <inheritdoc/>
    public override void initSDK() => Call("CallInitSDK");

    /// <inheritdoc/>
    public override void ShowLogin(string? data) => Call("CallLogin", data);

    /// <inheritdoc/>
    public override void ShowLogout() => Call("CallLogout");

    /// <inheritdoc/>
    public override void SendRoleInfo(string? roleInfoType) => Call("CallSendPlayerInfo", roleInfoType);

    /// <inheritdoc/>
    public override void SendRoleInfoJson(string? data) => Call("CallSendPlayerInfoJson", data);

    /// <inheritdoc/>
    public override void ShowPersonCenter() => Call("CallPersonCenter");

    /// <inheritdoc/>
    public override void HidePersonCenter() => Call("CallHidePersonCenter");

    /// <inheritdoc/>
    public override void ShowToolBar() => Call("CallToolBar");

    /// <inheritdoc/>
    public override void HideToolBar() => Call("CallHideToolBar");

    /// <inheritdoc/>
    public override void GetProductsInfo(string? data) => Call("CallGetProductsInfo", data);

    /// <inheritdoc/>
    public override void PayItem(string? data) => Call("CallPayItem", data);

    /// <inheritdoc/>
    public override void AddUserData(string? data) => Call("CallAddUserData", data);

    /// <inheritdoc/>
    public override string GetUserData() => CallText("CallGetUserData");

    /// <inheritdoc/>
    public override string GetUserDataByKey(string? key) => CallText("CallGetUserDataByKey", key);

    /// <inheritdoc/>
    public override string GetPlatformData() => CallText("CallPlatformData");

    /// <inheritdoc/>
    public override void Destory() => Call("CallDestory");

    /// <inheritdoc/>
    public override void ExitGame() => Call("CallExitGame");

    /// <inheritdoc/>
    public override string DoAnyFunction(string? functionName, string? data) => CallText("CallDoAnyFunction", functionName, data);

    /// <inheritdoc/>
    public override string DoPhoneInfo() => CallText("CallPhoneInfo");

    /// <summary>The activity's class name with its at-sign suffix: the last "."-piece of its "toString".</summary>
    public override string GetCurrentActivityType()
    {
        string[] pieces = ActivityName().Split('.');
        string type = pieces.Length > 0 ? pieces[^1] : "";
        EngineLog.Log("GetCurrentActivityType : " + type);
        return type;
    }

    /// <summary>The last segment of the activity's package name: the "."-piece before the last, "" with fewer than two.</summary>
    public override string GetCurrentActivityChannel()
    {
        string[] pieces = ActivityName().Split('.');
        return pieces.Length >= 2 ? pieces[^2] : "";
    }

    /// <inheritdoc/>
    public override void ShowSwitchAccount() => Call("CallSwitchAccount", [null]);

    /// <inheritdoc/>
    public override void ShowSwitchAccount(string? data) => Call("CallSwitchAccount", data);

    /// <inheritdoc/>
    public override bool IsSupportAccountSwitch() => Invoke("CallIsSupportSwitchAccount") is true;

    /// <inheritdoc/>
    public override void ShowUpgradeGuest(string? data) => Call("CallUpgradeGuest", data);

    /// <inheritdoc/>
    public override void LogKeyEventRaw(string line) => Call("CallLogKeyEvent", line);

    /// <inheritdoc/>
    public override void SendException(string? content) => Call("CallSendException", content);

    /// <inheritdoc/>
    public override void SendCrash(string? data) => Call("CallSendCrash", data);

    /// <inheritdoc/>
    public override void ReportBuriedPoint(string? data) => Call("CallReportBuriedPoint", data);

    /// <inheritdoc/>
    public override void FinishTransaction(string? purchase) => Call("CallFinishTransaction", purchase);

    /// <inheritdoc/>
    public override void PickImage(string? data) => Call("CallPickImage", data);

    /// <inheritdoc/>
    public override void GetLocation() => Call("CallGetLocation");

    private static void Call(string method, params object?[] args) => Invoke(method, args);

    // A Java null text reads as none; the facade answers "" for it.
    private static string CallText(string method, params object?[] args) => Invoke(method, args) as string ?? "";

    private static object? Invoke(string method, params object?[] args) =>
        AndroidHelper.Bridge.Call(Activity(method), method, args);

    private static string ActivityName() =>
        AndroidHelper.Bridge.Call(Activity("toString"), "toString") as string ?? "";

    private static object Activity(string method) =>
        AndroidHelper.CurrentActivity ?? throw new InvalidOperationException($"SDK: no current activity to call {method}");
}
