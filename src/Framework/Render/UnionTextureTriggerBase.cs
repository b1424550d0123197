using System.Collections;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;
using static Framework.Render.UnionTextureConst;

namespace Framework.Render;

/// <summary>
/// A consumer of shared screen textures: reads the "_UT_…" keywords of its material, registers its object for those
/// types with the cameras that draw it, switches the material between the shared-texture variant and a cheap
/// alpha-blended one with the registry's quality mode, and can freeze its textures after a delay. The material
/// written is the consumer's own instance (made on the first write), never a shared asset. Main thread.
/// </summary>
public abstract class UnionTextureTriggerBase : Component
{
    /// <summary>True while its registrations are paused.</summary>
    public bool setPuased;

    /// <summary>The cameras it is registered with.</summary>
    public readonly HashSet<Camera> cameraSet = [];

    /// <summary>The types its material asks for now.</summary>
    public readonly List<UnionTextureType> newRenderTargetTypes = [];

    /// <summary>The types it registered.</summary>
    public readonly List<UnionTextureType> activedRenderTargetTypes = [];

    /// <summary>The running delayed pause, or none.</summary>
    public FrameTask? setPauseTask;

    /// <summary>The quality mode last applied to the material.</summary>
    public bool lowQualityEnabled;

    private Material? _ownMaterial;

    /// <summary>True when the consumer freezes its textures after a delay (<see cref="GetPauseDelay"/> ≥ 0).</summary>
    public bool IsStatic => GetPauseDelay() >= 0f;

    /// <summary>The material whose keywords ask for textures, or none.</summary>
    public abstract Material? GetMaterial();

    /// <summary>Seconds of game time before the registrations pause; negative: never (the base).</summary>
    public virtual float GetPauseDelay() => -1f;

    /// <summary>Called after the types changed; the base does nothing.</summary>
    public virtual void OnRenderTargetChange()
    {
    }

    /// <summary>The registry's quality mode changed: the material and registrations follow.</summary>
    public virtual void OnManagerEnabledChanged(bool enabled) => UpdateMaterialAndRefresh();

    /// <summary>Re-reads the material's types and re-registers when they or the quality mode changed.</summary>
    public void UpdateMaterialAndRefresh()
    {
        Material? material = GetMaterial();
        newRenderTargetTypes.Clear();
        if (material != null)
            UnionTextureManager.Instance.GetUnionTextureTypes(material, newRenderTargetTypes);
        if (!IsDirty())
            return;
        UpdateQuality();
        Unregister();
        OnRenderTargetChange();
    }

    /// <summary>True when the asked types differ from the registered ones or the quality mode changed.</summary>
    public bool IsDirty()
    {
        if (newRenderTargetTypes.Count != activedRenderTargetTypes.Count)
            return true;
        foreach (UnionTextureType type in newRenderTargetTypes)
        {
            if (!activedRenderTargetTypes.Contains(type))
                return true;
        }
        return UnionTextureManager.Instance.lowQualityMode != lowQualityEnabled;
    }

    /// <summary>Switches the material to the variant of the registry's quality mode (on its own instance).</summary>
    public virtual void UpdateQuality()
    {
        bool low = UnionTextureManager.Instance.lowQualityMode;
        if (lowQualityEnabled == low)
            return;
        Material? material = GetMaterial();
        if (material != null)
        {
            material = GetOwnMaterial(material);
            material.SetFloat("_SrcBlend", low ? 5 : 1);
            material.SetFloat("_DstBlend", low ? 10 : 0);
            if (low)
            {
                material.EnableKeyword("_ALPHABLEND_ON");
                material.EnableKeyword("QUALITY_LOW");
                material.DisableKeyword("QUALITY_HIGH");
            }
            else
            {
                material.EnableKeyword("QUALITY_HIGH");
                material.DisableKeyword("_ALPHABLEND_ON");
                material.DisableKeyword("QUALITY_LOW");
            }
        }
        lowQualityEnabled = low;
    }

    /// <summary>True when registered with the camera.</summary>
    public bool IsRegistered(Camera camera) => cameraSet.Contains(camera);

    /// <summary>Registers with a camera unless in reduced quality, for a reflection camera, or when already registered; then starts the delayed pause.</summary>
    public void TryRegister(Camera? camera)
    {
        if (UnionTextureManager.Instance.lowQualityMode || camera == null)
            return;
        if (camera.SceneObject.Layer == GameConfig.ReflectionLayer || IsRegistered(camera))
            return;
        Register(camera);
        DelayPause();
    }

    /// <summary>Registers the object for every asked type with the camera.</summary>
    public void Register(Camera camera)
    {
        activedRenderTargetTypes.Clear();
        foreach (UnionTextureType type in newRenderTargetTypes)
        {
            UnionTextureManager.Instance.RegisterUnionTexture(SceneObject, camera, type);
            activedRenderTargetTypes.Add(type);
        }
        cameraSet.Add(camera);
    }

    /// <summary>Withdraws every registration.</summary>
    public void Unregister()
    {
        foreach (Camera camera in cameraSet)
            UnionTextureManager.Instance.UnregisterUnionTexture(SceneObject, camera);
        activedRenderTargetTypes.Clear();
        cameraSet.Clear();
        setPuased = false;
    }

    /// <summary>Starts (again) the wait of <see cref="GetPauseDelay"/> seconds of game time before <see cref="Pause"/>; nothing for a negative delay.</summary>
    public void DelayPause()
    {
        CleanDelayPauseTask();
        float delay = GetPauseDelay();
        if (delay >= 0f && IsActiveAndEnabled)
            setPauseTask = StartTask(PauseAfter(delay));
    }

    /// <summary>Pauses every registration.</summary>
    public void Pause()
    {
        foreach (Camera camera in cameraSet)
        {
            foreach (UnionTextureType type in activedRenderTargetTypes)
                UnionTextureManager.Instance.PauseUnionTexture(SceneObject, camera, type);
        }
        setPuased = true;
    }

    /// <summary>Resumes every registration (stopping a pending delayed pause).</summary>
    public void Resume()
    {
        CleanDelayPauseTask();
        foreach (Camera camera in cameraSet)
        {
            foreach (UnionTextureType type in activedRenderTargetTypes)
                UnionTextureManager.Instance.ResumeUnionTexture(SceneObject, camera, type);
        }
        setPuased = false;
    }

    /// <summary>Stops the delayed pause when one runs.</summary>
    public void CleanDelayPauseTask()
    {
        if (setPauseTask != null)
            StopTask(setPauseTask);
        setPauseTask = null;
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        UnionTextureManager.Instance.QualityChanged += OnManagerEnabledChanged;
        UpdateMaterialAndRefresh();
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        Unregister();
        CleanDelayPauseTask();
        UnionTextureManager.Instance.QualityChanged -= OnManagerEnabledChanged;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        _ownMaterial?.DestroyAsset();
        _ownMaterial = null;
    }

    /// <summary>Puts the consumer's own material in place of the one it reads; the subclass knows where it lives.</summary>
    protected abstract void SetMaterial(Material material);

    private Material GetOwnMaterial(Material current)
    {
        if (ReferenceEquals(current, _ownMaterial))
            return current;
        _ownMaterial?.DestroyAsset();
        _ownMaterial = new Material(current) { Name = current.Name + " (Instance)" };
        SetMaterial(_ownMaterial);
        return _ownMaterial;
    }

    private IEnumerator PauseAfter(float delay)
    {
        yield return new WaitSeconds(delay);
        setPauseTask = null;
        Pause();
    }
}
