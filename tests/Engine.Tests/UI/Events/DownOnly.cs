using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Events;

namespace Gorsel.Engine.Tests.UI.Events;

/// <summary>A second handler kind for pointer down only.</summary>
public sealed class DownOnly : Component, IPointerDownHandler
{
    public void OnPointerDown(PointerEventData d) => Recorder.Events.Add(SceneObject.Name + ":down2");
}
