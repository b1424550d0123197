/*
 * Lets one handler serve several events; None stands in the record until the recogniser first
 * fills it.
 */
namespace Gorsel.Engine.Input.Gestures;

/// <summary>What a <see cref="Gesture"/> record reports.</summary>
public enum GestureType
{
    None = 0,
    TouchStart = 1,
    TouchUp = 2,
    SimpleTap = 3,
    LongTapStart = 4,
    DragStart = 5,
    Drag = 6,
    DragEnd = 7,
    SwipeStart = 8,
    Swipe = 9,
    SwipeEnd = 10,
    PinchIn = 11,
    PinchOut = 12,
    Twist = 13,
}
