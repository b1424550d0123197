namespace Gorsel.Engine.Core;

/// <summary>How the device reaches the internet.</summary>
public enum NetworkReachability
{
    /// <summary>No network.</summary>
    NotReachable = 0,

    /// <summary>Through a carrier's data network.</summary>
    ReachableViaCarrierDataNetwork = 1,

    /// <summary>Through a local-area network.</summary>
    ReachableViaLocalAreaNetwork = 2,
}
