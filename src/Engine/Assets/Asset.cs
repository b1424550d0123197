namespace Gorsel.Engine.Assets;

/// <summary>
/// Base of every asset object a bundle yields (textures, sprites, shaders, materials, fonts, audio and
/// animation clips, text and the data assets). An asset is whole from the moment it exists: nothing is
/// read from its bundle file later, so it outlives an Unload(false) of the bundle.
/// </summary>
public abstract class Asset
{
    /// <summary>Creates an asset with its name (the bundle entry's name for loaded assets).</summary>
    protected Asset(string name)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
    }

    /// <summary>The asset's name.</summary>
    public string Name { get; set; }

    /// <summary>True once the asset was destroyed (Unload(true) of its bundle, or an explicit destroy).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Destroys the asset now and releases what it holds outside managed memory (GPU copies).</summary>
    public void DestroyAsset()
    {
        if (IsDestroyed)
            return;
        IsDestroyed = true;
        OnAssetDestroyed();
    }

    /// <summary>Called once when the asset is destroyed; release device resources here.</summary>
    protected virtual void OnAssetDestroyed()
    {
    }

    /// <inheritdoc/>
    public override string ToString() => $"{Name} ({GetType().Name})";
}
