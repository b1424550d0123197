using Brisle.Binding;

namespace Framework.Network;

/// <summary>The life of a <see cref="WebLoader"/>.</summary>
[LuaBind]
public enum WebLoaderState
{
    IDLE = 0,
    REQUIREURL = 1,
    LOADTEXTURE = 2,
    LOADEND = 3,
    ERROR = 4,
}
