namespace Gorsel.Engine.Assets.Bundles;

/// <summary>One table-of-contents entry of a bundle: an asset's name, kind, place in the file and hash.</summary>
public sealed class BundleEntry
{
    internal BundleEntry(string name, AssetKind kind, int parent, string internalName,
        long offset, long storedLength, long length, PayloadCompression compression, ulong hash)
    {
        Name = name;
        Kind = kind;
        Parent = parent;
        InternalName = internalName;
        Offset = offset;
        StoredLength = storedLength;
        Length = length;
        Compression = compression;
        Hash = hash;
    }

    /// <summary>Lower-case asset name with its extension ("hero.png"); for sub-assets the sub-asset's own name.</summary>
    public string Name { get; }

    /// <summary>What the payload holds.</summary>
    public AssetKind Kind { get; }

    /// <summary>Index of the main asset this sub-asset belongs to, or -1 for a main asset.</summary>
    public int Parent { get; }

    /// <summary>True for a main asset (found by name alone).</summary>
    public bool IsMain => Parent < 0;

    /// <summary>
    /// A name the asset is known by inside the engine: a shader's "GorselShader/..." name, a scene's name, a template's
    /// source file ("content/ui/lobby/lobbymain.prefab", for its errors); else "".
    /// </summary>
    public string InternalName { get; }

    /// <summary>Offset of the payload from the start of the data area.</summary>
    public long Offset { get; }

    /// <summary>Bytes the payload takes in the file.</summary>
    public long StoredLength { get; }

    /// <summary>Bytes of the payload once decompressed.</summary>
    public long Length { get; }

    /// <summary>How the payload is stored.</summary>
    public PayloadCompression Compression { get; }

    /// <summary>64-bit XxHash3 of the stored payload bytes.</summary>
    public ulong Hash { get; }
}
