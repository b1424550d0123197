using System.Numerics;
using Brisle;
using Framework.Render;
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tweening;

namespace Framework.Entity;

// Materials of the model: added, removed and swapped materials with their records, transparency fades,
// keywords with their first states, tone mapping, rain and the outline. Every edit works on the renderers' own
// material copies (never on shared material assets); the outline's smoothed normals go on copies of the meshes
// that only this model's renderers use.
public sealed partial class ModelAux
{
    private const string OutlinePassLightMode = "Always";
    private const float SmoothNormalAngle = 100f;

    [NonCloned] private readonly Dictionary<string, Dictionary<Renderer, Material?[]>> originalPartMaterialMap = new(StringComparer.Ordinal);
    [NonCloned] private readonly Dictionary<Mesh, MeshData> meshDic = [];
    [NonCloned] private readonly List<(SkinnedMeshRenderer Renderer, Mesh Source)> _smoothed = [];
    [NonCloned] private readonly Dictionary<string, FileLoader> materialLoaderDict = new(StringComparer.Ordinal);
    [NonCloned] private readonly List<string> changeMaterials = [];
    [NonCloned] private readonly Dictionary<string, CustomBlendMode> oriBlendModeDict = new(StringComparer.Ordinal);
    [NonCloned] private Sequence? alphaFadeSeq;
    [NonCloned] private LuaFunction? _fadeCallback;
    [NonCloned] private readonly Dictionary<string, bool> materialKeywordOldValue = new(StringComparer.Ordinal);
    [NonCloned] private readonly List<Renderer> _renderers = [];
    [NonCloned] private readonly List<SkinnedMeshRenderer> _skinned = [];

    /// <summary>The outline's record of one mesh: its normals before smoothing (none when unreadable), the smoothed normals and the copy that carries them, and the renderer's material when it was made.</summary>
    private sealed record MeshData(List<Vector3>? origNormal, List<Vector3>? smoothNormal, Mesh? SmoothedMesh, Material? mat);

    /// <summary>True once the model owns material copies that its teardown destroys.</summary>
    [Brisle.Binding.LuaIgnore]
    public bool isMatInstanced { get; private set; }

    /// <summary>Material loaders the model holds, by asset path (for tests).</summary>
    [Brisle.Binding.LuaIgnore]
    public int MaterialLoaderCount => materialLoaderDict.Count;

    /// <summary>
    /// Loads the material at <paramref name="materialPath"/> (synchronously) and appends it to every active skinned
    /// renderer, or every active renderer with <paramref name="includeNoSkinned"/>, that has no material whose name
    /// contains it yet; the lists from before the first change are recorded under "all".
    /// </summary>
    public void AddMaterial(string materialPath, bool includeNoSkinned)
    {
        if (LoadMaterial(materialPath) is not { } material)
            return;
        isMatInstanced = true;
        List<Renderer> nodes = NodeRenderers(includeNoSkinned);
        material.Name = materialPath;
        AddUnderPartKey(nodes, material, replace: false, "all");
    }

    /// <summary>Removes from the same renderers every material whose name contains <paramref name="materialPath"/> and releases its loader.</summary>
    public void DelMaterial(string materialPath, bool includeNoSkinned)
    {
        ArgumentNullException.ThrowIfNull(materialPath);
        isMatInstanced = true;
        List<Renderer> nodes = NodeRenderers(includeNoSkinned);
        for (int i = 0; i < nodes.Count; i++)
        {
            var list = new List<Material?>(nodes[i].Materials);
            for (int m = list.Count - 1; m >= 0; m--)
            {
                if (list[m] is { } mat && mat.Name.Contains(materialPath, StringComparison.Ordinal))
                    list.RemoveAt(m);
            }
            nodes[i].Materials = [.. list];
        }
        ReleaseMaterial(materialPath);
    }

    /// <summary>Replaces the material lists of the active renderers whose object names contain <paramref name="part"/> by the one material at <paramref name="materialPath"/>.</summary>
    public void ChangeMaterial(string part, string materialPath)
    {
        ArgumentNullException.ThrowIfNull(part);
        if (LoadMaterial(materialPath) is not { } material)
            return;
        isMatInstanced = true;
        if (!changeMaterials.Contains(materialPath))
            changeMaterials.Add(materialPath);
        var nodes = new List<Renderer>();
        CollectRenderers(includeInactive: false);
        for (int i = 0; i < _renderers.Count; i++)
        {
            if (_renderers[i].SceneObject.Name.Contains(part, StringComparison.Ordinal))
                nodes.Add(_renderers[i]);
        }
        AddUnderPartKey(nodes, material, replace: true, part);
    }

