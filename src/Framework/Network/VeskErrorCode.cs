using Brisle.Binding;

namespace Framework.Network;

/// <summary>Error codes of a server exchange, as the scripts see them.</summary>
[LuaBind]
public enum VeskErrorCode
{
    ERROR_UNKNOWN = -1,
    COMMON_SUCC = 0,
    ERROR_COMMON_FAIL = 1,
    ERROR_COMMON_CANCEL = 2,
    ERROR_COMMON_CONNECTION_FAILED = 3,
    ERROR_COMMON_CONNECTION_TIME_OUT = 100,
}
