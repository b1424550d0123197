using System.Numerics;
using Gorsel.Engine.Mathematics;

namespace Framework.PostProcessing;

/// <summary>One character lighting set of a scene: main light direction and intensity, and the three ambient colours.</summary>
public sealed class SceneCharLighting
{
    public string mainLightPath = "";
    public Vector3 mainLightRotate;
    public float mainLightIntensity = 1f;
    public Color mainLightColor = new(0f, 0f, 0f, 1f);
    public Color ambientSkyColor = new(0.905f, 0.956f, 1f, 1f);
    public Color ambientEquatorColor = new(0.788f, 0.788f, 0.788f, 1f);
    public Color ambientGroundColor = new(0.447f, 0.447f, 0.447f, 1f);
}
