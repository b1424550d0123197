using System.Collections;
using System.Numerics;
using System.Text;
using Brisle;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;
using Gorsel.Engine.Timing;
using Gorsel.Engine.Tweening;
using Gorsel.Engine.UI.Fonts;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Layout;
using Gorsel.Engine.UI.Masks;
using Gorsel.Engine.UI.Selectables;

namespace Framework.UI;

// Widget content: sprites and textures (tracked for release), radial fill, fade, captures,
// typewriter text, text width limits, slider animations and dropdown items.
public sealed partial class UIController
{
    private Dictionary<Image, bool>? imgLoaderDict;
    private Dictionary<RawImage, bool>? rawimgLoaderDict;
    private Dictionary<Image, RadialFill>? ienMap;
    private RenderTexture? captureRT;
    private Rect cachedRect;
    private Vector4 cachedUVScaleOffset;
    private const string UVScaleOffsetProperty = "_UVScaleOffset";
    private FrameTask? txtRunEmr;
    private FrameTask? txtStopEmr;
    private Text? _typewriterText;
    private string? _typewriterContent;

    /// <summary>Sets the image's sprite from atlas "UI/GUIRes/{atlasPath}.png", keeping the loader until the panel's clear.</summary>
    public void SetImageSprite(Image? img, string atlasPath, string spriteName, bool isAsync)
    {
        if (!IsAliveObject(img))
            return;
        imgLoaderDict ??= new();
        if (imgLoaderDict.ContainsKey(img!))
            UIUtils.ReleaseImageSpriteLoader(img);
        if (UIUtils.SetImageSprite(img, atlasPath, spriteName, isAsync) is not null)
            imgLoaderDict[img!] = true;
    }

    /// <summary>Shows on <paramref name="imgDst"/> the sprite <paramref name="imgSrc"/> shows; no loader is taken.</summary>
    public void CopyImageSprite(Image imgDst, Image imgSrc)
    {
        ArgumentNullException.ThrowIfNull(imgDst);
        ArgumentNullException.ThrowIfNull(imgSrc);
        imgDst.Sprite = imgSrc.Sprite;
    }

    /// <summary>Sets the raw image's texture "UI/GUIRes/{path}.png" (bundle mode only), keeping the loader until the panel's clear.</summary>
    public void SetRawImageTexture(RawImage? img, string path, bool isAsync)
    {
        if (!IsAliveObject(img))
            return;
        rawimgLoaderDict ??= new();
        if (rawimgLoaderDict.ContainsKey(img!))
            UIUtils.ReleaseRawImageSpriteLoader(img);
        if (UIUtils.SetRawImageTexture(img, path, isAsync) is not null)
            rawimgLoaderDict[img!] = true;
    }

    /// <summary>Releases the loaders of every image and raw image whose picture this panel set.</summary>
    public void clearImage()
    {
        if (imgLoaderDict is not null)
        {
            foreach (Image img in imgLoaderDict.Keys)
                UIUtils.ReleaseImageSpriteLoader(img);
            imgLoaderDict.Clear();
        }
        if (rawimgLoaderDict is not null)
        {
            foreach (RawImage img in rawimgLoaderDict.Keys)
                UIUtils.ReleaseRawImageSpriteLoader(img);
            rawimgLoaderDict.Clear();
        }
    }

    /// <summary>
    /// Runs the image's fill amount from <paramref name="startRate"/> to <paramref name="endRate"/> over
    /// <paramref name="costTime"/> real seconds, then calls <paramref name="callback"/> once.
    /// </summary>
    public void SetImageRadialRate(Image? img, float startRate, float endRate, float costTime, LuaFunction? callback)
    {
        if (!IsAliveObject(img))
        {
            callback?.Dispose();
            return;
        }
        ienMap ??= new();
        if (ienMap.ContainsKey(img!))
            ResetImageRadialRate(img);
        img!.FillAmount = startRate;
        // A time that is no number would never be reached: such a fill ends at once, as one of no time.
        var fill = new RadialFill(img, startRate, endRate, float.IsNaN(costTime) ? 0f : costTime, callback);
        ienMap[img] = fill;
        // No task runs on an inactive panel: the fill stays at its start, recorded (its callback with it)
        // until it is reset, replaced or the panel is cleared.
        if (!CanRunTasks(nameof(SetImageRadialRate)))
            return;
        fill.Task = StartTask(RunRadialFill(fill));
    }

