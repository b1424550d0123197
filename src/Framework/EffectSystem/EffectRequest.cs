using Brisle;
using Framework.Network;

namespace Framework.EffectSystem;

/// <summary>
/// The completion of one asynchronous effect request: a native callback, a script function, or neither. It is
/// delivered at most once; a script function is released exactly once, after its call or when the request is
/// dropped (released while waiting, or its load failed). Main thread.
/// </summary>
internal sealed class EffectRequest
{
    private Action<EffectController>? _native;
    private LuaFunction? _script;

    public EffectRequest(Action<EffectController>? native, LuaFunction? script)
    {
        _native = native;
        _script = script;
    }

    /// <summary>True when there is nothing to call.</summary>
    public bool IsEmpty => _native is null && _script is null;

    /// <summary>Calls the completion with the controller (a failing script is logged), then forgets it.</summary>
    public void Deliver(EffectController controller)
    {
        Action<EffectController>? native = _native;
        LuaFunction? script = _script;
        _native = null;
        _script = null;
        native?.Invoke(controller);
        ScriptCall.CallOnce(script, "EFFECT", controller);
    }

    /// <summary>Forgets the completion uncalled, releasing a script function.</summary>
    public void Drop()
    {
        _native = null;
        LuaFunction? script = _script;
        _script = null;
        script?.Dispose();
    }
}
