using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// Base of every component that puts geometry in the 3D view (mesh renderers here; particle and other
/// renderers derive from it too). It holds the shared materials, one per submesh; reading
/// <see cref="Material"/> or <see cref="Materials"/> gives per-renderer copies named "… (Instance)" that the
/// renderer owns: it makes each at most once per slot, and destroys them when it is destroyed, so editing
/// them never touches a shared material asset. It also holds the sorting layer and order (the key that
/// places it among transparent geometry and canvases), shadow casting and receiving, light-map data and its
/// world bounds. Enabled renderers on active objects are listed for the scene renderer
/// (<see cref="GetEnabled"/>). Main thread only.
/// </summary>
public abstract partial class Renderer : Component
{
    static Renderer()
    {
        ResetRegistry.Register("Renderer.ResetAll", ResetAll, ResetOrder.Engine);
        ResetRegistry.Register("Renderer.WillRender", ResetWillRender, ResetOrder.Engine);
    }

    private static readonly List<Renderer> s_enabled = [];

    private Material?[] _materials = [];
    [NonCloned]
    private List<Material>? _owned;
    [NonCloned]
    private int _enabledSlot = -1;
    private int _sortingLayerId;

    /// <summary>The shared material of the first slot, or none. Setting it sets slot 0 (adding the slot when there is none).</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0)
                _materials = new Material?[1];
            _materials[0] = value;
        }
    }

    /// <summary>A copy of the material list (allocates); setting it replaces the list with a copy of the value.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set => _materials = (Material?[])(value ?? throw new ArgumentNullException(nameof(value))).Clone();
    }

    /// <summary>Number of material slots.</summary>
    public int MaterialCount => _materials.Length;

    /// <summary>The material in a slot as it stands (shared or an instance); none for an empty or missing slot.</summary>
    public Material? GetSharedMaterial(int index) => (uint)index < (uint)_materials.Length ? _materials[index] : null;

    /// <summary>Puts a material in a slot, growing the list with empty slots when needed.</summary>
    public void SetSharedMaterial(int index, Material? material)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (index >= _materials.Length)
            Array.Resize(ref _materials, index + 1);
        _materials[index] = material;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the material list as it stands; allocates nothing when it has room.</summary>
    public void GetSharedMaterials(List<Material?> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        for (int i = 0; i < _materials.Length; i++)
            into.Add(_materials[i]);
    }

    /// <summary>
    /// This renderer's own copy of the first slot's material, made on first read (named "… (Instance)");
    /// none when the slot is empty. Setting it puts the value in slot 0 as it is (it is not copied).
    /// </summary>
    public Material? Material
    {
        get => GetMaterial(0);
        set => SharedMaterial = value;
    }

    /// <summary>
    /// The renderer's own copies of every slot's material (each made on first read; empty slots stay none), as a
    /// new array. Setting it puts the values in as they are.
    /// </summary>
    public Material?[] Materials
    {
        get
        {
            var result = new Material?[_materials.Length];
            for (int i = 0; i < result.Length; i++)
                result[i] = GetMaterial(i);
            return result;
        }
        set => SharedMaterials = value;
    }

    /// <summary>The renderer's own copy of a slot's material, made on first read; none for an empty or missing slot.</summary>
    public Material? GetMaterial(int index)
    {
        if ((uint)index >= (uint)_materials.Length)
            return null;
        Material? current = _materials[index];
        if (current == null || current.IsDestroyed)
            return null;
        if (IsOwned(current))
            return current;
        var instance = new Material(current) { Name = current.Name + " (Instance)" };
        (_owned ??= []).Add(instance);
        _materials[index] = instance;
        return instance;
    }

    /// <summary>True when the material is a copy this renderer made and will destroy.</summary>
    public bool IsOwned(Material material)
    {
        if (_owned == null)
            return false;
        for (int i = 0; i < _owned.Count; i++)
        {
            if (ReferenceEquals(_owned[i], material))
                return true;
        }
        return false;
    }

    /// <summary>Number of material copies this renderer owns (destroyed ones included until it goes).</summary>
    public int OwnedMaterialCount => _owned?.Count ?? 0;

    /// <summary>Id of the sorting layer (<see cref="Rendering.SortingLayer"/>); 0 is "Default". An unknown id reads as the default layer's place.</summary>
    public int SortingLayerId
    {
        get => _sortingLayerId;
        set => _sortingLayerId = value;
    }

    /// <summary>Name of the sorting layer; setting an unknown name puts the renderer on "Default".</summary>
    public string SortingLayerName
    {
        get => SortingLayer.IdToName(_sortingLayerId) is { Length: > 0 } name ? name : SortingLayer.DefaultName;
        set => _sortingLayerId = SortingLayer.NameToId(value);
    }

    /// <summary>Order within the sorting layer: higher draws later (on top) among transparent geometry and canvases.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Whether and how the renderer casts shadows.</summary>
    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;

    /// <summary>Whether shadows fall on the renderer.</summary>
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Index of the baked light map the renderer uses; -1 for none.</summary>
    public int LightmapIndex { get; set; } = -1;

    /// <summary>Scale (x, y) and offset (z, w) of the renderer's part of its light map.</summary>
    public Vector4 LightmapScaleOffset { get; set; } = new(1f, 1f, 0f, 0f);

    /// <summary>True (the default): without a light map, the renderer takes its ambient light from the nearest light probe of the active scene, when it has probes.</summary>
    public bool UseLightProbes { get; set; } = true;

    /// <summary>The box around what the renderer draws, in its object's space.</summary>
    public virtual Bounds LocalBounds => GetRenderMesh()?.Bounds ?? default;

    /// <summary>The box around what the renderer draws, in world space (the local box through the object's matrix).</summary>
    public Bounds Bounds => LocalBounds.Transform(GetRenderMatrix());

    /// <summary>The renderers that are enabled on active objects, in no fixed order; do not change the list.</summary>
    public static IReadOnlyList<Renderer> GetEnabled() => s_enabled;

    /// <summary>The mesh drawn for this frame, its submesh i with material slot i; none draws nothing.</summary>
    protected internal abstract Mesh? GetRenderMesh();

    /// <summary>Object to world for the draw (the object's matrix).</summary>
    protected internal virtual Matrix4x4 GetRenderMatrix() => Transform.LocalToWorldMatrix;

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        SceneRenderer.Hook();
        _enabledSlot = s_enabled.Count;
        s_enabled.Add(this);
    }

    /// <inheritdoc/>
    protected internal override void OnDisable() => Unlist();

    /// <inheritdoc/>
    protected internal override void OnDestroy()
    {
        Unlist();
        if (_willRender != null)
        {
            _willRender = null;
            s_listened.Remove(this);
        }
        if (_owned == null)
            return;
        for (int i = 0; i < _owned.Count; i++)
            DestroyImmediate(_owned[i]);
        _owned = null;
    }

    /// <inheritdoc/>
    protected internal override void OnCloned(Component original)
    {
        // The clone gets copies of the original's own instances: each renderer owns and destroys its own.
        var source = (Renderer)original;
        for (int i = 0; i < _materials.Length; i++)
        {
            if (_materials[i] is { } m && source.IsOwned(m))
            {
                var copy = new Material(m) { Name = m.Name };
                (_owned ??= []).Add(copy);
                _materials[i] = copy;
            }
        }
    }

    private void Unlist()
    {
        int at = _enabledSlot;
        if (at < 0)
            return;
        int last = s_enabled.Count - 1;
        if (at != last)
        {
            s_enabled[at] = s_enabled[last];
            s_enabled[at]._enabledSlot = at;
        }
        s_enabled.RemoveAt(last);
        _enabledSlot = -1;
    }

    /// <summary>Forgets the enabled list (engine reset).</summary>
    internal static void ResetAll()
    {
        for (int i = 0; i < s_enabled.Count; i++)
            s_enabled[i]._enabledSlot = -1;
        s_enabled.Clear();
    }
}
