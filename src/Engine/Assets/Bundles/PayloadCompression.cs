namespace Gorsel.Engine.Assets.Bundles;

/// <summary>How a payload is stored; one byte in the table of contents.</summary>
public enum PayloadCompression : byte
{
    /// <summary>Stored as is (textures, so they can be read straight into their pixel arrays).</summary>
    None = 0,
    /// <summary>Raw deflate.</summary>
    Deflate = 1,
}
