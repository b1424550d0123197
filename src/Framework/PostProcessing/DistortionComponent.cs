/*
 * Draws one layer into an offscreen texture and binds it to the uber material for the distortion
 * step. The component owns the hidden camera: Prepare creates it when missing or destroyed and
 * reuses it afterwards, and OnEffectDisabled destroys it.
 */
using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.PostProcessing;

/// <summary>Screen distortion: a hidden camera renders the "DistortionFX" layer into a half-size field the uber pass reads.</summary>
public sealed class DistortionComponent : PostProcessingComponentRenderTexture<DistortionModel>
{
    public Camera? cam;

    public override void Prepare(Material uberMaterial)
    {
        RenderTexture field = context.renderTextureFactory!.Get(Math.Max(1, context.width / 2), Math.Max(1, context.height / 2), 0, RenderTextureFormat.ARGB32, name: "DistortionFieldRT");
        if (cam == null || cam.IsDestroyed)
        {
            var go = new SceneObject("__PostFX_Distortion_Cam");
            go.Transform.SetParent(context.camera!.Transform, false);
            cam = go.AddComponent<Camera>();
            cam.CopyFrom(context.camera);
            // These overrides must follow CopyFrom, which would otherwise replace them with the
            // main camera's values.
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.Black;
            int layer = Layers.NameToLayer("DistortionFX");
            // A missing layer gives a negative index; mask 0 then draws no objects. Layer 8 would
            // give 256.
            cam.CullingMask = layer < 0 ? 0 : 1 << layer;
            cam.Enabled = false;
        }
        // The field is requested anew on each call, so the target is reassigned before rendering.
        cam.TargetTexture = field;
        cam.Render();
        uberMaterial.SetTexture("_DistortionTex", field);
        uberMaterial.SetFloat("_Distortion_Intensity", model.intensity);
        uberMaterial.EnableKeyword("DISTORTION");
    }

    public override void OnEffectDisabled()
    {
        if (cam != null && !cam.IsDestroyed)
            EngineObject.Destroy(cam.SceneObject);
        cam = null;
    }
}
