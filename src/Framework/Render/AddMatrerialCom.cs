using Brisle.Binding;
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.Render;

/// <summary>
/// Adds one extra material to every active renderer under a model (a glow or dust pass, say) and
/// drives one of its floats. The material comes from a file loader the component holds until the
/// material is removed or the component is destroyed. Main thread only.
/// </summary>
[LuaBind]
public sealed class AddMatrerialCom : Component
{
    private const string AlphaRangeProperty = "_AlphaRange";

    /// <summary>Alpha range written by <see cref="DecreaseRate"/>.</summary>
    [LuaIgnore]
    public float rate = 1f;

    [NonCloned] private Material? addMat;
    [NonCloned] private FileLoader? loader;
    [NonCloned] private readonly List<Renderer> _renderers = [];
    [NonCloned] private readonly List<Material?> _materials = [];

    /// <summary>The added material, or none.</summary>
    internal Material? AddedMaterial => addMat;

    /// <summary>The loader holding the added material, or none.</summary>
    internal FileLoader? HeldLoader => loader;

    /// <summary>
    /// Loads the material file <paramref name="matPath"/> synchronously, names it after the path and
    /// appends it to every active renderer under the object (itself included). Nothing while a material
    /// is added; a path that loads no material is an error.
    /// </summary>
    public void AddMaterial(string matPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(matPath);
        if (addMat is not null)
            return;
        FileLoader file = LoaderFactory.LoadFile(matPath, LoaderMode.Sync);
        if (file.Asset is not Material material)
        {
            LoaderFactory.ReleaseLoader(file);
            throw new InvalidOperationException($"AddMatrerialCom.AddMaterial: '{matPath}' does not load a material");
        }
        loader = file;
        addMat = material;
        material.Name = matPath;
        CollectRenderers();
        for (int i = 0; i < _renderers.Count; i++)
        {
            Renderer renderer = _renderers[i];
            renderer.SetSharedMaterial(renderer.MaterialCount, material);
        }
    }

    /// <summary>
    /// Removes from every active renderer under the object each material whose name contains
    /// <paramref name="matPath"/> (the renderers' own instances included). When that takes the added
    /// material, it is forgotten and its loader released, so it can be added again.
    /// </summary>
    public void RemoveMaterial(string matPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(matPath);
        CollectRenderers();
        for (int r = 0; r < _renderers.Count; r++)
        {
            Renderer renderer = _renderers[r];
            renderer.GetSharedMaterials(_materials);
            bool removed = false;
            for (int i = _materials.Count - 1; i >= 0; i--)
            {
                if (_materials[i] is { } m && m.Name.Contains(matPath, StringComparison.Ordinal))
                {
                    _materials.RemoveAt(i);
                    removed = true;
                }
            }
            if (removed)
                renderer.SharedMaterials = [.. _materials];
        }
        _materials.Clear();
        if (addMat is not null && addMat.Name.Contains(matPath, StringComparison.Ordinal))
            Forget();
    }

    /// <summary>Sets a float of the added material (shared by every renderer carrying it); nothing without one.</summary>
    public void SetFloat(string attrName, float value)
    {
        ArgumentNullException.ThrowIfNull(attrName);
        if (!float.IsFinite(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, "AddMatrerialCom.SetFloat: the value must be a finite number");
        addMat?.SetFloat(attrName, value);
    }

    /// <summary>Developer entry: lowers <see cref="rate"/> by 0.1 and writes it to the added material's "_AlphaRange".</summary>
    [LuaIgnore]
    public void DecreaseRate()
    {
        rate -= 0.1f;
        addMat?.SetFloat(AlphaRangeProperty, rate);
    }

    protected override void OnDestroy() => Forget();

    private void Forget()
    {
        if (loader is not null)
            LoaderFactory.ReleaseLoader(loader);
        loader = null;
        addMat = null;
    }

    private void CollectRenderers()
    {
        _renderers.Clear();
        SceneObject.GetComponentsInChildren(false, _renderers);
        for (int i = _renderers.Count - 1; i >= 0; i--)
        {
            if (!_renderers[i].Enabled)
                _renderers.RemoveAt(i);
        }
    }
}
