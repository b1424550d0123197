/*
 * Holds the fog settings `HeightFogComponent.Prepare` reads when it fills its material. `Reset`
 * repeats the values of the field initialisers, so a default changed in one place must change in
 * the other.
 */
using Gorsel.Engine.Mathematics;

namespace Framework.PostProcessing;

/// <summary>Height fog and three-distance depth fog drawn from the scene depth.</summary>
public sealed class HeightFogModel : PostProcessingModel
{
    public bool enableHeightFog;
    public float heightFogDensity = 1f;
    public Color heightFogColor = Color.White;
    public float heightFalloff = 1f;
    public float heightBase;
    public float startDistance;
    public bool enableDepthFog;
    /// <summary>
    /// Prepare turns depth fog on only while start &lt;= mid &lt;= end; equal values pass.
    /// </summary>
    public float fogStart, fogMid, fogEnd;
    public Color depthFogColor = Color.White;
    public float midFogDensity;
    public int inscatterPow = 2;

    public override bool canExcludeActors => true;

    public override void Reset()
    {
        enableHeightFog = enableDepthFog = false;
        heightFogDensity = heightFalloff = 1f;
        heightFogColor = depthFogColor = Color.White;
        heightBase = startDistance = fogStart = fogMid = fogEnd = midFogDensity = 0f;
        inscatterPow = 2;
    }
}
