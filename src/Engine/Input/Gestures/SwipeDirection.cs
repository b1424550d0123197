namespace Gorsel.Engine.Input.Gestures;

/// <summary>The main direction of a swipe, from its start to where the finger is now (screen y up).</summary>
public enum SwipeDirection
{
    None = 0,
    Left = 1,
    Right = 2,
    Up = 3,
    Down = 4,
}
