namespace Gorsel.Engine.UI.Events;

/// <summary>Which mouse button (or the touch, which acts as the left button) a pointer event is for.</summary>
public enum PointerButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}
