using Gorsel.Engine.Animation;

namespace Framework.Resource.Loaders;

/// <summary>Loads an asset's animation clips out of its bundle and offers them by name.</summary>
public sealed class AnimClipLoader : SubAssetTableLoader<AnimationClip>
{
    /// <summary>The clip named <paramref name="animName"/>, or null.</summary>
    public AnimationClip? GetAnimClip(string animName) => Get(animName);
}
