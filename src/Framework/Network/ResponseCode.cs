using Brisle.Binding;

namespace Framework.Network;

/// <summary>The result code of an HTTP, texture or byte request; scripts receive the number.</summary>
[LuaBind]
public enum ResponseCode
{
    /// <summary>The request completed without an error.</summary>
    SUCC = 0,

    /// <summary>The last attempt failed.</summary>
    FAIL = 1,

    /// <summary>The module's own timer ran out (texture and byte downloads).</summary>
    TIME_OUT = 2,

    /// <summary>Declared for callers; never produced by the HTTP module.</summary>
    ABORT = 3,

    /// <summary>Declared for callers; the facade answers it for a refused upload.</summary>
    UNKNOWN = 4,
}
