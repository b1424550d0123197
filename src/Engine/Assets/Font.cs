using System.Buffers.Binary;

namespace Gorsel.Engine.Assets;

/// <summary>
/// A TrueType or OpenType font file kept whole in memory; the text rendering code rasterises glyphs from
/// <see cref="Data"/> and keeps its glyph atlas in <see cref="GpuResource"/>.
/// </summary>
public sealed class Font : Asset
{
    private IDisposable? _gpu;

    /// <summary>Wraps a font file (kept, not copied).</summary>
    /// <exception cref="InvalidDataException">The bytes are not a TrueType or OpenType file.</exception>
    public Font(string name, byte[] data) : base(name)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        Format = Sniff(data) ?? throw new InvalidDataException($"Font '{name}' is neither a TrueType nor an OpenType file.");
    }

    /// <summary>The font file.</summary>
    public byte[] Data { get; }

    /// <summary>Outline format.</summary>
    public FontFormat Format { get; }

    /// <summary>The renderer's glyph atlas or font object; disposed when the font is destroyed or unused.</summary>
    public IDisposable? GpuResource
    {
        get => _gpu;
        set
        {
            _gpu = value;
            if (value is not null)
                AssetTracker.Track(this);
        }
    }

    /// <summary>The format of font file bytes, or null when they are neither TrueType nor OpenType.</summary>
    public static FontFormat? Sniff(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12)
            return null;
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        return tag switch
        {
            0x00010000 or 0x74727565 /* "true" */ or 0x74746366 /* "ttcf" */ => FontFormat.TrueType,
            0x4F54544F /* "OTTO" */ => FontFormat.OpenType,
            _ => null,
        };
    }

    /// <inheritdoc/>
    protected override void OnAssetDestroyed()
    {
        var gpu = _gpu;
        _gpu = null;
        gpu?.Dispose();
    }
}
