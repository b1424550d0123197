namespace Gorsel.Engine.Assets.Bundles;

/// <summary>
/// Layout of a ".k" bundle after its pad (all numbers little-endian):
/// <code>
/// header (32 bytes): magic "GKBN", u16 version, u16 flags, u32 toc length, u32 entry count,
///                    u64 data length, u64 XxHash3 of the toc block
/// toc block:         bundle name, then per entry: name, u8 kind, i32 parent, internal name,
///                    u64 offset, u64 stored length, u64 length, u8 compression, u64 payload hash
///                    (strings are 7-bit length-prefixed UTF-8)
/// data area:         the payloads; entry offsets count from its start
/// </code>
/// The file ends exactly where the data area ends, so a truncated file is caught when it is opened.
/// </summary>
public static class BundleFormat
{
    /// <summary>"GKBN" read as a little-endian 32-bit number.</summary>
    public const uint Magic = 0x4E424B47;

    /// <summary>The one version this code reads and writes.</summary>
    public const ushort Version = 1;

    /// <summary>Size of the fixed header.</summary>
    public const int HeaderSize = 32;

    /// <summary>Entry count above which a table of contents is taken as damaged.</summary>
    public const int MaxEntries = 1 << 20;

    /// <summary>Toc size above which a table of contents is taken as damaged.</summary>
    public const int MaxTocLength = 64 << 20;
}
