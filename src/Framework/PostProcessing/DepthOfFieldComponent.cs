/*
 * Renders depth of field in a chain of blits and animates its settings over time. Prepare derives
 * the lens values from the model, writes a circle-of-confusion target, blurs a half-size copy and
 * combines it with the source. StartDoF, FadeInDoF and FadeOutDoF change the model that Prepare
 * reads, and each cancels the running tween first so that two fades don't write the same settings.
 * The fades also drive dofDampInv, which reaches the shader only while a tween is held.
 */
using Gorsel.Engine.Assets;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Tweening;

namespace Framework.PostProcessing;

/// <summary>Depth of field over the full image from the scene depth, with scripted fades in and out.</summary>
public sealed class DepthOfFieldComponent : PostProcessingComponentRenderTexture<DepthOfFieldModel>
{
    public const string ShaderName = "Hidden/GorselShader/ImageEffect/DepthOfField";

    /// <summary>
    /// Runs from 1 down to 0 during a fade in and from 0 up to 1 during a fade out.
    /// </summary>
    public float dofDampInv;
    public Tweener<float>? transTweener;

    public override DepthTextureMode GetCameraFlags() => DepthTextureMode.Depth;

    /// <summary>
    /// The lens coefficient f² / (2 × film × aperture × (s1 − f)) for a source height; 0 (no depth of field)
    /// when the aperture is 0 or less or the focus is not beyond the focal length, where the formula divides by
    /// zero or turns negative.
    /// </summary>
    public static float LensCoefficient(in DepthOfFieldModel.Settings s, int sourceHeight)
    {
        // Focal length is in millimetres and the rest of the formula in metres. With the default
        // settings at height 1080: f = 0.05, s1 = 10, film = 0.024, so the result is 0.0025 / (2 ×
        // 0.024 × 5.6 × 9.95), about 0.00094.
        float f = s.focalLength / 1000f;
        float s1 = MathF.Max(s.focusDistance, f);
        float film = 0.024f * (sourceHeight / 1080f);
        // The negated comparisons also catch NaN, which a plain "<= 0" test would let through.
        if (!(s.aperture > 0f) || !(s1 > f) || !(film > 0f))
            return 0f;
        return f * f / (2f * film * s.aperture * (s1 - f));
    }

