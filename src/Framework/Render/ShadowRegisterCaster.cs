using System.Globalization;
using System.Numerics;
using Brisle.Binding;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;

namespace Framework.Render;

/// <summary>
/// Registers its object as a shadow caster of the shadow map: a dynamic element following <see cref="anchor"/> (or
/// the object) with a radius measured from its mesh renderers, and, with <see cref="applyLayer"/>, its layer as one
/// drawn into the shadow map. <see cref="updateMode"/> 0 measures once when enabled; 1 re-measures every
/// <see cref="refreshBoundsInterval"/> seconds until the radius settles below 10; any other value keeps re-measuring.
/// Main thread; a frame allocates nothing.
/// </summary>
[LuaBind]
public sealed class ShadowRegisterCaster : ShadowRegisterBase
{
    public float radius = 1f;
    public bool applyLayer;
    public int updateMode = 1;
    public float refreshBoundsInterval = 0.5f;
    public float radiusScale = 1.5f;

    /// <summary>The object the element follows; none: the caster's own object.</summary>
    [NonCloned] public SceneObject? anchor;

    [NonCloned] private bool _stopRefreshBounds;
    [NonCloned] private float _refreshBoundsTick;
    [NonCloned] private readonly List<Renderer> _renderers = [];
    [NonCloned] private string? _layerKey;

    // The layer declared visible under this caster's key, so withdrawing takes back that one even after the
    // object moved to another layer; -1 while none is declared.
    [NonCloned] private int _registeredLayer = -1;

    /// <summary>True once re-measuring has stopped (the radius settled, or update mode 0).</summary>
    [LuaIgnore]
    public bool IsRefreshStopped => _stopRefreshBounds;

    /// <summary>The layer this caster declared visible, or -1.</summary>
    [LuaIgnore]
    public int RegisteredLayer => _registeredLayer;

    /// <summary>Sets <see cref="applyLayer"/>; a registered caster registers again with it.</summary>
    public void SetApplyLayer(bool applyLayer)
    {
        if (this.applyLayer == applyLayer)
            return;
        if (IsActiveAndEnabled && !IsIgnoreRegister())
        {
            RemoveSceneObject();
            this.applyLayer = applyLayer;
            AddSceneObject();
            return;
        }
        this.applyLayer = applyLayer;
    }

    /// <summary>Measures the radius from the mesh and skinned mesh renderers of the object and its active children.</summary>
    public void UpdateBounds()
    {
        SceneObject.GetComponentsInChildren(false, _renderers);
        bool found = false;
        Bounds bounds = default;
        for (int i = 0; i < _renderers.Count; i++)
        {
            Renderer r = _renderers[i];
            if (r is not (MeshRenderer or SkinnedMeshRenderer))
                continue;
            Bounds b = r.Bounds;
            if (!found)
            {
                bounds = b;
                found = true;
                continue;
            }
            // Both tests take the squared size of the newcomer, so small parts far off stay out.
            float e2 = b.Extents.LengthSquared();
            if (e2 > 0.1f && Vector3.Distance(b.Center, bounds.Center) - bounds.Extents.Length() < e2)
                bounds.Encapsulate(b);
        }
        _renderers.Clear();
        float candidate = found ? bounds.Extents.Length() * radiusScale : radius;
        if (MathF.Abs(candidate - radius) >= radius * 0.1f)
            radius = candidate;
        else if (radius < 10f && updateMode == 1)
            _stopRefreshBounds = true;
    }

    /// <summary>Registers (or replaces) this caster's element, and its layer with <see cref="applyLayer"/>.</summary>
    public void AddSceneObject()
    {
        ShadowMapManager.AddSceneObject(SceneObject, anchor ?? SceneObject, radius);
        if (!applyLayer)
            return;
        int layer = SceneObject.Layer;
        if (_registeredLayer >= 0 && _registeredLayer != layer)
            ShadowMapManager.SetVisibleLayer(LayerKey, _registeredLayer, false);
        ShadowMapManager.SetVisibleLayer(LayerKey, layer, true);
        _registeredLayer = layer;
    }

    /// <summary>Withdraws this caster's element and the layer it declared.</summary>
    public void RemoveSceneObject()
    {
        ShadowMapManager.RemoveSceneObject(SceneObject);
        if (_registeredLayer < 0)
            return;
        ShadowMapManager.SetVisibleLayer(LayerKey, _registeredLayer, false);
        _registeredLayer = -1;
    }

    protected override void _OnEnable()
    {
        _refreshBoundsTick = 0f;
        _stopRefreshBounds = updateMode == 0;
        UpdateBounds();
        AddSceneObject();
    }

    protected override void _OnDisable() => RemoveSceneObject();

    protected override void OnUpdate()
    {
        if (_stopRefreshBounds || refreshBoundsInterval < 0f || IsIgnoreRegister())
            return;
        _refreshBoundsTick -= Time.DeltaTime;
        if (_refreshBoundsTick >= 0f)
            return;
        _refreshBoundsTick = refreshBoundsInterval;
        UpdateBounds();
        AddSceneObject();
    }

    private string LayerKey => _layerKey ??= SceneObject.InstanceId.ToString(CultureInfo.InvariantCulture);
}
