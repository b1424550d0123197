using Brisle;
using Gorsel.Engine.Core;

namespace Framework.EffectSystem;

/// <summary>
/// A script function that a tween calls once at its end: called without arguments in protected mode
/// (an error is logged, never raised to the tween), then released. Released unused when its tween is
/// stopped without completing. Either way the reference is released exactly once.
/// </summary>
internal sealed class TweenCallback
{
    private LuaFunction? _function;

    private TweenCallback(LuaFunction function)
    {
        _function = function;
    }

    /// <summary>The once-only call of <paramref name="function"/>, or null when none is given.</summary>
    public static TweenCallback? Of(LuaFunction? function) => function is null ? null : new TweenCallback(function);

    /// <summary>Whether the function is still held (not called and not released).</summary>
    public bool IsPending => _function is not null;

    /// <summary>Calls the function the first time, then releases it; later calls do nothing.</summary>
    public void Fire()
    {
        LuaFunction? function = _function;
        _function = null;
        ScriptCall.CallOnce(function, "TWEEN");
    }

    /// <summary>Releases the function without calling it; nothing when it was called or released already.</summary>
    public void Release()
    {
        LuaFunction? function = _function;
        _function = null;
        function?.Dispose();
    }
}
