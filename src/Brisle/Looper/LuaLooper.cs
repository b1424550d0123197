using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;

namespace Brisle.Looper;

/// <summary>
/// Drives a state's per-frame events: at its start it fetches the global event tables "UpdateBeat",
/// "LateUpdateBeat" and "FixedUpdateBeat" (a missing one is logged as "Lua table {0} not exists" and
/// the looper removes itself); every frame it calls the update beat with the frame time and the
/// unscaled frame time, then runs a collection step; after every update of the frame it calls the late
/// beat. The fixed beat is fetched and kept but not driven. Set <see cref="State"/> right after adding
/// the component. Main thread only.
/// </summary>
public sealed class LuaLooper : Component
{
    private static readonly string[] s_beatNames = ["UpdateBeat", "LateUpdateBeat", "FixedUpdateBeat"];

    private LuaTable? _update;
    private LuaTable? _lateUpdate;
    private LuaTable? _fixedUpdate;

    /// <summary>The state whose events this looper drives.</summary>
    public LuaState? State { get; set; }

    /// <summary>Whether the event tables were found and the looper is driving them.</summary>
    public bool IsRunning => _update != null;

    /// <summary>The fixed-step event table, fetched at start (scripts drive their own fixed work).</summary>
    public LuaTable? FixedUpdateBeat => _fixedUpdate;

    protected override void OnStart()
    {
        LuaState? state = State;
        if (state == null || state.IsDisposed)
        {
            EngineLog.Error("LUA: no Lua state to drive", this);
            Destroy(this);
            return;
        }
        var tables = new LuaTable?[s_beatNames.Length];
        for (int i = 0; i < s_beatNames.Length; i++)
        {
            tables[i] = state.GetTable(s_beatNames[i]);
            if (tables[i] == null)
            {
                EngineLog.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Lua table {0} not exists", s_beatNames[i]), this);
                for (int j = 0; j < i; j++)
                    tables[j]!.Dispose();
                Destroy(this);
                return;
            }
        }
        _update = tables[0];
        _lateUpdate = tables[1];
        _fixedUpdate = tables[2];
    }

    protected override void OnUpdate()
    {
        LuaState? state = State;
        if (_update == null || state == null || state.IsDisposed)
            return;
        try
        {
            _update.Invoke(Time.DeltaTime, Time.UnscaledDeltaTime);
        }
        catch (LuaException e)
        {
            EngineLog.Error(e.Message, this);
        }
        state.StepGarbageCollector();
    }

    protected override void OnLateUpdate()
    {
        LuaState? state = State;
        if (_lateUpdate == null || state == null || state.IsDisposed)
            return;
        try
        {
            _lateUpdate.Invoke();
        }
        catch (LuaException e)
        {
            EngineLog.Error(e.Message, this);
        }
    }

    protected override void OnDestroy()
    {
        _update?.Dispose();
        _lateUpdate?.Dispose();
        _fixedUpdate?.Dispose();
        _update = _lateUpdate = _fixedUpdate = null;
    }
}
