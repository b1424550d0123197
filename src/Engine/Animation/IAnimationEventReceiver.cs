namespace Gorsel.Engine.Animation;

/// <summary>
/// A component that takes an animator's clip events itself. When an object has any, its animator hands every
/// event to them in component order until one answers it (and to no method found by name): each receiver
/// decides which names it answers.
/// </summary>
public interface IAnimationEventReceiver
{
    /// <summary>Handles an event; false when the receiver does not know the name.</summary>
    bool ReceiveAnimationEvent(string functionName, object? argument);
}