    /// <summary>Gives every recorded renderer that still exists its material list from before the first change, and releases the swap materials.</summary>
    public void RecoverMaterials()
    {
        foreach (var record in originalPartMaterialMap.Values)
        {
            foreach (var (renderer, materials) in record)
            {
                isMatInstanced = true;
                if (!renderer.IsDestroyed)
                    renderer.Materials = materials;
            }
        }
        originalPartMaterialMap.Clear();
        for (int i = 0; i < changeMaterials.Count; i++)
            ReleaseMaterial(changeMaterials[i]);
        changeMaterials.Clear();
    }

    /// <summary>Switches every material with "_BlendAlpha" of the active renderers to transparent blending, recording its blend mode once by name.</summary>
    public void SetMaterialTransparency()
    {
        isMatInstanced = true;
        CollectRenderers(includeInactive: false);
        for (int r = 0; r < _renderers.Count; r++)
        {
            foreach (Material? m in _renderers[r].Materials)
            {
                if (m == null || !m.HasProperty("_BlendAlpha"))
                    continue;
                oriBlendModeDict.TryAdd(m.Name, MaterialUtil.GetMaterialBlendMode(m));
                MaterialUtil.SetMaterialBlendMode(m, CustomBlendMode.Transparent);
            }
        }
    }

    /// <summary>Puts back the recorded blend modes and full opacity (the records stay).</summary>
    public void RevertMaterialTransparency()
    {
        isMatInstanced = true;
        CollectRenderers(includeInactive: false);
        for (int r = 0; r < _renderers.Count; r++)
        {
            foreach (Material? m in _renderers[r].Materials)
            {
                if (m == null || !m.HasProperty("_BlendAlpha") || !oriBlendModeDict.TryGetValue(m.Name, out CustomBlendMode mode))
                    continue;
                MaterialUtil.SetMaterialBlendMode(m, mode);
                m.SetFloat("_BlendAlpha", 1f);
            }
        }
    }

    /// <summary>
    /// Fades "_BlendAlpha" of the transparent-switched materials from <paramref name="startValue"/> to
    /// <paramref name="endValue"/> over <paramref name="duration"/> seconds (linear), then calls
    /// <paramref name="endCallback"/> once; a running fade is dropped without its callback. A duration of 0 or less
    /// sets the end value and calls back at once.
    /// </summary>
    public void SmoothSetBlendAlpha(float startValue, float endValue, float duration, LuaFunction? endCallback)
    {
        Finite(startValue, nameof(startValue));
        Finite(endValue, nameof(endValue));
        Finite(duration, nameof(duration));
        KillFade();
        if (duration > 0f)
        {
            float alpha = startValue;
            Sequence sequence = Tweens.Sequence();
            sequence.Append(Tweens.To(() => alpha, v =>
            {
                alpha = v;
                SetBlendAlpha(v);
            }, endValue, duration).From(startValue).SetEase(Ease.Linear));
            _fadeCallback = endCallback;
            sequence.OnComplete(() =>
            {
                LuaFunction? callback = _fadeCallback;
                _fadeCallback = null;
                CallOnce(callback);
            });
            alphaFadeSeq = sequence;
            return;
        }
        SetBlendAlpha(endValue);
        CallOnce(endCallback);
    }

    // Drops a running fade without completing it; its callback is released uncalled.
    private void KillFade()
    {
        alphaFadeSeq?.Kill(false);
        _fadeCallback?.Dispose();
        _fadeCallback = null;
    }

    private static void CallOnce(LuaFunction? callback) => ScriptCall.CallOnce(callback, Area);

    private void SetBlendAlpha(float alpha)
    {
        if (IsDestroyed)
            return;
        CollectRenderers(includeInactive: false);
        for (int r = 0; r < _renderers.Count; r++)
        {
            Renderer renderer = _renderers[r];
            for (int i = 0; i < renderer.MaterialCount; i++)
            {
                if (renderer.GetMaterial(i) is { } m && oriBlendModeDict.ContainsKey(m.Name))
                    m.SetFloat("_BlendAlpha", alpha);
            }
        }
    }

