namespace Gorsel.Engine.Assets;

/// <summary>
/// A data-only asset of a type that an area of the game defines (the UI's colour table, for one).
/// In a bundle it is JSON: <c>{"type": "TypeName", ...fields}</c>; the defining area registers how its
/// type is built from the fields (<see cref="SerializedAssetTypes"/>) and derives its type from this one.
/// </summary>
public abstract class SerializedAsset : Asset
{
    protected SerializedAsset(string name) : base(name)
    {
    }

    /// <summary>The type name the asset is stored under.</summary>
    public abstract string TypeName { get; }
}
