using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Tests.UI;

/// <summary>A template's own component that its button calls by method name.</summary>
public sealed class ClickCounter : Component
{
    public int Count { get; private set; }

    public void OnOk() => Count++;
}
