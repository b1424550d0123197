using Brisle.Binding;

namespace Framework.Plugin;

/// <summary>The first argument of a share event.</summary>
[LuaBind]
public enum SocialShareEventType
{
    /// <summary>A share finished: (0, result state, result JSON, request id, "").</summary>
    ShareFinish = 0,
}
