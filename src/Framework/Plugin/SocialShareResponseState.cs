using Brisle.Binding;

namespace Framework.Plugin;

/// <summary>The share service's result states, carried in the ret of ShareFinish.</summary>
[LuaBind]
public enum SocialShareResponseState
{
    /// <summary>The share began.</summary>
    Begin = 0,

    /// <summary>It succeeded.</summary>
    Success = 1,

    /// <summary>It failed.</summary>
    Fail = 2,

    /// <summary>The player cancelled it.</summary>
    Cancel = 3,

    /// <summary>An upload began.</summary>
    BeginUPLoad = 4,
}
