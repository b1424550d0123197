using Framework.Settings;
using Framework.Tools;
using Gorsel.Engine.Rendering;
using static Framework.Render.UnionTextureConst;

namespace Framework.Render;

/// <summary>Raised with the new value of the registry's reduced-quality mode.</summary>
public delegate void QualityChangeEvent(bool newEnabled);

/// <summary>
/// The registry of shared screen textures: one <see cref="CameraUnionTextureManager"/> per camera (kept for the
/// registry's life), the reduced-quality mode mirrored from <see cref="GameQualitySettings.LowUnionTexture"/> (while
/// on, consumers register nothing), and the engine's pre-render hook, attached once and only while something is
/// registered. It hears every quality change, game reloads included. Not bound for scripts. Main thread.
/// </summary>
public sealed class UnionTextureManager : Singleton<UnionTextureManager>
{
    private readonly Action<Camera> _preRender;
    private bool _hooked;
    private bool _lowQualityMode;

    public UnionTextureManager()
    {
        _preRender = HandlePreRender;
        GameQualitySettings.GameQualityChanged.Add(OnQualityChanged);
        ApplyQualityFlag();
    }

    /// <summary>The camera managers by camera.</summary>
    public readonly Dictionary<Camera, CameraUnionTextureManager> cameraDict = [];

    /// <summary>Raised whenever <see cref="lowQualityMode"/> changes.</summary>
    public event QualityChangeEvent? QualityChanged;

    /// <summary>True while shared textures are off for quality; setting a different value raises <see cref="QualityChanged"/>.</summary>
    public bool lowQualityMode
    {
        get => _lowQualityMode;
        set
        {
            if (_lowQualityMode == value)
                return;
            _lowQualityMode = value;
            QualityChanged?.Invoke(value);
        }
    }

    /// <summary>True while the pre-render hook is attached.</summary>
    public bool IsPreRenderHooked => _hooked;

    /// <summary>Registers target for a type with a camera; nothing for a missing target or camera.</summary>
    public void RegisterUnionTexture(object? target, Camera? camera, UnionTextureType rtType)
    {
        if (target == null || camera == null)
            return;
        if (!cameraDict.TryGetValue(camera, out CameraUnionTextureManager? manager))
            cameraDict[camera] = manager = new CameraUnionTextureManager(camera);
        manager.Register(target, rtType);
        UpdatePreRenderCallback();
    }

    /// <summary>Pauses target's registration of a type with a camera.</summary>
    public void PauseUnionTexture(object? target, Camera? camera, UnionTextureType rtType)
    {
        if (target == null || camera == null)
            return;
        if (cameraDict.TryGetValue(camera, out CameraUnionTextureManager? manager))
            manager.Pause(target, rtType);
        UpdatePreRenderCallback();
    }

    /// <summary>Resumes target's registration of a type with a camera.</summary>
    public void ResumeUnionTexture(object? target, Camera? camera, UnionTextureType rtType)
    {
        if (target == null || camera == null)
            return;
        if (cameraDict.TryGetValue(camera, out CameraUnionTextureManager? manager))
            manager.Resume(target, rtType);
        UpdatePreRenderCallback();
    }

    /// <summary>Withdraws target's registration of a type with a camera.</summary>
    public void UnregisterUnionTexture(object? target, Camera? camera, UnionTextureType rtType)
    {
        if (target == null || camera == null)
            return;
        if (cameraDict.TryGetValue(camera, out CameraUnionTextureManager? manager))
            manager.Unregister(target, rtType, null);
        UpdatePreRenderCallback();
    }

    /// <summary>Withdraws every registration of target with a camera.</summary>
    public void UnregisterUnionTexture(object? target, Camera? camera)
    {
        if (target == null || camera == null)
            return;
        if (cameraDict.TryGetValue(camera, out CameraUnionTextureManager? manager))
            manager.Unregister(target);
        UpdatePreRenderCallback();
    }

    /// <summary>Fills ret (cleared first) with the types whose keyword the material enables, in table order; nothing for no material.</summary>
    public void GetUnionTextureTypes(Gorsel.Engine.Assets.Material? material, List<UnionTextureType> ret)
    {
        if (material == null)
            return;
        ArgumentNullException.ThrowIfNull(ret);
        ret.Clear();
        foreach (KeyValuePair<UnionTextureType, URTInfo> entry in UT_INFO_DICT)
        {
            if (material.IsKeywordEnabled(entry.Value.shaderKeyword))
                ret.Add(entry.Key);
        }
    }

    /// <summary>Attaches the pre-render hook while some camera has a registered type, detaches it otherwise.</summary>
    public void UpdatePreRenderCallback()
    {
        bool active = false;
        foreach (CameraUnionTextureManager manager in cameraDict.Values)
            active |= manager.GetActivedTypeCount() > 0;
        if (_hooked)
            Camera.PreRender -= _preRender;
        _hooked = active;
        if (active)
            Camera.PreRender += _preRender;
    }

    /// <summary>Before a camera renders: its manager's pre-render step.</summary>
    public void HandlePreRender(Camera camera)
    {
        if (camera != null && cameraDict.TryGetValue(camera, out CameraUnionTextureManager? manager))
            manager.HandlePreRender();
    }

    private void OnQualityChanged(int newLevel, int oldLevel) => ApplyQualityFlag();

    private void ApplyQualityFlag() => lowQualityMode = GameQualitySettings.LowUnionTexture;
}