    public void Prepare(RenderTexture source, RenderTexture destination, Texture? depth)
    {
        var s = model.settings;
        float coeff = LensCoefficient(s, source.Height);
        if (coeff <= 0f)
        {
            // The destination still has to receive the image, so it is copied unchanged and no
            // temporary targets are taken.
            CopyShader.Copy(source, destination);
            return;
        }
        float f = s.focalLength / 1000f;
        float s1 = MathF.Max(s.focusDistance, f);
        // The largest blur radius as a fraction of the height: kernel value 0 at height 1080 gives
        // 6 / 1080, about 0.0056, and value 3 gives 18 / 1080, about 0.0167. The 0.05 cap matters
        // only for small sources, such as value 3 below height 360.
        float maxCoC = MathF.Min(0.05f, (4f * (int)s.kernelSize + 6f) / source.Height);
        Material material = context.materialFactory!.Get(ShaderName);
        material.ClearKeywords();
        material.SetFloat("_Distance", s1);
        if (context.camera is { } cam)
            material.SetVector("_ZBufferParams", new System.Numerics.Vector4(cam.NearClipPlane, cam.FarClipPlane, 0f, 0f));
        material.SetFloat("_LensCoeff", coeff);
        material.SetFloat("_MaxCoC", maxCoC);
        material.SetFloat("_RcpMaxCoC", 1f / maxCoC);
        material.SetFloat("_RcpAspect", source.Height / (float)source.Width);
        if (depth == null)
            material.EnableKeyword("USE_CAM_DEPTH");
        else
            material.SetTexture("_SceneDepthTex", depth);
        RenderTextureFactory factory = context.renderTextureFactory!;
        RenderTextureFormat cocFormat = Gorsel.Engine.Core.SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.RHalf) ? RenderTextureFormat.RHalf : RenderTextureFormat.ARGB32;
        RenderTexture coc = factory.Get(source.Width, source.Height, 0, cocFormat, name: "DofCoc");
        // Pass 0 must run first, because its result is bound as "_CoCTex" for the passes that
        // follow.
        Blitter.Blit(source, coc, material, 0);
        material.SetTexture("_CoCTex", coc);
        // Halving a one-pixel side would give 0, so each side stays at least 1.
        int hw = Math.Max(1, source.Width / 2), hh = Math.Max(1, source.Height / 2);
        RenderTexture down = factory.Get(hw, hh, 0, RenderTextureFormat.ARGB32, name: "DofDownsampling");
        Blitter.Blit(source, down, material, 1);
        RenderTexture bokeh = factory.Get(hw, hh, 0, RenderTextureFormat.ARGB32, name: "DofBokeh");
        // Kernel values 0 to 3 select passes 2 to 5. A value outside that range would pick an
        // unrelated pass, which is why the start and fade-in methods clamp it.
        Blitter.Blit(down, bokeh, material, (int)s.kernelSize + 2);
        // Pass 6 writes back into the half-size target, so the bokeh target can be released before
        // the final combine reads the other one.
        Blitter.Blit(bokeh, down, material, 6);
        factory.Release(bokeh);
        material.SetFloat("_DoFDampInv", transTweener != null ? dofDampInv : 0f);
        material.SetTexture("_DepthOfFieldTex", down);
        Blitter.Blit(source, destination, material, 7);
        factory.Release(down);
        factory.Release(coc);
    }

    public void StartDoF(float focusDistance, float aperture, float focalLength, int kernelSize)
    {
        CancelFading();
        dofDampInv = 1f;
        if (!model.enabled)
            model.Reset();
        model.enabled = true;
        model.settings = new DepthOfFieldModel.Settings
        {
            focusDistance = focusDistance, aperture = aperture, focalLength = focalLength, kernelSize = (KernelSize)Math.Clamp(kernelSize, 0, 3),
        };
    }

    /// <summary>
    /// A duration of 0 or less, or NaN, returns before anything changes, so a running fade
    /// continues; StartDoF is the way to switch on at once.
    /// </summary>
    public void FadeInDoF(float endFD, float endApt, float endFL, float duration, int kernelSize)
    {
        if (!(duration > 0f))
            return;
        CancelFading();
        dofDampInv = 1f;
        // A disabled model fades from the defaults, an enabled one from its current settings.
        if (!model.enabled)
            model.Reset();
        model.enabled = true;
        DepthOfFieldModel.Settings start = model.settings;
        var kernel = (KernelSize)Math.Clamp(kernelSize, 0, 3);
        // Each step interpolates from the captured start rather than the last value, so errors
        // don't build up. InCubic makes x 0.125 at half time: a focus going from 10 to 2 is then
        // at 9. The kernel size isn't interpolated and applies from the first step.
        transTweener = Tweens.To(() => 0f, x =>
        {
            if (model.enabled)
            {
                dofDampInv = 1f - x;
                model.settings = Lerp(start, endFD, endApt, endFL, x, kernel);
            }
            else
            {
                // Something else disabled the model during the fade, so the tween ends itself
                // instead of writing more settings.
                dofDampInv = 0f;
                CancelFading();
            }
        }, 1f, duration).SetEase(Ease.InCubic);
    }

    public void FadeOutDoF(float endFD, float endApt, float endFL, float duration)
    {
        if (!(duration > 0f) || !model.enabled)
            return;
        CancelFading();
        dofDampInv = 0f;
        DepthOfFieldModel.Settings start = model.settings;
        transTweener = Tweens.To(() => 0f, x =>
        {
            // The last step switches the model off instead of applying the end settings; the same
            // branch ends the fade if the model was disabled meanwhile.
            if (x < 0.9999f && model.enabled)
            {
                dofDampInv = x;
                model.settings = Lerp(start, endFD, endApt, endFL, x, start.kernelSize);
            }
            else
            {
                dofDampInv = 0f;
                model.enabled = false;
                CancelFading();
            }
        }, 1f, duration).SetEase(Ease.InCubic);
    }

    public void CancelFading()
    {
        transTweener?.Kill();
        transTweener = null;
    }

    private static DepthOfFieldModel.Settings Lerp(in DepthOfFieldModel.Settings a, float fd, float apt, float fl, float x, KernelSize kernel) => new()
    {
        focusDistance = a.focusDistance + (fd - a.focusDistance) * x,
        aperture = a.aperture + (apt - a.aperture) * x,
        focalLength = a.focalLength + (fl - a.focalLength) * x,
        kernelSize = kernel,
    };
}
