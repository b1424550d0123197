using Brisle;
using Framework.Lua;
using Framework.Threading;

namespace Framework.Device;

/// <summary>
/// The one pending script function of a kind of native request: a new request releases the pending one;
/// the answer (from any thread) is posted to the main thread and calls the function it was asked for once,
/// and only when that function is still the pending one and alive.
/// </summary>
internal sealed class NativeRequest
{
    private readonly string _area;
    private LuaFunction? _pending;

    public NativeRequest(string area) => _area = area;

    /// <summary>The function waiting for an answer, or null.</summary>
    public LuaFunction? Pending => _pending;

    /// <summary>Replaces the pending function and returns the completion that answers it with a value.</summary>
    public Action<double> Begin(LuaFunction? function)
    {
        _pending?.Dispose();
        _pending = function;
        return value => SyncContextHelper.Post(() => Answer(function, value));
    }

    /// <summary>Releases the pending function.</summary>
    public void Clear()
    {
        _pending?.Dispose();
        _pending = null;
    }

    private void Answer(LuaFunction? function, double value)
    {
        if (function is null || !ReferenceEquals(function, _pending))
            return;
        _pending = null;
        try
        {
            ScriptCall.Call(function, _area, value);
        }
        finally
        {
            function.Dispose();
        }
    }
}
