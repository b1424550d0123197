namespace Framework.UI;

// The factory's subscription to the bootstrap's reset event.
public sealed partial class UIFactory
{
    private void SubscribeReset()
    {
        if (Steward.Instance is not { } steward)
            return;
        // Removed first so the handler is subscribed once, however often the factory is made.
        steward.gameResetDelegate -= Clear;
        steward.gameResetDelegate += Clear;
    }

    private void UnsubscribeReset()
    {
        if (Steward.Instance is { } steward)
            steward.gameResetDelegate -= Clear;
    }
}
