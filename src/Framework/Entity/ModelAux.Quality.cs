using System.Numerics;
using Framework.Resource;
using Framework.Resource.Loaders;
using Framework.Settings;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.Entity;

// Quality of the model: the shader level from the quality flags (or pinned high), shadow casting and
// receiving of its skinned renderers, the blob shadow, hiding and showing, part variants and its height.
public sealed partial class ModelAux
{
    /// <summary>The blob shadow template.</summary>
    [Brisle.Binding.LuaIgnore]
    public static string fakeShadowPath { get; } = "Effects/common/shadow.prefab";

    private const string FakeShadowName = "fakeShadow";

    [NonCloned] private readonly List<Renderer> HideRenderer = [];
    [NonCloned] private ObjectLoader? fakeShadowLoader;
    [NonCloned] private readonly List<MeshRenderer> _plain = [];
    [NonCloned] private readonly List<SkinnedMeshRenderer> _shadowRenderers = [];

    // The casting mode the quality chose for the skinned renderers (on until the quality says otherwise).
    [NonCloned] private ShadowCastingMode shadowMode = ShadowCastingMode.On;
    private float fakeShadowScale;
    private bool shadowReceiveEnabled = true;
    private bool _isShaderForceHigh;

    /// <summary>Pins the shader level to high (the quality flags are then ignored); setting it applies the pinned level when true.</summary>
    [Brisle.Binding.LuaIgnore]
    public bool isShaderForceHigh
    {
        get => _isShaderForceHigh;
        set
        {
            _isShaderForceHigh = value;
            ApplyForceHigh(SceneObject);
        }
    }

    /// <summary>The shadow-casting mode quality chose for the skinned renderers.</summary>
    [Brisle.Binding.LuaIgnore]
    public ShadowCastingMode ShadowMode => shadowMode;

    /// <summary>Applies the quality flags to the whole model: the shader level (low with LowCharacterPBR) and shadow casting (off with LowShadow).</summary>
    [Brisle.Binding.LuaIgnore]
    public void ApplyGameQuality() => ApplyGameQuality(SceneObject);

    /// <summary>Quality set-up of a part attached after the first build: pinned level, shadow receiving, the flags, then the model's layer.</summary>
    [Brisle.Binding.LuaIgnore]
    public void OnPartLoaded(SceneObject part)
    {
        ArgumentNullException.ThrowIfNull(part);
        ApplyForceHigh(part);
        ApplyShadowReceive(part, shadowReceiveEnabled);
        ApplyGameQuality(part);
        ModelFactory.SetLayerRecursively(part, SceneObject.Layer);
    }

    /// <summary>Quality set-up after the model was replaced in place.</summary>
    [Brisle.Binding.LuaIgnore]
    public void ReInitAfterReplace()
    {
        ApplyForceHigh(SceneObject);
        ApplyShadowReceive(SceneObject, shadowReceiveEnabled);
        ApplyGameQuality(SceneObject);
    }

    /// <summary>Pins the shader level high and applies it now.</summary>
    public void ForceSetShaderQualityHigh() => isShaderForceHigh = true;

    /// <summary>Shadow receiving of every skinned renderer (inactive parts too).</summary>
    public void SetShadowReceiveEnabled(bool enabled) => ApplyShadowReceive(SceneObject, enabled);

    /// <summary>Sets a casting mode on every skinned renderer of the model, inactive ones included, keeping the remembered mode.</summary>
    [Brisle.Binding.LuaIgnore]
    public void setModelShadowMode(ShadowCastingMode mode)
    {
        _shadowRenderers.Clear();
        SceneObject.GetComponentsInChildren(true, _shadowRenderers);
        for (int i = 0; i < _shadowRenderers.Count; i++)
            _shadowRenderers[i].ShadowCastingMode = mode;
        _shadowRenderers.Clear();
    }

    private void ApplyQualityOnInit()
    {
        ApplyGameQuality(SceneObject);
        ApplyForceHigh(SceneObject);
        ApplyShadowReceive(SceneObject, shadowReceiveEnabled);
    }

    private void ApplyGameQuality(SceneObject part)
    {
        ApplyShaderLevel(part, GameQualitySettings.LowCharacterPBR ? EntityShader.Basic : EntityShader.PBR);
        ApplyShadowKind(part, GameQualitySettings.LowShadow ? EntityShadow.None : EntityShadow.AllShadow);
    }

