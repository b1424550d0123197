using Framework.PostProcessing;
using Framework.Settings;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Graphics;

namespace Framework.UI;

/// <summary>
/// Shows a blurred copy of a raw image's texture (or of <see cref="srcTex"/>), rendered into a render texture
/// of its own that the raw image shows while this component is enabled. Low quality levels use the cheap single
/// pass. A change of <see cref="blurScale"/> or <see cref="blurOffset"/> renders again on the next frame; a
/// change of the source's pixels needs <see cref="Refresh"/>. A source of size 0 makes no render texture and
/// renders nothing. Disabling puts the raw image's own texture back and frees the render texture. Main thread.
/// </summary>
public sealed class BlurImage : Component
{
    /// <summary>Differences below this are the same parameter.</summary>
    public const float ParamEpsilon = 1e-5f;

    /// <summary>Source to blur; when not set the raw image's own texture is.</summary>
    public Texture? srcTex;

    /// <summary>Wanted blur strength (sample scale).</summary>
    public float blurScale = 1f;

    /// <summary>Wanted distance between samples.</summary>
    public float blurOffset = 1f;

    [NonCloned] private Texture? restoreTex;
    [NonCloned] private RawImage? rawImage;
    [NonCloned] private RenderTexture? dstRT;
    private bool isDirty;
    private float curBlurScale;
    private float curBlurOffset;
    private bool inLowQuality;

    /// <summary>The blurred result, or null.</summary>
    public RenderTexture? Result => dstRT;

    /// <summary>The texture blurred: <see cref="srcTex"/> when set, else the raw image's texture found when enabled.</summary>
    public Texture? CurTexture => srcTex is not null && !srcTex.IsDestroyed ? srcTex : restoreTex is not null && !restoreTex.IsDestroyed ? restoreTex : null;

    /// <summary>Renders done since creation (diagnostics).</summary>
    public int RenderCount { get; private set; }

    /// <summary>Strength of the last render.</summary>
    public float CurrentBlurScale => curBlurScale;

    /// <summary>True when this component uses the cheap blur.</summary>
    public bool IsLowQuality => inLowQuality;

    /// <summary>Renders again on the next frame.</summary>
    public void Refresh() => isDirty = true;

    /// <summary>Takes new parameters when either moved by <see cref="ParamEpsilon"/> or more, and then renders again on the next frame.</summary>
    public void SetBlurParam(float newScale, float newOffset)
    {
        if (IsParamIdentical(newScale, curBlurScale) && IsParamIdentical(newOffset, curBlurOffset))
            return;
        curBlurScale = newScale;
        curBlurOffset = newOffset;
        isDirty = true;
    }

    /// <summary>True when the two values differ by less than <see cref="ParamEpsilon"/>.</summary>
    public static bool IsParamIdentical(float a, float b) => MathF.Abs(a - b) < ParamEpsilon;

    protected override void OnEnable()
    {
        rawImage = SceneObject.GetComponent<RawImage>();
        inLowQuality = GameQualitySettings.LowBlurImage;
        if (rawImage?.Texture is { } shown)
            restoreTex = shown;
        if (CurTexture is { } source)
        {
            if (dstRT is not null && (dstRT.Width != source.Width || dstRT.Height != source.Height))
                FreeResult();
            // The engine makes no target below 1 × 1: an empty source shows nothing blurred.
            if (dstRT is null && source.Width >= 1 && source.Height >= 1)
                dstRT = new RenderTexture(source.Width, source.Height, 0, "BlurImageRT_" + SceneObject.Name);
        }
        if (rawImage is not null && dstRT is not null)
            rawImage.Texture = dstRT;
        RenderBlur();
    }

    protected override void OnUpdate()
    {
        SetBlurParam(blurScale, blurOffset);
        if (isDirty)
            RenderBlur();
    }

    protected override void OnDisable()
    {
        if (rawImage is not null && EngineObject.IsAlive(rawImage) && dstRT is not null && ReferenceEquals(rawImage.Texture, dstRT))
            rawImage.Texture = restoreTex;
        restoreTex = null;
        FreeResult();
    }

    protected override void OnDestroy() => FreeResult();

    private void RenderBlur()
    {
        Texture? source = CurTexture;
        if (source is not null && dstRT is not null)
        {
            dstRT.DiscardContents();
            if (inLowQuality)
            {
                BlurUtils.LowQualityBlur(source, dstRT);
            }
            else
            {
                RenderTexture temporary = RenderTexture.GetTemporary(source.Width, source.Height);
                BlurUtils.OffsetScale = curBlurOffset;
                BlurUtils.GaussianBlur(source, temporary, dstRT, curBlurScale);
                RenderTexture.ReleaseTemporary(temporary);
            }
            RenderCount++;
        }
        isDirty = false;
    }

    private void FreeResult()
    {
        if (dstRT is null)
            return;
        dstRT.Release();
        dstRT.DestroyAsset();
        dstRT = null;
    }

}
