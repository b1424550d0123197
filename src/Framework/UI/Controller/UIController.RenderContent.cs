using Brisle;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Selectables;

namespace Framework.UI;

// Blurred images, loading bars and screen captures of a panel's widgets.
public sealed partial class UIController
{
    /// <summary>Blurs what the graphic shows: its object's <see cref="BlurImage"/> (added when missing) gets the strength and sample offset.</summary>
    public void SetImageBlur(Graphic graphic, float blurSize, float blurOffset)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        BlurImage blur = graphic.SceneObject.GetComponent<BlurImage>() ?? graphic.SceneObject.AddComponent<BlurImage>();
        blur.blurScale = blurSize;
        blur.blurOffset = blurOffset;
    }

    /// <summary>Destroys the graphic's <see cref="BlurImage"/> at once; nothing without one.</summary>
    public void StopImageBlur(Graphic graphic)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        if (graphic.SceneObject.GetComponent<BlurImage>() is { } blur)
            EngineObject.DestroyImmediate(blur);
    }

    /// <summary>
    /// Starts the slider's loading bar (added when missing): it runs ahead to <paramref name="waitRate"/> in
    /// <paramref name="minRunTime"/> seconds, follows the targets given by <see cref="SetLoadingValue"/>, and
    /// calls <paramref name="luaFuncFinish"/> with the panel's table once it reaches 1. Nothing for a nil slider.
    /// </summary>
    public void InitLoadingBar(Slider? slider, float waitRate, float minRunTime, LuaFunction? luaFuncFinish)
    {
        if (!IsAliveObject(slider))
        {
            luaFuncFinish?.Dispose();
            return;
        }
        StartLoading(slider!.SceneObject, waitRate, minRunTime, luaFuncFinish);
    }

    /// <summary>Moves the slider's loading bar toward <paramref name="rate"/>; a slider without one takes the value at once.</summary>
    public void SetLoadingValue(Slider? slider, float rate)
    {
        if (!IsAliveObject(slider))
            return;
        if (slider!.SceneObject.GetComponent<UILoadingBar>() is { } bar)
            bar.SetValue(rate);
        else
            slider.Value = rate;
    }

    /// <summary>As <see cref="InitLoadingBar"/>, on any object (a progress transition instead of a slider).</summary>
    public void InitLoadingProgress(SceneObject? obj, float waitRate, float minRunTime, LuaFunction? luaFuncFinish)
    {
        if (!IsAliveObject(obj))
        {
            luaFuncFinish?.Dispose();
            return;
        }
        StartLoading(obj!, waitRate, minRunTime, luaFuncFinish);
    }

    /// <summary>Moves the object's loading bar toward <paramref name="rate"/>; nothing without one.</summary>
    public void SetLoadingProgressValue(SceneObject? obj, float rate)
    {
        if (IsAliveObject(obj) && obj!.GetComponent<UILoadingBar>() is { } bar)
            bar.SetValue(rate);
    }

    /// <summary>Captures the finished screen into the widget at the end of this frame; nothing for nil.</summary>
    public void RefreshScreenshot(UIScreenshotImage? img)
    {
        if (IsAliveObject(img))
            img!.CaptureScreenshot();
    }

    /// <summary>Destroys the widget's capture; nothing for nil.</summary>
    public void CleanScreenshot(UIScreenshotImage? img)
    {
        if (IsAliveObject(img))
            img!.CleanScreenshot();
    }

    /// <summary>
    /// Writes the widget's capture as a PNG file: <paramref name="fullPath"/> must name a ".png" file inside
    /// the persistent or cache folder (a relative name goes under the persistent one); anything else is refused
    /// with an error naming the path rule, not the capture. Nothing without a capture or for nil.
    /// </summary>
    public void SaveCapturedScreenshot(UIScreenshotImage? img, string? fullPath)
    {
        if (!IsAliveObject(img) || img!.GetScreenshot() is not { } capture)
            return;
        UIUtils.SaveTexture2DToFile(capture, fullPath);
    }

    /// <summary>Lets the widget draw with the default material; nothing for nil.</summary>
    public void ClearCaptureMaterial(UIScreenshotImage? img)
    {
        if (IsAliveObject(img))
            img!.ClearMaterial();
    }

    private void StartLoading(SceneObject obj, float waitRate, float minRunTime, LuaFunction? finish)
    {
        UILoadingBar bar = obj.GetComponent<UILoadingBar>() ?? obj.AddComponent<UILoadingBar>();
        bar.Setting(luaTable, waitRate, minRunTime, finish);
    }

    /// <summary>Sets the frozen-background delay of a shared-texture panel; nothing for nil.</summary>
    public void SetUnionTexturePauseDelay(Framework.Render.UnionTextureTriggerUI? trigger, float delay)
    {
        if (IsAliveObject(trigger))
            trigger!.pauseDelay = delay;
    }

    /// <summary>Takes a new snapshot of a shared-texture panel's frozen background; nothing for nil.</summary>
    public void RefreshUnionTexture(Framework.Render.UnionTextureTriggerUI? trigger)
    {
        if (IsAliveObject(trigger))
            trigger!.Refresh();
    }
}
