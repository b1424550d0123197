using Brisle.Binding;
using Gorsel.Engine.Core;

namespace Framework.AR;

/// <summary>Queries of the AR tracking SDK for scripts. No AR SDK is part of this client: each query answers false.</summary>
[LuaBind]
public static class ARUtils
{
    /// <summary>The SDK is initialised and its surface tracker is available: false.</summary>
    public static bool IsInitialized() => IsInitializedRaw() && IsSurfaceTrackerAvailable();

    /// <summary>The SDK is initialised: false.</summary>
    public static bool IsInitializedRaw() => false;

    /// <summary>The surface tracker is available on the device: false.</summary>
    public static bool IsSurfaceTrackerAvailable() => false;

    /// <summary>Asks for the alternative Android camera interface; nothing to switch here.</summary>
    public static void UseOtherAndroidCamera() => EngineLog.Log("AR: no AR SDK in this client; UseOtherAndroidCamera changes nothing");
}
