/*
 * Holds the settings the ambient occlusion pass reads on each run. The sample level is turned into
 * a number by sampleCount, and customSampleCount counts only when the level is none of the four
 * fixed ones. Reset repeats the field initialisers, so a changed default must be edited in both
 * places.
 */
namespace Framework.PostProcessing;

/// <summary>Screen-space ambient occlusion from the depth or depth-normals texture.</summary>
public sealed class AmbientOcclusionModel : PostProcessingModel
{
    public enum SampleCountEnum
    {
        Lowest = 0,
        Low = 1,
        Medium = 2,
        High = 3,
        Custom = 4,
    }

    /// <summary>
    /// AmbientOcclusionComponent casts these values to a shader pass index, so renumbering them
    /// changes which pass draws the mask.
    /// </summary>
    public enum OcclusionSource
    {
        DepthTexture = 0,
        DepthNormalsTexture = 1,
    }

    public float intensity = 1f;
    public float radius = 0.3f;
    public SampleCountEnum sampleCountLevel = SampleCountEnum.Medium;
    public int customSampleCount = 24;
    public bool downsampling;
    public OcclusionSource occlusionSource = OcclusionSource.DepthNormalsTexture;

    /// <summary>Samples per pixel: 3, 6, 12, 20, or the custom count limited to 1..256.</summary>
    public int sampleCount => sampleCountLevel switch
    {
        SampleCountEnum.Lowest => 3,
        SampleCountEnum.Low => 6,
        SampleCountEnum.Medium => 12,
        SampleCountEnum.High => 20,
        _ => Math.Clamp(customSampleCount, 1, 256),
    };

    public override void Reset()
    {
        intensity = 1f;
        radius = 0.3f;
        sampleCountLevel = SampleCountEnum.Medium;
        customSampleCount = 24;
        downsampling = false;
        occlusionSource = OcclusionSource.DepthNormalsTexture;
    }
}