    private void ApplyShaderLevel(SceneObject part, EntityShader kind)
    {
        if (_isShaderForceHigh || (kind != EntityShader.Basic && kind != EntityShader.PBR))
            return;
        var skinned = new List<SkinnedMeshRenderer>();
        part.GetComponentsInChildren(true, skinned);
        for (int r = 0; r < skinned.Count; r++)
        {
            if (skinned[r].SharedMaterial == null)
                continue;
            isMatInstanced = true;
            foreach (Material? m in skinned[r].Materials)
            {
                if (m == null || !m.HasProperty("Quality"))
                    continue;
                if (kind == EntityShader.PBR)
                {
                    if (m.IsKeywordEnabled("QUALITY_LOW"))
                    {
                        m.EnableKeyword("QUALITY_HIGH");
                        m.DisableKeyword("QUALITY_LOW");
                    }
                    m.SetFloat("Quality", 0f);
                }
                else
                {
                    if (!m.IsKeywordEnabled("QUALITY_LOW"))
                    {
                        m.EnableKeyword("QUALITY_LOW");
                        m.DisableKeyword("QUALITY_HIGH");
                    }
                    m.SetFloat("Quality", 1f);
                }
            }
        }
    }

    private void ApplyForceHigh(SceneObject part)
    {
        if (!_isShaderForceHigh)
            return;
        isMatInstanced = true;
        _plain.Clear();
        part.GetComponentsInChildren(true, _plain);
        for (int r = 0; r < _plain.Count; r++)
            ForceHigh(_plain[r]);
        var skinned = new List<SkinnedMeshRenderer>();
        part.GetComponentsInChildren(true, skinned);
        for (int r = 0; r < skinned.Count; r++)
            ForceHigh(skinned[r]);
    }

    private static void ForceHigh(Renderer renderer)
    {
        foreach (Material? m in renderer.Materials)
        {
            m?.EnableKeyword("QUALITY_HIGH");
            m?.DisableKeyword("QUALITY_LOW");
        }
    }

    private void ApplyShadowKind(SceneObject part, EntityShadow kind)
    {
        shadowMode = kind == EntityShadow.AllShadow ? ShadowCastingMode.On : ShadowCastingMode.Off;
        var skinned = new List<SkinnedMeshRenderer>();
        part.GetComponentsInChildren(true, skinned);
        for (int i = 0; i < skinned.Count; i++)
            skinned[i].ShadowCastingMode = shadowMode;
    }

    private void ApplyShadowReceive(SceneObject part, bool enabled)
    {
        shadowReceiveEnabled = enabled;
        var skinned = new List<SkinnedMeshRenderer>();
        part.GetComponentsInChildren(true, skinned);
        for (int i = 0; i < skinned.Count; i++)
            skinned[i].ReceiveShadows = enabled;
    }

    /// <summary>
    /// The blob shadow: shown (a child "fakeShadow" of the root, made from <see cref="fakeShadowPath"/> once) when
    /// the current quality spec's shadow kind is AllFake, else removed. A scale above 0 sizes it; 0 fits it to
    /// the model's footprint, never enlarging it.
    /// </summary>
    public void SetFakeShadowScale(float scale)
    {
        fakeShadowScale = MathF.Max(0f, Finite(scale, nameof(scale)));
        if (GameQualitySettings.GetCurrentQualitySpec().shadow == EntityShadow.AllFake)
            ShowFakeShadow();
        else
            RemoveFakeShadow();
    }

    private void ShowFakeShadow()
    {
        if (Transform.Find(FakeShadowName) is { } existing)
        {
            existing.SceneObject.SetActive(true);
            if (fakeShadowScale > 0f)
                existing.LocalScale = Vector3.One * fakeShadowScale;
            return;
        }
        fakeShadowLoader ??= LoaderFactory.LoadObject(fakeShadowPath, LoaderMode.Sync, null);
        if (fakeShadowLoader == null || !fakeShadowLoader.IsSuccess)
            return;
        if (fakeShadowScale > 0f)
        {
            if (fakeShadowLoader.GetClone(Transform) is not { } clone)
                return;
            clone.Name = FakeShadowName;
            clone.Transform.LocalScale = Vector3.One * fakeShadowScale;
            return;
        }
        Vector3 modelSize = GetBounds(SceneObject).Size;
        float modelFootprint = (modelSize.X + modelSize.Z) / 2f;
        if (fakeShadowLoader.GetClone(Transform) is not { } fitted)
            return;
        fitted.Name = FakeShadowName;
        Vector3 shadowSize = GetBounds(fitted).Size;
        float shadowFootprint = (shadowSize.X + shadowSize.Z) / 2f / 2f;
        if (modelFootprint <= 0f || shadowFootprint <= 0f)
            return;
        fitted.Transform.LocalScale *= Math.Clamp(modelFootprint / shadowFootprint, -1f, 1f);
    }

