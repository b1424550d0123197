using Gorsel.Engine.Scene;

namespace Framework.UI;

/// <summary>Template marks for screen adaptation; no behaviour of its own.</summary>
public sealed class UIAdaptScreen : Component
{
    /// <summary>On a window: its children get no notch indent. On a direct child of a window: that child is skipped.</summary>
    public bool IgnoreAdaptation;
    /// <summary>On a window: deactivated while it is adapted, activated afterwards.</summary>
    public bool AdaptNeedHide;
}