    // The engine starts no per-frame task on an inactive object; the call is reported instead of raised.
    private bool CanRunTasks(string operation)
    {
        if (SceneObject.ActiveInHierarchy)
            return true;
        EngineLog.Warning($"UI: UIController.{operation}: panel '{SceneObject.Name}' is not active; its animation does not run");
        return false;
    }

    // The panel's clear: running fills stop, and their callbacks, which can never run now, are released.
    private void clearFills()
    {
        if (ienMap is null || ienMap.Count == 0)
            return;
        RadialFill[] fills = [.. ienMap.Values];
        ienMap.Clear();
        foreach (RadialFill fill in fills)
        {
            if (fill.Task is { } t)
                StopTask(t);
            fill.Callback?.Dispose();
            fill.Callback = null;
        }
    }

    /// <summary>Stops the image's fill animation without its callback and sets the fill to 0.</summary>
    public void ResetImageRadialRate(Image? img)
    {
        if (img is null || ienMap is null || !ienMap.Remove(img, out RadialFill? fill))
            return;
        if (fill.Task is { } t)
            StopTask(t);
        fill.Callback?.Dispose();
        fill.Callback = null;
        if (IsAliveObject(img))
            img.FillAmount = 0f;
    }

    /// <summary>
    /// Fades the image's alpha from <paramref name="startAlpha"/> (-1: its current alpha) to
    /// <paramref name="targetAlpha"/>. A fade already running on the image is replaced, and the fade
    /// ends with the image.
    /// </summary>
    public void FadeImage(Image? img, float startAlpha, float targetAlpha, float duration)
    {
        if (!IsAliveObject(img))
            return;
        Color c = img!.Color;
        float from = startAlpha == -1f ? c.A : startAlpha;
        Tweens.Kill(img, false);
        float alpha = from;
        Tweens.To(() => alpha, a =>
        {
            alpha = a;
            if (EngineObject.IsAlive(img))
                img.Color = new Color(c.R, c.G, c.B, a);
        }, targetAlpha, duration).SetTarget(img);
    }

    /// <summary>Sets the raw image's UV rectangle; failures are ignored.</summary>
    public void SetRawImageUVRect(RawImage? img, float x, float y, float w, float h)
    {
        cachedRect = new Rect(x, y, w, h);
        if (IsAliveObject(img))
            img!.UvRect = cachedRect;
    }

    /// <summary>
    /// Sets the vector "_UVScaleOffset" = (x, y, z, w) on the material the raw image draws with, when that is
    /// its own (the shared default UI material is left alone); failures are ignored.
    /// </summary>
    public void SetRawImageUVScaleOffset(RawImage? img, float x, float y, float z, float w)
    {
        cachedUVScaleOffset = new Vector4(x, y, z, w);
        if (IsAliveObject(img) && img!.HasOwnMaterial)
            img.Material.SetVector(UVScaleOffsetProperty, cachedUVScaleOffset);
    }

    /// <summary>
    /// Freezes a copy of the raw image's current texture into the panel's one capture texture (sized
    /// by the first capture) and shows it. A raw image already showing the capture keeps its picture.
    /// </summary>
    public void CaptureImage(RawImage img)
    {
        ArgumentNullException.ThrowIfNull(img);
        Texture? source = img.Texture;
        if (source is null)
            return;
        captureRT ??= new RenderTexture(source.Width, source.Height, 0, "ImageCaptureRT_" + SceneObject.Name);
        // Copying the capture into itself would read the texture being written.
        if (!ReferenceEquals(source, captureRT))
        {
            captureRT.DiscardContents();
            Blitter.Blit(source, captureRT);
        }
        img.Texture = captureRT;
    }

    /// <summary>Stops the raw image showing a texture and releases the panel's capture texture.</summary>
    public void ClearCaptureImage(RawImage? img)
    {
        if (IsAliveObject(img) && img!.Texture is not null)
            img.Texture = null;
        clearCapture();
    }

