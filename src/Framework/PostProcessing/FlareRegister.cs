using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Scene;

namespace Framework.PostProcessing;

/// <summary>Marks a light source for the fake lens flare; listed in <see cref="FlareHub"/> while enabled.</summary>
public sealed class FlareRegister : Component
{
    public Color FlareColor = Color.White;
    public float FlareItensity = 1f;
    public float FlareScale = 1f;

    protected override void OnEnable() => FlareHub.FlareEnable(this);

    protected override void OnDisable() => FlareHub.FlareDisable(this);
}
