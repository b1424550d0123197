using Gorsel.Engine.UI.Selectables;

namespace Framework.UI;

/// <summary>A list-icon drag event without arguments (<see cref="DragUISensor"/>).</summary>
public sealed class DragUIGotEvent : UIEvent
{
}
