using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Assets;

/// <summary>
/// Base of every asset object a bundle yields (textures, sprites, shaders, materials, fonts, audio and
/// animation clips, text and the data assets). An asset is whole from the moment it exists: nothing is
/// read from its bundle file later, so it outlives an Unload(false) of the bundle. Destroying it
/// (<see cref="EngineObject.DestroyImmediate"/>, Unload(true)) releases its device copies.
/// </summary>
public abstract class Asset : EngineObject
{
    /// <summary>Creates an asset with its name (the bundle entry's name for loaded assets).</summary>
    protected Asset(string name) : base(name ?? throw new ArgumentNullException(nameof(name)))
    {
    }

    /// <summary>Destroys the asset now (same as <see cref="EngineObject.DestroyImmediate"/>).</summary>
    public void DestroyAsset() => DestroyImmediate(this);

    /// <summary>Called once when the asset is destroyed; release device resources here.</summary>
    protected virtual void OnAssetDestroyed()
    {
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed)
            return;
        IsDestroyed = true;
        OnAssetDestroyed();
    }
}
