using System.Text;
using Brisle;
using Brisle.Binding;
using Framework.Plugin;
using Gorsel.Engine.Core;
using Gorsel.Engine.Input;
using Gorsel.Engine.Scene;

namespace Framework.SDK;

/// <summary>
/// The publisher SDK facade: a component on the scene object "TypeSDK", which survives scene loads, forwarding
/// login, payment, user data, analytics and the extra functions to the current native adapter
/// (<see cref="BonjourBase"/>). Replies of the native layer arrive as messages on the same object
/// (<see cref="NotifyReceiver"/>) and reach the one script callback as (event type, text). The start-up uses
/// <see cref="InitSDK"/> and the conversion steps; conversion lines stop for good (a persistent mask) once the
/// first role login has finished. The Escape key also raises event 301 {"other_msg_type":"keyCodeEsc"}.
/// Desktop builds have no publisher layer: the stand-alone adapter (<see cref="BonjourDummy"/>) serves.
/// Main thread.
/// </summary>
[LuaBind]
public sealed class SallowSDK : Component
{
    static SallowSDK()
    {
        ResetRegistry.Register("SallowSDK.ResetStatics", ResetStatics);
    }

    /// <summary>Preference key of the key-event mask (a JSON object of masked types).</summary>
    public const string kLogMaskKey = "LogMaskJson";

    /// <summary>Separator of the fields of a key-event line.</summary>
    public const string kEventSplitter = "|";

    /// <summary>Name of the facade's scene object.</summary>
    public const string NOTIFY_OBJ_NAME = SDKConfig.NOTIFY_OBJ_NAME;

    private const string Area = "SDK";

    private static SallowSDK? _instance;
    private static readonly object syncRoot = new();
    private static SceneObject? _container;
    private static readonly StringBuilder _sbCache = new();
    private static SallowBaseData? logDisableMask;

    private BonjourBase bonjour = null!;
    private string? _cachedChannelID;
    private NotifyReceiver? _notifyReceiver;
    private readonly SallowBaseData mTempData = new();

    /// <summary>The current native adapter.</summary>
    [LuaIgnore]
    public BonjourBase Bonjour => bonjour;

    /// <summary>The receiver of native replies on the facade's object.</summary>
    public NotifyReceiver notifyReceiver
    {
        get => _notifyReceiver ??= SceneObject.GetComponent<NotifyReceiver>() ?? SceneObject.AddComponent<NotifyReceiver>();
        set => _notifyReceiver = value;
    }

    /// <summary>The facade, created with its scene object on first use.</summary>
    [LuaIgnore]
    public static SallowSDK Instance
    {
        get
        {
            if (_instance != null && IsAlive(_instance))
                return _instance;
            _container = new SceneObject(NOTIFY_OBJ_NAME);
            SceneManager.DontDestroyOnLoad(_container);
            lock (syncRoot)
            {
                if (_instance == null || !IsAlive(_instance))
                    _instance = _container.AddComponent<SallowSDK>();
            }
            return _instance;
        }
    }

    /// <summary>
    /// Replaces the stand-alone adapter's platform data with a JSON object text (a deployment's fixed data,
    /// or a test's); no effect with another adapter. Read it with <see cref="GetPlatformData"/>.
    /// </summary>
    [LuaIgnore]
    public static string PlatformData
    {
        get => GetPlatformData();
        set
        {
            if (Instance.bonjour is BonjourDummy dummy)
                dummy.SetPlatformData(value);
        }
    }

    /// <summary>
    /// Chooses the adapter and adds the receiver. With Java, the Android adapter serves unless the current
    /// activity is the engine's own player activity (a package without the publisher's layer); desktop builds
    /// have no Java, so the desktop chooser's stand-alone adapter serves.
    /// </summary>
    protected override void OnCreate()
    {
        bonjour = AndroidHelper.Bridge.HasJava ? ChooseJavaAdapter() : BonjourWindowsHelper.GetBonjour();
        _ = notifyReceiver;
    }

    private static BonjourBase ChooseJavaAdapter()
    {
        var android = new BonjourAndroid();
        try
        {
            return android.GetCurrentActivityType().Contains(SDKConfig.JAVA_PLAYER_CLASS_NAME, StringComparison.Ordinal)
                ? new BonjourDummy()
                : android;
        }
        catch (InvalidOperationException e)
        {
            // The facade must exist for the start-up; without an activity there is no publisher layer to reach.
            EngineLog.Error($"{Area}: the current activity cannot be read ({e.Message}); using the stand-alone adapter");
            return new BonjourDummy();
        }
    }

