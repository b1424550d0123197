namespace Framework.SDK;

/// <summary>
/// A native SDK adapter: the publisher facade (<see cref="SallowSDK"/>) forwards every operation to the one
/// it holds. "data" arguments are JSON texts that only the native layer interprets; asynchronous answers
/// come back as messages to the receiver on "TypeSDK" (<see cref="NotifyReceiver"/>). Main thread.
/// </summary>
public abstract class BonjourBase
{
    /// <summary>Initialises the native SDK.</summary>
    public abstract void initSDK();

    /// <summary>Shows the login (with optional data).</summary>
    public abstract void ShowLogin(string? data);

    /// <summary>Logs the account out.</summary>
    public abstract void ShowLogout();

    /// <summary>Reports role information of the given kind.</summary>
    public abstract void SendRoleInfo(string? roleInfoType);

    /// <summary>Reports role information as JSON.</summary>
    public abstract void SendRoleInfoJson(string? data);

    /// <summary>Shows the user centre.</summary>
    public abstract void ShowPersonCenter();

    /// <summary>Hides the user centre.</summary>
    public abstract void HidePersonCenter();

    /// <summary>Shows the floating tool bar.</summary>
    public abstract void ShowToolBar();

    /// <summary>Hides the floating tool bar.</summary>
    public abstract void HideToolBar();

    /// <summary>Asks for the store's product information (with optional data).</summary>
    public abstract void GetProductsInfo(string? data);

    /// <summary>Starts a payment.</summary>
    public abstract void PayItem(string? data);

    /// <summary>Merges the keys of a JSON object into the SDK's user data.</summary>
    public abstract void AddUserData(string? data);

    /// <summary>The SDK's user data as JSON text.</summary>
    public abstract string GetUserData();

    /// <summary>The user data value of a key; "" when absent.</summary>
    public abstract string GetUserDataByKey(string? key);

    /// <summary>The SDK's platform data as JSON text.</summary>
    public abstract string GetPlatformData();

    /// <summary>Releases the native SDK.</summary>
    public abstract void Destory();

    /// <summary>Asks the native layer to exit the game.</summary>
    public abstract void ExitGame();

    /// <summary>Calls a named extra function of the native layer and answers its text.</summary>
    public abstract string DoAnyFunction(string? functionName, string? data);

    /// <summary>The phone's information text.</summary>
    public abstract string DoPhoneInfo();

    /// <summary>The class name of the current activity.</summary>
    public abstract string GetCurrentActivityType();

    /// <summary>The last segment of the current activity's package name.</summary>
    public abstract string GetCurrentActivityChannel();

    /// <summary>Shows the account switch.</summary>
    public abstract void ShowSwitchAccount();

    /// <summary>Shows the account switch with data.</summary>
    public abstract void ShowSwitchAccount(string? data);

    /// <summary>Whether the native layer can switch accounts.</summary>
    public abstract bool IsSupportAccountSwitch();

    /// <summary>Offers a guest account an upgrade (with optional data).</summary>
    public abstract void ShowUpgradeGuest(string? data);

    /// <summary>Hands one joined key-event line to the native SDK's analytics log.</summary>
    public abstract void LogKeyEventRaw(string line);

    /// <summary>Reports a script exception.</summary>
    public abstract void SendException(string? content);

    /// <summary>Reports a crash.</summary>
    public abstract void SendCrash(string? data);

    /// <summary>Hands a record to the partner analytics channel.</summary>
    public abstract void ReportBuriedPoint(string? data);

    /// <summary>Finishes a store transaction.</summary>
    public abstract void FinishTransaction(string? purchase);

    /// <summary>Lets the user pick an image.</summary>
    public abstract void PickImage(string? data);

    /// <summary>Asks for the device's location.</summary>
    public abstract void GetLocation();
}