    /// <summary>Switches <paramref name="keyword"/> on every material of the model (inactive parts too), recording the first material's state once.</summary>
    public void SetMaterialKeyword(string keyword, bool isOn)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        if (materialKeywordOldValue.TryGetValue(keyword, out bool recorded) && recorded == isOn)
            return;
        List<Material> materials = AllMaterials();
        for (int i = 0; i < materials.Count; i++)
        {
            materialKeywordOldValue.TryAdd(keyword, materials[i].IsKeywordEnabled(keyword));
            SetKeyword(materials[i], keyword, isOn);
        }
    }

    /// <summary>Puts one keyword back to its recorded state on every material and forgets the record.</summary>
    public void ResetMaterialKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        if (!materialKeywordOldValue.Remove(keyword, out bool old))
            return;
        List<Material> materials = AllMaterials();
        for (int i = 0; i < materials.Count; i++)
            SetKeyword(materials[i], keyword, old);
    }

    /// <summary>Puts every recorded keyword back and forgets the records.</summary>
    public void ResetMaterialKeywords()
    {
        if (materialKeywordOldValue.Count == 0)
            return;
        List<Material> materials = AllMaterials();
        for (int i = 0; i < materials.Count; i++)
        {
            foreach (var (keyword, old) in materialKeywordOldValue)
                SetKeyword(materials[i], keyword, old);
        }
        materialKeywordOldValue.Clear();
    }

    /// <summary>"TONEMAPPING_ON" on or off on every material with "Tonemapping" (inactive parts too).</summary>
    public void SetTonemapping(bool isOn)
    {
        CollectRenderers(includeInactive: true);
        for (int r = 0; r < _renderers.Count; r++)
        {
            isMatInstanced = true;
            foreach (Material? m in _renderers[r].Materials)
            {
                if (m != null && m.HasProperty("Tonemapping"))
                    SetKeyword(m, "TONEMAPPING_ON", isOn);
            }
        }
    }

    /// <summary>"_RainyAdjust" := 1 or 0 on the skinned renderers' materials (inactive parts too).</summary>
    public void SetRainyAdjust(bool isOn)
    {
        CollectSkinned(includeInactive: true);
        for (int r = 0; r < _skinned.Count; r++)
        {
            isMatInstanced = true;
            foreach (Material? m in _skinned[r].Materials)
            {
                if (m != null && m.HasProperty("_RainyAdjust"))
                    m.SetFloat("_RainyAdjust", isOn ? 1f : 0f);
            }
        }
    }

    /// <summary>Smoothed normals plus the outline pass on the active skinned renderers, on or off.</summary>
    public void SetOutlineState(bool isOn)
    {
        ShowNormalOutline(isOn);
        CollectSkinned(includeInactive: false);
        for (int r = 0; r < _skinned.Count; r++)
        {
            foreach (Material? m in _skinned[r].Materials)
                m?.SetShaderPassEnabled(OutlinePassLightMode, isOn);
        }
    }

    /// <summary>
    /// Smoothed normals on or off without touching the outline pass. On: each active skinned renderer draws a
    /// copy of its mesh with normals averaged over faces up to 100 degrees apart (one copy per mesh, kept for
    /// reuse; an unreadable mesh keeps its normals); other models with the same mesh are not touched. Off: the
    /// renderers get their own meshes back.
    /// </summary>
    public void ShowNormalOutline(bool show)
    {
        if (!show)
        {
            for (int i = 0; i < _smoothed.Count; i++)
            {
                var (renderer, source) = _smoothed[i];
                if (!renderer.IsDestroyed && meshDic.TryGetValue(source, out MeshData? data) && ReferenceEquals(renderer.SharedMesh, data.SmoothedMesh))
                    renderer.SharedMesh = source;
            }
            _smoothed.Clear();
            return;
        }
        CollectSkinned(includeInactive: false);
        for (int r = 0; r < _skinned.Count; r++)
        {
            SkinnedMeshRenderer renderer = _skinned[r];
            if (renderer.SharedMesh is not { IsDestroyed: false } mesh || IsSmoothedCopy(mesh))
                continue;
            if (!meshDic.TryGetValue(mesh, out MeshData? data))
            {
                data = mesh.IsReadable ? Smooth(mesh, renderer.SharedMaterial) : new MeshData(null, null, null, renderer.SharedMaterial);
                meshDic[mesh] = data;
            }
            if (data.SmoothedMesh is { IsDestroyed: false } smoothed)
            {
                renderer.SharedMesh = smoothed;
                _smoothed.Add((renderer, mesh));
            }
        }
    }

    private static MeshData Smooth(Mesh mesh, Material? material)
    {
        List<Vector3> smooth = NormalSolver.GetSmoothNormals(mesh, SmoothNormalAngle);
        var copy = new Mesh(mesh) { Name = mesh.Name + " (Smoothed)" };
        copy.SetNormals(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(smooth));
        return new MeshData([.. mesh.Normals], smooth, copy, material);
    }

    private bool IsSmoothedCopy(Mesh mesh)
    {
        foreach (MeshData data in meshDic.Values)
        {
            if (ReferenceEquals(data.SmoothedMesh, mesh))
                return true;
        }
        return false;
    }

    // The smoothed copies go with the model; renderers still drawing one get their own mesh back first.
    private void DestroySmoothedMeshes()
    {
        ShowNormalOutline(false);
        foreach (MeshData data in meshDic.Values)
        {
            if (data.SmoothedMesh is { IsDestroyed: false } copy)
                EngineObject.DestroyImmediate(copy);
        }
        meshDic.Clear();
    }

    /// <summary>Smoothed mesh copies the outline made (for tests).</summary>
    [Brisle.Binding.LuaIgnore]
    public int SmoothedMeshCount
    {
        get
        {
            int n = 0;
            foreach (MeshData data in meshDic.Values)
                n += data.SmoothedMesh is { IsDestroyed: false } ? 1 : 0;
            return n;
        }
    }

    private Material? LoadMaterial(string materialPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(materialPath);
        ReleaseMaterial(materialPath);
        FileLoader loader = LoaderFactory.LoadFile(materialPath, LoaderMode.Sync, null);
        materialLoaderDict[materialPath] = loader;
        return loader.Asset as Material;
    }

    private void ReleaseMaterial(string materialPath)
    {
        if (materialLoaderDict.Remove(materialPath, out FileLoader? loader))
            LoaderFactory.ReleaseLoader(loader, false);
    }

    private void ReleaseMaterialLoaders()
    {
        foreach (FileLoader loader in materialLoaderDict.Values)
            LoaderFactory.ReleaseLoader(loader, false);
        materialLoaderDict.Clear();
    }

    private List<Renderer> NodeRenderers(bool includeNoSkinned)
    {
        var nodes = new List<Renderer>();
        if (includeNoSkinned)
        {
            CollectRenderers(includeInactive: false);
            nodes.AddRange(_renderers);
        }
        else
        {
            CollectSkinned(includeInactive: false);
            nodes.AddRange(_skinned);
        }
        return nodes;
    }

    private void AddUnderPartKey(List<Renderer> nodes, Material material, bool replace, string key)
    {
        if (nodes.Count == 0)
            return;
        if (!originalPartMaterialMap.ContainsKey(key))
        {
            var record = new Dictionary<Renderer, Material?[]>();
            for (int i = 0; i < nodes.Count; i++)
                record[nodes[i]] = nodes[i].Materials;
            originalPartMaterialMap[key] = record;
        }
        for (int i = 0; i < nodes.Count; i++)
        {
            Renderer renderer = nodes[i];
            if (replace)
            {
                renderer.Materials = [material];
                continue;
            }
            Material?[] list = renderer.Materials;
            bool present = false;
            for (int m = 0; m < list.Length && !present; m++)
                present = list[m] is { } existing && existing.Name.Contains(material.Name, StringComparison.Ordinal);
            renderer.Materials = present ? list : [.. list, material];
        }
    }

    private List<Material> AllMaterials()
    {
        var materials = new List<Material>();
        CollectRenderers(includeInactive: true);
        for (int r = 0; r < _renderers.Count; r++)
        {
            foreach (Material? m in _renderers[r].Materials)
            {
                if (m != null)
                    materials.Add(m);
            }
        }
        return materials;
    }

    private static void SetKeyword(Material material, string keyword, bool on)
    {
        if (on)
            material.EnableKeyword(keyword);
        else
            material.DisableKeyword(keyword);
    }

    private void CollectRenderers(bool includeInactive)
    {
        _renderers.Clear();
        SceneObject.GetComponentsInChildren(includeInactive, _renderers);
    }

    private void CollectSkinned(bool includeInactive)
    {
        _skinned.Clear();
        SceneObject.GetComponentsInChildren(includeInactive, _skinned);
    }
}
