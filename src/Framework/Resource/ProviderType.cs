namespace Framework.Resource;

/// <summary>
/// The stores a resource file can live in. A higher value has priority over a lower one when
/// several stores could serve the same file.
/// </summary>
public enum ProviderType
{
    /// <summary>No store: the file is not available.</summary>
    Invalid = 0,

    /// <summary>The main expansion file.</summary>
    OBBMain = 1,

    /// <summary>The patch expansion file.</summary>
    OBBPatch = 2,

    /// <summary>The application package.</summary>
    App = 3,

    /// <summary>The persistent patch folder that downloads fill.</summary>
    Patch = 4,

    /// <summary>Bound of the enumeration, never a store.</summary>
    Max = 5,
}