    private void clearCapture()
    {
        if (captureRT is null)
            return;
        captureRT.Release();
        EngineObject.Destroy(captureRT);
        captureRT = null;
    }

    /// <summary>Sets the text widget's font size.</summary>
    public void SetFontSize(Text txt, int size)
    {
        ArgumentNullException.ThrowIfNull(txt);
        txt.FontSize = size;
    }

    /// <summary>
    /// Types <paramref name="content"/> into the text widget one character per <paramref name="interval"/>
    /// seconds of game time, keeping colour runs well formed. One typewriter per panel.
    /// </summary>
    public void ShowAVGText(Text? txt, string? content, float interval)
    {
        if (!IsAliveObject(txt) || string.IsNullOrEmpty(content) || interval <= 0f || !SceneObject.ActiveSelf)
            return;
        clearText();
        if (!CanRunTasks(nameof(ShowAVGText)))
            return;
        _typewriterText = txt;
        _typewriterContent = content;
        FrameTask task = StartTask(runAVG(txt!, content, interval));
        // Content with nothing to type ends in the first step, before the task is even returned.
        txtRunEmr = task.IsRunning ? task : null;
    }

    /// <summary>Completes the running typewriter at once; false when none runs. The argument is not used.</summary>
    public bool StopAVGText(Text? txt)
    {
        if (txtRunEmr is null)
            return false;
        StopTask(txtRunEmr);
        txtRunEmr = null;
        txtStopEmr = StartTask(stopAVG());
        return true;
    }

    /// <summary>Stops the running typewriter without completing it.</summary>
    public void clearText()
    {
        if (txtRunEmr is not null)
            StopTask(txtRunEmr);
        txtRunEmr = null;
    }

    /// <summary>Cuts the widget's text where its glyph advances reach <paramref name="length"/>, ending it with "...".</summary>
    public void LimitTextLength(Text? txt, int length)
    {
        if (!IsAliveObject(txt))
            return;
        string text = txt!.Value ?? "";
        int size = txt.FontSize;
        txt.Atlas.RequestCharacters(text, size, FontStyle.Normal);
        txt.Value = TextLengthLimit.Limit(text, length, cp => txt.Atlas.TryGetGlyph(cp, size, FontStyle.Normal, out GlyphInfo g) ? g.Advance : 0f);
    }

    private IEnumerator RunRadialFill(RadialFill fill)
    {
        float start = Time.RealtimeSinceStartup;
        float rate = fill.CostTime > 0f ? (fill.EndRate - fill.StartRate) / fill.CostTime : 0f;
        float end = start + fill.CostTime;
        while (true)
        {
            float now = Time.RealtimeSinceStartup;
            if (now >= end)
                break;
            if (IsAliveObject(fill.Image))
                fill.Image.FillAmount = fill.StartRate + (now - start) * rate;
            yield return null;
        }
        if (IsAliveObject(fill.Image))
            fill.Image.FillAmount = fill.EndRate;
        ienMap?.Remove(fill.Image);
        LuaFunction? cb = fill.Callback;
        fill.Callback = null;
        ScriptCall.CallOnce(cb, Area);
    }

    private IEnumerator runAVG(Text txt, string content, float interval)
    {
        var walk = new TypewriterText(content);
        var shown = new StringBuilder(content.Length + TypewriterText.ColorEnd.Length);
        txt.Value = "";
        var wait = new WaitSeconds(interval);
        while (walk.Next(shown))
        {
            if (!IsAliveObject(txt))
                break;
            txt.Value = shown.ToString();
            yield return wait;
        }
        txtRunEmr = null;
    }

    private IEnumerator stopAVG()
    {
        if (IsAliveObject(_typewriterText))
            _typewriterText!.Value = _typewriterContent ?? "";
        txtRunEmr = null;
        yield return null;
        txtStopEmr = null;
    }

    /// <summary>One image's running fill animation.</summary>
    private sealed class RadialFill(Image image, float startRate, float endRate, float costTime, LuaFunction? callback)
    {
        public Image Image { get; } = image;
        public float StartRate { get; } = startRate;
        public float EndRate { get; } = endRate;
        public float CostTime { get; } = costTime;
        public LuaFunction? Callback { get; set; } = callback;
        public FrameTask? Task { get; set; }
    }
}