    private void RemoveFakeShadow()
    {
        if (Transform.Find(FakeShadowName) is not { } shadow)
            return;
        shadow.SceneObject.SetActive(false);
        SceneObject.Destroy(shadow.SceneObject);
        LoaderFactory.ReleaseLoader(fakeShadowLoader);
        fakeShadowLoader = null;
    }

    /// <summary>
    /// The box around an object's own renderer and its direct children's (mesh and skinned renderers whose world
    /// bounds have a squared size above 0.01), starting from a zero-size box at the object's position.
    /// </summary>
    [Brisle.Binding.LuaIgnore]
    public static Bounds GetBounds(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var box = new Bounds(obj.Transform.Position, Vector3.Zero);
        Grow(ref box, obj);
        for (int i = 0; i < obj.Transform.ChildCount; i++)
            Grow(ref box, obj.Transform.GetChild(i).SceneObject);
        return box;
    }

    private static void Grow(ref Bounds box, SceneObject obj)
    {
        if (obj.GetComponent<Renderer>() is not ({ } renderer and (MeshRenderer or SkinnedMeshRenderer)))
            return;
        Bounds world = renderer.Bounds;
        if (world.Size.LengthSquared() > 0.01f)
            box.Encapsulate(world);
    }

    /// <summary>Switches the skinned renderers off (inactive parts too); with <paramref name="includeNoSkinned"/> also every other renderer that is on, remembering which.</summary>
    public void HideModel(bool includeNoSkinned)
    {
        CollectSkinned(includeInactive: true);
        for (int i = 0; i < _skinned.Count; i++)
            _skinned[i].Enabled = false;
        if (!includeNoSkinned)
            return;
        CollectRenderers(includeInactive: true);
        for (int i = 0; i < _renderers.Count; i++)
        {
            if (!_renderers[i].Enabled)
                continue;
            HideRenderer.Add(_renderers[i]);
            _renderers[i].Enabled = false;
        }
    }

    /// <summary>Switches the skinned renderers on again, and the other renderers <see cref="HideModel"/> switched off.</summary>
    public void ReshowModel()
    {
        CollectSkinned(includeInactive: true);
        for (int i = 0; i < _skinned.Count; i++)
            _skinned[i].Enabled = true;
        for (int i = 0; i < HideRenderer.Count; i++)
        {
            if (!HideRenderer[i].IsDestroyed)
                HideRenderer[i].Enabled = true;
        }
        HideRenderer.Clear();
    }

    /// <summary>Activates every direct child of the root.</summary>
    public void ShowAllParts()
    {
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.SetActive(true);
    }

    /// <summary>Activates or deactivates the nodes of a model's part whose names contain <paramref name="pattern"/>; nothing for an unknown model or part.</summary>
    public static void SetEnableExclusiveParts(int modelId, string partType, string pattern, bool enable)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        if (ModelFactory.GetModelLoadState(modelId)?.GetPartNodes(partType ?? "") is not { } nodes)
            return;
        for (int i = 0; i < nodes.Count; i++)
        {
            if (nodes[i] is { IsDestroyed: false } node && node.Name.Contains(pattern, StringComparison.Ordinal))
                node.SetActive(enable);
        }
    }

    /// <summary>The height of the model: the largest skinned renderer's local bounds size taken into the root's space, its x component as an absolute value; 0 without skinned renderers.</summary>
    public float GetModelHeight()
    {
        CollectSkinned(includeInactive: true);
        SkinnedMeshRenderer? pick = null;
        Vector3 best = Vector3.Zero;
        for (int i = 0; i < _skinned.Count; i++)
        {
            Vector3 size = _skinned[i].LocalBounds.Size;
            if (size.LengthSquared() > best.LengthSquared())
            {
                best = size;
                pick = _skinned[i];
            }
        }
        if (pick == null)
            return 0f;
        Vector3 world = Vector3.TransformNormal(best, pick.Transform.LocalToWorldMatrix);
        Vector3 local = Vector3.TransformNormal(world, Transform.WorldToLocalMatrix);
        return MathF.Abs(local.X);
    }
}
