using Brisle.Binding;
using Gorsel.Engine.Scene;

namespace Brisle.Tests.Fixtures;

/// <summary>A bound component: an engine object that can be destroyed under a script's feet.</summary>
[LuaBind("Probe")]
public sealed class Probe : Component
{
    public int Pokes { get; private set; }

    public float Weight { get; set; }

    public int Poke() => ++Pokes;

    public Probe Self() => this;
}
