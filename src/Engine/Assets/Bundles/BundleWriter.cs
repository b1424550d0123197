using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Gorsel.Engine.Assets.Bundles;

/// <summary>
/// Assembles one bundle file: add the main assets and their sub-assets, then write. Used by the bundle
/// builder and by tests; the output is byte-for-byte deterministic for the same input.
/// </summary>
public sealed class BundleWriter
{
    private readonly List<Pending> _entries = [];
    private readonly Dictionary<string, int> _mainNames = new(StringComparer.Ordinal);

    /// <summary>Starts a bundle with its own (lower-case) name and header flags.</summary>
    public BundleWriter(string bundleName, BundleFlags flags = BundleFlags.None)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        BundleName = bundleName;
        Flags = flags;
    }

    /// <summary>The bundle's own name, stored in its header.</summary>
    public string BundleName { get; }

    /// <summary>Header flags.</summary>
    public BundleFlags Flags { get; }

    /// <summary>Number of entries added so far.</summary>
    public int Count => _entries.Count;

    /// <summary>Adds a main asset and returns its index (the parent index for its sub-assets).</summary>
    /// <exception cref="ArgumentException">The name is empty, not lower case, or already taken by another main asset.</exception>
    public int AddMain(string name, AssetKind kind, ReadOnlySpan<byte> payload, string internalName = "",
        PayloadCompression compression = PayloadCompression.None)
    {
        CheckName(name);
        if (!_mainNames.TryAdd(name, _entries.Count))
            throw new ArgumentException($"Bundle '{BundleName}' already holds an asset named '{name}'.", nameof(name));
        return Add(name, kind, -1, payload, internalName, compression);
    }

    /// <summary>Adds a sub-asset of the main asset at <paramref name="parent"/> and returns its index.</summary>
    public int AddSub(int parent, string name, AssetKind kind, ReadOnlySpan<byte> payload, string internalName = "",
        PayloadCompression compression = PayloadCompression.None)
    {
        CheckName(name);
        if ((uint)parent >= (uint)_entries.Count || _entries[parent].Parent >= 0)
            throw new ArgumentOutOfRangeException(nameof(parent), "A sub-asset's parent must be a main asset added before it.");
        return Add(name, kind, parent, payload, internalName, compression);
    }

    /// <summary>Writes the pad of <paramref name="padLength"/> zero bytes, then the bundle.</summary>
    public void Write(Stream output, ulong padLength)
    {
        ArgumentNullException.ThrowIfNull(output);
        var toc = new MemoryStream();
        using (var w = new BinaryWriter(toc, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(BundleName);
            long offset = 0;
            foreach (var e in _entries)
            {
                w.Write(e.Name);
                w.Write((byte)e.Kind);
                w.Write(e.Parent);
                w.Write(e.InternalName);
                w.Write(offset);
                w.Write((long)e.Stored.Length);
                w.Write(e.Length);
                w.Write((byte)e.Compression);
                w.Write(XxHash3.HashToUInt64(e.Stored));
                offset += e.Stored.Length;
            }
        }

        long dataLength = 0;
        foreach (var e in _entries)
            dataLength += e.Stored.Length;

        Span<byte> header = stackalloc byte[BundleFormat.HeaderSize];
        BinaryPrimitives.WriteUInt32LittleEndian(header, BundleFormat.Magic);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], BundleFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], (ushort)Flags);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], (uint)toc.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], (uint)_entries.Count);
        BinaryPrimitives.WriteInt64LittleEndian(header[16..], dataLength);
        BinaryPrimitives.WriteUInt64LittleEndian(header[24..], XxHash3.HashToUInt64(toc.GetBuffer().AsSpan(0, (int)toc.Length)));

        if (padLength > 0)
            output.Write(new byte[padLength]);
        output.Write(header);
        output.Write(toc.GetBuffer(), 0, (int)toc.Length);
        foreach (var e in _entries)
            output.Write(e.Stored);
    }

    /// <summary>Writes the bundle to a byte array (pad included).</summary>
    public byte[] ToArray(ulong padLength = 0)
    {
        var ms = new MemoryStream();
        Write(ms, padLength);
        return ms.ToArray();
    }

    /// <summary>Writes the file atomically: into a temporary file beside it, then renamed over the target.</summary>
    public void WriteFile(string path, ulong padLength)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        string temp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                Write(fs, padLength);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }

    private int Add(string name, AssetKind kind, int parent, ReadOnlySpan<byte> payload, string internalName,
        PayloadCompression compression)
    {
        ArgumentNullException.ThrowIfNull(internalName);
        byte[] stored = compression switch
        {
            PayloadCompression.None => payload.ToArray(),
            PayloadCompression.Deflate => Deflate(payload),
            _ => throw new ArgumentOutOfRangeException(nameof(compression)),
        };
        _entries.Add(new Pending(name, kind, parent, internalName, stored, payload.Length, compression));
        return _entries.Count - 1;
    }

    private void CheckName(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        foreach (char c in name)
        {
            if (char.IsUpper(c))
                throw new ArgumentException($"Asset name '{name}' in bundle '{BundleName}' must be lower case.", nameof(name));
        }
    }

    private static byte[] Deflate(ReadOnlySpan<byte> payload)
    {
        var ms = new MemoryStream();
        using (var d = new DeflateStream(ms, CompressionLevel.Optimal, leaveOpen: true))
            d.Write(payload);
        return ms.ToArray();
    }

    private sealed record Pending(string Name, AssetKind Kind, int Parent, string InternalName, byte[] Stored,
        long Length, PayloadCompression Compression);
}
