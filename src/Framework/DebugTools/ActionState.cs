using Brisle.Binding;

namespace Framework.DebugTools;

/// <summary>The kind of a recorded UI action.</summary>
[LuaBind]
public enum ActionState
{
    None = 0,
    Click = 1,
    Swipe = 2,
}