    /// <summary>Raises event 301 for the Escape (back) key, in the frame it went down.</summary>
    protected override void OnUpdate()
    {
        if (!Input.GetKeyDown(Key.Escape))
            return;
        mTempData.Clear();
        mTempData.SetData("other_msg_type", "keyCodeEsc");
        notifyReceiver.SendLuaEvent(SallowEventType.EVENT_GET_OTHER_MSG, mTempData.DataToString());
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        bonjour.Destory();
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    /// <summary>Creates the facade when needed and initialises its adapter (on phones only the stand-alone one).</summary>
    public static void InitSDK()
    {
        SallowSDK sdk = Instance;
        // On phones only the stand-alone adapter is initialised from here (the publisher's layer
        // initialises itself); every other platform initialises whatever adapter it has.
        bool mobile = AndroidHelper.Bridge.HasJava || Application.Platform is "Android" or "iOS";
        if (!mobile || sdk.bonjour is BonjourDummy)
            sdk.bonjour.initSDK();
    }

    /// <summary>Stores the one event callback f(eventType, text) and delivers the events that waited for it.</summary>
    public static void SetLuaEventCallback(LuaFunction? callback) => Instance.notifyReceiver.SetLuaEventCallback(callback);

    /// <summary>Platform data "channel_id", read once and kept for the facade's life (also when empty).</summary>
    public static string GetChannelID()
    {
        SallowSDK sdk = Instance;
        if (sdk._cachedChannelID != null)
            return sdk._cachedChannelID;
        var data = new SallowBaseData();
        data.StringToData(sdk.bonjour.GetPlatformData(), true);
        return sdk._cachedChannelID = data.GetData(SdkAttName.CHANNEL_ID);
    }

    /// <summary>Merges the keys of a JSON object text into the SDK user data.</summary>
    public static void AddUserData(string? data) => Instance.bonjour.AddUserData(data);

    /// <summary>The SDK user data as JSON text.</summary>
    public static string GetUserData() => Instance.bonjour.GetUserData() ?? "";

    /// <summary>The SDK user value of <paramref name="key"/>, "" when absent.</summary>
    public static string GetUserValue(string? key) => Instance.bonjour.GetUserDataByKey(key) ?? "";

    /// <summary>The platform data as JSON text.</summary>
    public static string GetPlatformData() => Instance.bonjour.GetPlatformData() ?? "";

    /// <summary>The extra function "getPexChannelID".</summary>
    public static string GetPexChannelID() => DoAnyFunction("getPexChannelID", null);

    /// <summary>The current activity's class name.</summary>
    public static string GetCurrentActivityType() => Instance.bonjour.GetCurrentActivityType() ?? "";

    /// <summary>The last segment of the current activity's package name.</summary>
    public static string GetCurrentActivityChannel() => Instance.bonjour.GetCurrentActivityChannel() ?? "";

    /// <summary>Whether the package has no publisher layer (its activity is the engine's own player activity).</summary>
    public static bool IsEnginePackage() => GetCurrentActivityType().Contains(SDKConfig.JAVA_PLAYER_CLASS_NAME, StringComparison.Ordinal);

    /// <summary><see cref="IsEnginePackage"/>, or the activity's channel is the PC channel "vesk".</summary>
    public static bool IsUseVeskBonjour() => IsEnginePackage() || GetCurrentActivityChannel() == SDKConfig.WIN_CHANNEL_ID;

    /// <summary>Shows the login.</summary>
    public static void Login(string? data = null) => Instance.bonjour.ShowLogin(data);

    /// <summary>Shows the account switch, with data when given.</summary>
    public static void SwitchAccount(string? data = null)
    {
        if (data is null)
            Instance.bonjour.ShowSwitchAccount();
        else
            Instance.bonjour.ShowSwitchAccount(data);
    }

    /// <summary>Whether the native layer can switch accounts.</summary>
    public static bool IsSupportAccountSwitch() => Instance.bonjour.IsSupportAccountSwitch();

    /// <summary>Shows the user centre.</summary>
    public static void ShowPersonCenter() => Instance.bonjour.ShowPersonCenter();

    /// <summary>Offers a guest account an upgrade.</summary>
    public static void ShowUpgradeGuest(string? data = null) => Instance.bonjour.ShowUpgradeGuest(data);

    /// <summary>Reports role information of the given kind.</summary>
    public static void SendRoleInfo(string? roleInfoType) => Instance.bonjour.SendRoleInfo(roleInfoType);

    /// <summary>Reports role information as JSON.</summary>
    public static void SendRoleInfoJson(string? data) => Instance.bonjour.SendRoleInfoJson(data);

    /// <summary>Logs the account out; the answer comes as event 3.</summary>
    public static void Logout() => Instance.bonjour.ShowLogout();

    /// <summary>Asks for the store's product information; the answer comes as event 20.</summary>
    public static void GetProductsInfo(string? data = null) => Instance.bonjour.GetProductsInfo(data);

    /// <summary>Starts a payment; the answer comes as event 2 or 16.</summary>
    public static void SdkPay(string? data) => Instance.bonjour.PayItem(data);

    /// <summary>Finishes a store transaction.</summary>
    public static void FinishTransaction(string? purchase) => Instance.bonjour.FinishTransaction(purchase);

    /// <summary>Lets the user pick an image; the answer comes as event 201.</summary>
    public static void PickImage(string? data) => Instance.bonjour.PickImage(data);

    /// <summary>Asks for the device's location; the answer comes as event 202.</summary>
    public static void GetLocation() => Instance.bonjour.GetLocation();

    /// <summary>Releases the native SDK.</summary>
    public static void Destory() => Instance.bonjour.Destory();

    /// <summary>Asks the native layer to exit the game.</summary>
    public static void ExitGame() => Instance.bonjour.ExitGame();

    /// <summary>Quits the application.</summary>
    public static void QuitApplication() => Application.Quit();

    /// <summary>Reports a script exception.</summary>
    public static void SendException(string? content) => Instance.bonjour.SendException(content);

    /// <summary>Reports a crash.</summary>
    public static void SendCrash(string? data) => Instance.bonjour.SendCrash(data);

    /// <summary>Hands a record to the partner analytics channel.</summary>
    public static void ReportBuriedPoint(string? data) => Instance.bonjour.ReportBuriedPoint(data);

    /// <summary>Calls a named extra function of the native layer ("_error" when it has none).</summary>
    public static string DoAnyFunction(string? functionName, string? data) => Instance.bonjour.DoAnyFunction(functionName, data) ?? "";

    /// <summary>Logs a conversion step; "login_role_finish" masks every later conversion line.</summary>
    public static void LogConversionEvent(string? step)
    {
        LogKeyEvent(KeyEvent.TYPE_CONVERSION, step, null);
        if (step == KeyEvent.LOGIN_ROLE_FINISH)
            SetLogMask(KeyEvent.TYPE_CONVERSION, false);
    }

    /// <summary>Logs a conversion step with extra information, which the line does not carry.</summary>
    [LuaIgnore]
    public static void LogConversionEvent(string? step, IReadOnlyDictionary<string, object?>? otherInfo) =>
        LogConversionEvent(step);

    /// <summary>Sends the key event "download" with the event name as its sub type.</summary>
    public static void LogDownloadEvent(string? eventName, params string?[]? args) => LogKeyEvent(KeyEvent.TYPE_DOWNLOAD, eventName, args);

    /// <summary>Sends the key event "patch" with the event name as its sub type.</summary>
    public static void LogPatchEvent(string? eventName, params string?[]? args) => LogKeyEvent(KeyEvent.TYPE_PATCH, eventName, args);

    /// <summary>Sends the key event "recharge" with the event name as its sub type.</summary>
    public static void LogRechargeEvent(string? eventName, params string?[]? args) => LogKeyEvent(KeyEvent.TYPE_RECHARGE, eventName, args);

    /// <summary>
    /// Joins type, "|" and the sub type (when given), then "|" and each text (nothing for a null
    /// one) and hands the line to the adapter, unless the type is masked.
    /// </summary>
    public static void LogKeyEvent(string? typeName, string? subType, params string?[]? args)
    {
        typeName ??= "";
        if (IsLogDisabled(typeName))
            return;
        _sbCache.Clear();
        _sbCache.Append(typeName);
        if (subType != null)
            _sbCache.Append(kEventSplitter).Append(subType);
        if (args != null)
        {
            foreach (string? a in args)
            {
                _sbCache.Append(kEventSplitter);
                if (a != null)
                    _sbCache.Append(a);
            }
        }
        Instance.bonjour.LogKeyEventRaw(_sbCache.ToString());
    }

    /// <summary>Hands a ready line to the adapter, without the mask test.</summary>
    public static void LogKeyEventRaw(string? line) => Instance.bonjour.LogKeyEventRaw(line ?? "");

    /// <summary>Whether key events of the type are switched off.</summary>
    public static bool IsLogDisabled(string? typeName) => typeName != null && Mask().GetData(typeName).Length > 0;

    /// <summary>Switches key events of the type on or off and stores the mask at once.</summary>
    public static void SetLogMask(string? typeName, bool enabled)
    {
        if (typeName is null)
            return;
        SallowBaseData mask = Mask();
        mask.SetData(typeName, enabled ? null : "1");
        Preferences.SetString(kLogMaskKey, mask.DataToString());
        Preferences.Save();
    }

    /// <summary>Kept for older scripts: does nothing.</summary>
    public static void DebugZVGameLogin(string? id, string? key, string? pf)
    {
    }

    /// <summary>Hides the user centre.</summary>
    public void HidePersonCenter() => bonjour.HidePersonCenter();

    /// <summary>Shows the floating tool bar.</summary>
    public void ShowToolBar() => bonjour.ShowToolBar();

    /// <summary>Hides the floating tool bar.</summary>
    public void HideToolbar() => bonjour.HideToolBar();

    private static SallowBaseData Mask()
    {
        if (logDisableMask != null)
            return logDisableMask;
        logDisableMask = new SallowBaseData();
        logDisableMask.StringToData(Preferences.GetString(kLogMaskKey, ""), true);
        return logDisableMask;
    }

    /// <summary>Replaces the adapter (tests record what reaches the native layer).</summary>
    internal void UseAdapter(BonjourBase adapter) => bonjour = adapter;

    /// <summary>Forgets the facade and the loaded mask (a fresh engine in tests).</summary>
    internal static void ResetStatics()
    {
        _instance = null;
        _container = null;
        logDisableMask = null;
    }
}
