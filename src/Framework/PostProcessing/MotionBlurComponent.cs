/*
 * Derives blur from camera movement by giving the shader the inverse of this frame's
 * view-projection and the matrix kept from the previous call. Prepare renders the blurred picture,
 * then hands it to the uber material and switches on MOTION_BLUR. The target is not released here,
 * because the uber blit reads it later; UberStep's ReleaseAll takes it back.
 */
using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Rendering;

namespace Framework.PostProcessing;

/// <summary>Camera motion blur from the previous frame's view-projection, into a half-size texture for the uber pass.</summary>
public sealed class MotionBlurComponent : PostProcessingComponentRenderTexture<MotionBlurModel>
{
    public const string ShaderName = "Hidden/GorselShader/ImageEffect/MotionBlur";

    public Matrix4x4 previousViewProjectionMatrix;

    public void Prepare(RenderTexture source, Texture? depth, Material uberMaterial)
    {
        Material material = context.materialFactory!.Get(ShaderName);
        material.ClearKeywords();
        if (depth == null)
            material.EnableKeyword("USE_CAM_DEPTH");
        else
            material.SetTexture("_DepthTex", depth);
        RenderTexture target = context.renderTextureFactory!.Get(Math.Max(1, context.width / 2), Math.Max(1, context.height / 2), 0, RuntimeUtils.RenderTextureFormat, name: "MontionBlurTex");
        material.SetFloat("_BlurSize", model.BlurSize);
        Camera camera = context.camera!;
        Matrix4x4 vp = camera.WorldToCameraMatrix * camera.ProjectionMatrix;
        Matrix4x4.Invert(vp, out Matrix4x4 inverse);
        material.SetMatrix("_CurrentViewProjectionInverseMatrix", inverse);
        material.SetMatrix("_PreviousViewProjectionMatrix", previousViewProjectionMatrix);
        // Stored only after the old value has gone to the material; the other way round, both
        // matrices would describe this frame and the velocity would be zero.
        previousViewProjectionMatrix = vp;
        Blitter.Blit(source, target, material, 0);
        uberMaterial.SetTexture("_BlurredTex", target);
        uberMaterial.EnableKeyword("MOTION_BLUR");
    }
}
