using Gorsel.Engine.Core;

namespace Framework.SDK;

/// <summary>
/// The stand-alone adapter of packages without the publisher's native layer (every desktop run): it keeps
/// user and platform data in memory, answers with fixed values, writes key-event lines to the engine log and
/// logs the other calls by name with the key names of their data, never the values (tokens and passwords
/// travel in it). Its logout answers at once with <see cref="SallowEventType.EVENT_LOGOUT"/> and "".
/// The platform data's "mac_address" stays "" unless <see cref="ShareMacAddress"/> opts in. Main thread.
/// </summary>
public class BonjourDummy : BonjourBase
{
    /// <summary>Environment variable that opts in to sending the machine's physical address ("1").</summary>
    public const string ShareMacAddressVariable = "GORSEL_SDK_SHARE_MAC_ADDRESS";

    private const string Area = "SDK";

    private static bool? s_shareMacAddress;

    static BonjourDummy()
    {
        ResetRegistry.Register("BonjourDummy.ShareMacAddress", static () => s_shareMacAddress = null);
    }

    private readonly SallowBaseData mUserData = new();
    private readonly SallowBaseData mVeskPlatformData = new();
    private readonly SallowBaseData mTempData = new();

    /// <summary>
    /// Whether <see cref="initSDK"/> puts the machine's physical address into the platform data. False unless
    /// the environment variable <see cref="ShareMacAddressVariable"/> is "1" or code sets it.
    /// </summary>
    public static bool ShareMacAddress
    {
        get => s_shareMacAddress ??= Environment.GetEnvironmentVariable(ShareMacAddressVariable) == "1";
        set => s_shareMacAddress = value;
    }

    /// <summary>Number of key-event lines handed over (tests and diagnostics).</summary>
    public int LoggedLines { get; private set; }

    /// <inheritdoc/>
    public override void initSDK()
    {
        mVeskPlatformData.SetData(SdkAttName.MAC_ADDRESS, ShareMacAddress ? WindowsHelper.GetMac() : "");
        mVeskPlatformData.SetData(SdkAttName.SDK_NAME, "dummy");
        mVeskPlatformData.SetData(SdkAttName.CHANNEL_ID, "dummy");
        mVeskPlatformData.SetData(SdkAttName.NATIVE_DEVICE_ID, InstallId.Get());
        EngineLog.Log("SDK: stand-alone adapter initialised");
    }

    /// <summary>Replaces the platform data with a JSON object text (a deployment's or a test's fixed data).</summary>
    public void SetPlatformData(string? json) => mVeskPlatformData.StringToData(json, true);

    /// <inheritdoc/>
    public override void ShowLogin(string? data) => LogCall(nameof(ShowLogin), data);

    /// <inheritdoc/>
    public override void ShowLogout()
    {
        LogCall(nameof(ShowLogout));
        SallowSDK.Instance.notifyReceiver.SendLuaEvent(SallowEventType.EVENT_LOGOUT, "");
    }

    /// <inheritdoc/>
    public override void SendRoleInfo(string? roleInfoType) => LogCall(nameof(SendRoleInfo));

    /// <inheritdoc/>
    public override void SendRoleInfoJson(string? data) => LogCall(nameof(SendRoleInfoJson), data);

    /// <inheritdoc/>
    public override void ShowPersonCenter() => LogCall(nameof(ShowPersonCenter));

    /// <inheritdoc/>
    public override void HidePersonCenter() => LogCall(nameof(HidePersonCenter));

    /// <inheritdoc/>
    public override void ShowToolBar() => LogCall(nameof(ShowToolBar));

    /// <inheritdoc/>
    public override void HideToolBar() => LogCall(nameof(HideToolBar));

    /// <inheritdoc/>
    public override void GetProductsInfo(string? data) => LogCall(nameof(GetProductsInfo), data);

    /// <inheritdoc/>
    public override void PayItem(string? data) => LogCall(nameof(PayItem), data);

    /// <inheritdoc/>
    public override void AddUserData(string? data)
    {
        mTempData.StringToData(data, true);
        foreach (var (key, value) in mTempData.attMap)
            mUserData.attMap[key] = value;
        // The values now belong to the user data.
        mTempData.attMap.Clear();
    }

    /// <inheritdoc/>
    public override string GetUserData() => mUserData.DataToString();

    /// <inheritdoc/>
    public override string GetUserDataByKey(string? key) => key is null ? "" : mUserData.GetData(key);

    /// <inheritdoc/>
    public override string GetPlatformData() => mVeskPlatformData.DataToString();

    /// <inheritdoc/>
    public override void Destory() => LogCall(nameof(Destory));

    /// <inheritdoc/>
    public override void ExitGame() => LogCall(nameof(ExitGame));

    /// <inheritdoc/>
    public override string DoAnyFunction(string? functionName, string? data) => SDKConfig.DO_ANY_FUNCTION_ERROR;

    /// <inheritdoc/>
    public override string DoPhoneInfo() => "";

    /// <inheritdoc/>
    public override string GetCurrentActivityType() => SDKConfig.ENGINE_PLAYER_ACTIVITY;

    /// <inheritdoc/>
    public override string GetCurrentActivityChannel() => "dummy";

    /// <inheritdoc/>
    public override void ShowSwitchAccount() => LogCall(nameof(ShowSwitchAccount));

    /// <inheritdoc/>
    public override void ShowSwitchAccount(string? data) => LogCall(nameof(ShowSwitchAccount), data);

    /// <inheritdoc/>
    public override bool IsSupportAccountSwitch() => true;

    /// <inheritdoc/>
    public override void ShowUpgradeGuest(string? data) => LogCall(nameof(ShowUpgradeGuest), data);

    /// <inheritdoc/>
    public override void LogKeyEventRaw(string line)
    {
        LoggedLines++;
        EngineLog.Log("SDK: key event " + line);
    }

    /// <inheritdoc/>
    public override void SendException(string? content) => LogCall(nameof(SendException));

    /// <inheritdoc/>
    public override void SendCrash(string? data) => LogCall(nameof(SendCrash), data);

    /// <inheritdoc/>
    public override void ReportBuriedPoint(string? data) => LogCall(nameof(ReportBuriedPoint), data);

    /// <inheritdoc/>
    public override void FinishTransaction(string? purchase) => LogCall(nameof(FinishTransaction));

    /// <inheritdoc/>
    public override void PickImage(string? data) => LogCall(nameof(PickImage), data);

    /// <inheritdoc/>
    public override void GetLocation() => LogCall(nameof(GetLocation));

    private static void LogCall(string operation) => EngineLog.Log($"{Area}: stand-alone adapter {operation}");

    // Data is shown by its key names only: values may be tokens or passwords.
    private static void LogCall(string operation, string? data)
    {
        System.Text.Json.Nodes.JsonObject? obj = AnalyticJson.ParseObject(data);
        string keys = obj is null ? (string.IsNullOrEmpty(data) ? "no data" : "data that is not a JSON object") : "keys [" + string.Join(",", obj.Select(p => p.Key)) + "]";
        EngineLog.Log($"{Area}: stand-alone adapter {operation} ({keys})");
    }
}
