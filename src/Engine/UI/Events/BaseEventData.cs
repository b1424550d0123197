using Gorsel.Engine.Scene;

namespace Gorsel.Engine.UI.Events;

/// <summary>What every UI event carries: the event system that sent it and whether a handler used it.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem)
    {
        EventSystem = eventSystem;
    }

    public EventSystem? EventSystem { get; }

    /// <summary>True once a handler called <see cref="Use"/>.</summary>
    public bool Used { get; private set; }

    public SceneObject? SelectedObject => EventSystem?.CurrentSelectedObject;

    public void Use() => Used = true;

    public void Reset() => Used = false;
}
