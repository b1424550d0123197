/*
 * Builds an occlusion mask from scene depth, softens it and lays it over the source image.
 * GetCameraFlags reports which depth texture the model's occlusion source needs from the camera,
 * and ExecuteAOPass picks its first shader pass from that same setting, so the two stay in step.
 * Every temporary texture comes from the context's factory and goes back before the call ends.
 */
using Gorsel.Engine.Assets;
using Gorsel.Engine.Rendering;

namespace Framework.PostProcessing;

/// <summary>Scalable ambient obscurance from the depth or depth-normals texture, blurred twice and composited.</summary>
public sealed class AmbientOcclusionComponent : PostProcessingComponentRenderTexture<AmbientOcclusionModel>
{
    public const string ShaderName = "Hidden/GorselShader/ImageEffect/Obscurance";

    public override DepthTextureMode GetCameraFlags() =>
        model.occlusionSource == AmbientOcclusionModel.OcclusionSource.DepthTexture ? DepthTextureMode.Depth : DepthTextureMode.DepthNormals;

    public void ExecuteAOPass(RenderTexture source, RenderTexture destination, Texture? depth)
    {
        int ts = model.downsampling ? 2 : 1;
        RenderTextureFormat format = RuntimeUtils.RenderTextureFormat;
        Material material = context.materialFactory!.Get(ShaderName);
        material.ClearKeywords();
        material.SetFloat("_Intensity", model.intensity);
        material.SetFloat("_Radius", model.radius);
        material.SetFloat("_Downsample", model.downsampling ? 0.5f : 1f);
        material.SetFloat("_SampleCount", model.sampleCount);
        if (depth == null)
        {
            material.EnableKeyword("USE_CAM_DEPTH");
        }
        else
        {
            material.DisableKeyword("USE_CAM_DEPTH");
            material.SetTexture("_SceneDepthTex", depth);
        }
        RenderTextureFactory factory = context.renderTextureFactory!;
        // Only this first mask shrinks with downsampling, for example 960x540 for a 1920x1080
        // source; both blur targets have the full source size.
        RenderTexture mask = factory.Get(source.Width / ts, source.Height / ts, 0, format, name: "AOMask");
        // The enum value is the pass index: 0 reads depth, 1 reads depth-normals.
        Blitter.Blit(source, mask, material, (int)model.occlusionSource);
        RenderTexture blur = factory.Get(source.Width, source.Height, 0, format, name: "AOBlur");
        Blitter.Blit(mask, blur, material, 2);
        factory.Release(mask);
        RenderTexture mask2 = factory.Get(source.Width, source.Height, 0, format, name: "AOMask");
        Blitter.Blit(blur, mask2, material, 3);
        factory.Release(blur);
        material.SetTexture("_OcclusionTexture", mask2);
        Blitter.Blit(source, destination, material, 4);
        factory.Release(mask2);
        // Unbinds the mask so the material does not keep a texture that the factory has already
        // taken back.
        material.SetTexture("_OcclusionTexture", null);
    }
}
