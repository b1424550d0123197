using Gorsel.Engine.Assets.Scenes;
using Gorsel.Engine.Mathematics;

namespace Framework.PostProcessing;

/// <summary>Captured fog settings of a scene or template.</summary>
public sealed class PrefabFogData
{
    public bool isEnable;
    public Color fogColor;
    public FogMode mode = FogMode.ExponentialSquared;
    public float startDistance, endDistance, density;

    /// <summary>Captures the active scene's fog: on/off; when on its colour and mode, then the distances (linear) or the density.</summary>
    public void SetFogData()
    {
        SceneLighting l = SceneLighting.Active;
        isEnable = l.Fog;
        if (!isEnable)
            return;
        fogColor = l.FogColor;
        mode = l.FogMode;
        if (mode == FogMode.Linear)
        {
            startDistance = l.FogStart;
            endDistance = l.FogEnd;
        }
        else
        {
            density = l.FogDensity;
        }
    }

    /// <summary>Applies the captured fog to the active scene.</summary>
    public void ApplyFogData()
    {
        SceneLighting l = SceneLighting.Active;
        l.Fog = isEnable;
        if (!isEnable)
            return;
        l.FogColor = fogColor;
        l.FogMode = mode;
        if (mode == FogMode.Linear)
        {
            l.FogStart = startDistance;
            l.FogEnd = endDistance;
        }
        else
        {
            l.FogDensity = density;
        }
    }
}
