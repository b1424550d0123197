using Brisle;
using Brisle.Binding;
using Framework.Network;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;

namespace Framework.SDK;

/// <summary>
/// The receiver of the native SDK layer's replies, on the scene object "TypeSDK": each message names one of
/// the Notify methods with one text, which becomes a call f(eventType, text) of the one script callback.
/// Events that arrive while no callback is set are kept, the first 21 only, and delivered in arrival order
/// once a script sets one. The callback is kept until replaced or until the receiver goes; a callback whose
/// script state has closed counts as none. Main thread.
/// </summary>
[LuaBind]
public sealed class NotifyReceiver : Component
{
    /// <summary>Most events kept while no callback is set.</summary>
    public const int MaxCachedEvents = 21;

    private const string Area = "SDK";

    private LuaFunction? _luaEventCallBack;
    private readonly List<(SallowEventType Type, string Text)> _cacheEventData = [];
    private bool _reportedDrop;

    /// <summary>Number of events waiting for a callback.</summary>
    [LuaIgnore]
    public int CachedEventCount => _cacheEventData.Count;

    /// <summary>Stores the callback (releasing the one before) and delivers every cached event to it.</summary>
    [LuaIgnore]
    public void SetLuaEventCallback(LuaFunction? callback)
    {
        if (!ReferenceEquals(_luaEventCallBack, callback))
            _luaEventCallBack?.Dispose();
        _luaEventCallBack = callback;
        if (!HasCallback || _cacheEventData.Count == 0)
            return;
        _reportedDrop = false;
        // Taken out first: a callback may set another callback or raise events while the cache is delivered.
        var pending = _cacheEventData.ToArray();
        _cacheEventData.Clear();
        foreach (var (type, text) in pending)
            SendLuaEvent(type, text);
    }

    /// <summary>Calls the script callback with (type, text), or keeps the event while none is set.</summary>
    [LuaIgnore]
    public void SendLuaEvent(SallowEventType type, string? text)
    {
        text ??= "";
        if (HasCallback)
        {
            Deliver(type, text);
            return;
        }
        if (_cacheEventData.Count < MaxCachedEvents)
        {
            _cacheEventData.Add((type, text));
            return;
        }
        if (!_reportedDrop)
            EngineLog.Log($"{Area}: no event callback set and {MaxCachedEvents} events already wait; event {(int)type} and later ones are dropped");
        _reportedDrop = true;
    }

    private bool HasCallback => _luaEventCallBack is { IsDisposed: false };

    private void Deliver(SallowEventType type, string text) => ScriptCall.Call(_luaEventCallBack, Area, (int)type, text);

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        _luaEventCallBack?.Dispose();
        _luaEventCallBack = null;
    }

    // The receiver messages of the native layer: each raises its event code with the message's text.

    /// <summary>Login succeeded.</summary>
    public void NotifyLogin(string? text) => SendLuaEvent(SallowEventType.EVENT_LOGIN_SUCCESS, text);

    public void NotifyLoginCancel(string? text) => SendLuaEvent(SallowEventType.EVENT_LOGIN_CANCEL, text);

    public void NotifyLoginFail(string? text) => SendLuaEvent(SallowEventType.EVENT_LOGIN_FAIL, text);

    public void NotifyLogout(string? text) => SendLuaEvent(SallowEventType.EVENT_LOGOUT, text);

    public void NotifyPayResult(string? text) => SendLuaEvent(SallowEventType.EVENT_PAY_RESULT, text);

    public void NotifyPayCancel(string? text) => SendLuaEvent(SallowEventType.EVENT_PAY_CANCEL, text);

    public void NotifyUpdateFinish(string? text) => SendLuaEvent(SallowEventType.EVENT_UPDATE_FINISH, text);

    public void NotifyInitFinish(string? text) => SendLuaEvent(SallowEventType.EVENT_INIT_FINISH, text);

    public void NotifyRelogin(string? text) => SendLuaEvent(SallowEventType.EVENT_RELOGIN, text);

    public void NotifyCancelExitGame(string? text) => SendLuaEvent(SallowEventType.EVENT_CANCEL_EXIT_GAME, text);

    public void NotifyReceivePush(string? text) => SendLuaEvent(SallowEventType.EVENT_RECEIVE_PUSH, text);

    public void NotifyUserFriends(string? text) => SendLuaEvent(SallowEventType.EVENT_GET_FRIEND_RESULT, text);

    public void NotifyShareResult(string? text) => SendLuaEvent(SallowEventType.EVENT_SHARE_RESULT, text);

    public void NotifyExtraFunction(string? text) => SendLuaEvent(SallowEventType.EVENT_EXTRA_FUNCTION, text);

    public void NotifyExitGame(string? text) => SendLuaEvent(SallowEventType.EVENT_EXIT_GAME, text);

    public void NotifyExitGameVesk(string? text) => SendLuaEvent(SallowEventType.EVENT_EXIT_GAME, text);

    public void NotifyUpgradeGuest(string? text) => SendLuaEvent(SallowEventType.EVENT_UPGRADE_GUEST, text);

    public void NotifyProductsInfo(string? text) => SendLuaEvent(SallowEventType.EVENT_PRODUCTS_INFO, text);

    public void NotifyPushToken(string? text) => SendLuaEvent(SallowEventType.EVENT_PUSH_TOKEN, text);

    public void NotifyPickImage(string? text) => SendLuaEvent(SallowEventType.EVENT_PICK_IMAGE, text);

    public void NotifyGetLocation(string? text) => SendLuaEvent(SallowEventType.EVENT_GET_LOCATION, text);

    public void NotifyGetOtherMsg(string? text) => SendLuaEvent(SallowEventType.EVENT_GET_OTHER_MSG, text);
}
