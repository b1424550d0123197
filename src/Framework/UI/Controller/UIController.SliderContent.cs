using System.Collections;
using Brisle;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI.Selectables;

namespace Framework.UI;

// Slider value animations and dropdown items.
public sealed partial class UIController
{
    private Dictionary<int, FrameTask>? sliderRunMap;

    /// <summary>
    /// Sets the slider to <paramref name="targetValue"/> at once (<paramref name="costTime"/> 0) or over
    /// <paramref name="costTime"/> seconds of game time, stepping every <paramref name="updatePeriod"/> seconds (every frame below 0.01).
    /// </summary>
    public void SetSliderValue(Slider? slider, float targetValue, float costTime, float updatePeriod)
    {
        if (!IsAliveObject(slider) || costTime < 0f || (costTime > 0f && !SceneObject.ActiveInHierarchy))
            return;
        sliderRunMap ??= new();
        int id = slider!.InstanceId;
        if (sliderRunMap.Remove(id, out FrameTask? running))
            StopTask(running);
        if (costTime == 0f)
        {
            slider.Value = targetValue;
            return;
        }
        sliderRunMap[id] = StartTask(_coSliderRate(slider, targetValue, costTime, updatePeriod));
    }

    /// <summary>Replaces the dropdown's options by the "text" fields of the script array <paramref name="itemInfos"/>.</summary>
    /// <exception cref="ArgumentException">An element is not a table or has no "text"; the options are left as they were.</exception>
    public void SetDropdownItems(Dropdown dropdown, LuaTable itemInfos)
    {
        ArgumentNullException.ThrowIfNull(dropdown);
        ArgumentNullException.ThrowIfNull(itemInfos);
        int n = itemInfos.Length;
        var options = new List<string>(n);
        for (int k = 1; k <= n; k++)
        {
            if (itemInfos[k] is not LuaTable item)
                throw new ArgumentException($"SetDropdownItems: item {k} is not a table", nameof(itemInfos));
            object? text = item["text"] ?? throw new ArgumentException($"SetDropdownItems: item {k} has no text", nameof(itemInfos));
            options.Add(Convert.ToString(text, System.Globalization.CultureInfo.InvariantCulture) ?? "");
        }
        dropdown.ClearOptions();
        dropdown.AddOptions(options);
    }

    /// <summary>Sets the sprite of the image on the slider's fill rectangle (synchronously); nothing without one.</summary>
    public void SetSliderFillImage(Slider? slider, string atlasPath, string spriteName)
    {
        if (!IsAliveObject(slider) || slider!.FillRect is not { } fill || fill.SceneObject.GetComponent<Gorsel.Engine.UI.Graphics.Image>() is not { } image)
            return;
        SetImageSprite(image, atlasPath, spriteName, false);
    }

    private void StopAllSliderAnimations()
    {
        if (sliderRunMap is null)
            return;
        foreach (FrameTask t in sliderRunMap.Values)
            StopTask(t);
        sliderRunMap.Clear();
    }

    private IEnumerator _coSliderRate(Slider slider, float target, float costTime, float updatePeriod)
    {
        float start = Time.TimeSinceStart;
        float from = slider.Value;
        float rate = (target - from) / costTime;
        float end = start + costTime;
        WaitSeconds? wait = updatePeriod >= 0.01f ? new WaitSeconds(updatePeriod) : null;
        while (true)
        {
            if (!IsAliveObject(slider))
                yield break;
            float now = Time.TimeSinceStart;
            if (now >= end)
            {
                slider.Value = target;
                sliderRunMap?.Remove(slider.InstanceId);
                yield break;
            }
            slider.Value = from + (now - start) * rate;
            yield return wait;
        }
    }

}
