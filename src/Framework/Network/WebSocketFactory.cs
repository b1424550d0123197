using Brisle;
using Framework.Tools;
using Gorsel.Engine.Core;

namespace Framework.Network;

/// <summary>
/// The table of WebSocket slots by id; ids count from 0 and are reused only after <see cref="Destroy"/>, which a
/// game reload runs as well. Main thread.
/// </summary>
public sealed class WebSocketFactory : Singleton<WebSocketFactory>
{
    private static WebSocketFactory? s_live;

    // Before the script hosts close, so the slots' functions are released while their state lives. A reload
    // destroys every slot too: its callbacks are functions of the closing state, and the reloaded scripts
    // could never reach it by id.
    static WebSocketFactory()
    {
        ResetRegistry.Register("WebSocketFactory.Destroy", static () => s_live?.Destroy(), ResetOrder.ScriptHosts - 1);
        ResetRegistry.RegisterGameStep("WebSocketFactory.Destroy", static () => s_live?.Destroy(), GameResetOrder.WebSockets);
    }

    public WebSocketFactory() => s_live = this;

    /// <summary>Live slots by id.</summary>
    public Dictionary<int, WebSocketInst> instDict { get; } = [];

    /// <summary>The next id to hand out.</summary>
    public int curID { get; private set; }

    /// <summary>A new slot with the three callbacks; returns its id.</summary>
    public int CreateWebSocket(LuaFunction? evtFunc, LuaFunction? recvFunc, LuaFunction? sendFunc)
    {
        int id = curID++;
        instDict[id] = new WebSocketInst(evtFunc, recvFunc, sendFunc) { Id = id };
        return id;
    }

    /// <summary>Releases the slot's callbacks, cancels it and removes it; an unknown id does nothing.</summary>
    public void DestroyWebSocket(int id)
    {
        if (!instDict.Remove(id, out WebSocketInst? inst))
            return;
        inst.Destroy();
    }

    /// <summary>The slot of the id, or null.</summary>
    public WebSocketInst? GetWebSocket(int id) => instDict.GetValueOrDefault(id);

    /// <summary>Destroys every slot and starts the ids at 0 again.</summary>
    public void Destroy()
    {
        foreach (int id in instDict.Keys.ToArray())
            DestroyWebSocket(id);
        curID = 0;
    }
}
