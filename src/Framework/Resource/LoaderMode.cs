using Brisle.Binding;
namespace Framework.Resource;

/// <summary>How a load request is served.</summary>
[LuaBind]
public enum LoaderMode
{
    /// <summary>Over frames; the callback runs when the load completes.</summary>
    Async = 0,

    /// <summary>At once; the loader has completed when the request returns.</summary>
    Sync = 1,
}
