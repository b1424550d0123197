using Gorsel.Engine.Scene;

namespace Framework.UI;

/// <summary>The sound paths of a panel or button template.</summary>
public sealed class UIAudio : Component
{
    /// <summary>Playback priority.</summary>
    public int Priority = 1;
    /// <summary>Sound of a click on the button of this object (empty: none).</summary>
    public string AudioNameClick = UISoundNames.Click;
    /// <summary>Sound of opening the panel (empty: none).</summary>
    public string AudioNameOpen = UISoundNames.Open;
    /// <summary>Sound of closing the panel (empty: none).</summary>
    public string AudioNameClose = UISoundNames.Close;
}
