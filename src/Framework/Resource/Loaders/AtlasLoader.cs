using Gorsel.Engine.Assets;

namespace Framework.Resource.Loaders;

/// <summary>Loads a sprite atlas out of its bundle and offers its sprites by name.</summary>
public sealed class AtlasLoader : SubAssetTableLoader<Sprite>
{
    /// <summary>The sprite named <paramref name="spriteName"/>, or null.</summary>
    public Sprite? GetSprite(string spriteName) => Get(spriteName);
}
