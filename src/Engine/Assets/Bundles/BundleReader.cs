using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using Gorsel.Engine.Core;

namespace Gorsel.Engine.Assets.Bundles;

/// <summary>
/// An open bundle file at the format level: header and table of contents checked when it is opened
/// (so a truncated or damaged file fails here, naming the file), payloads read on demand and checked
/// against their hashes before anyone sees them. Payload reads are thread-safe.
/// </summary>
public sealed class BundleReader : IDisposable
{
    [ThreadStatic]
    private static XxHash3? t_hash;

    private readonly PayloadSource _source;
    private readonly long _dataStart;
    private readonly Dictionary<string, int> _mainByName;
    private int _disposed;

    private BundleReader(PayloadSource source, string name, BundleFlags flags, BundleEntry[] entries, long dataStart,
        Dictionary<string, int> mainByName)
    {
        _source = source;
        Name = name;
        Flags = flags;
        Entries = entries;
        _dataStart = dataStart;
        _mainByName = mainByName;
    }

    /// <summary>The bundle's own name from its header.</summary>
    public string Name { get; }

    /// <summary>Header flags.</summary>
    public BundleFlags Flags { get; }

    /// <summary>The table of contents, in file order.</summary>
    public IReadOnlyList<BundleEntry> Entries { get; }

    /// <summary>The file path, or "&lt;memory&gt;".</summary>
    public string SourceName => _source.DisplayName;

    /// <summary>Opens a bundle file whose data starts <paramref name="offset"/> bytes in.</summary>
    /// <exception cref="BundleFormatException">The file is not a whole, sound bundle at that offset.</exception>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    public static BundleReader Open(string path, ulong offset)
    {
        var source = PayloadSource.OpenFile(path, offset);
        try
        {
            return Parse(source);
        }
        catch
        {
            source.Dispose();
            throw;
        }
    }

    /// <summary>Opens a bundle held in memory (no pad). The array is kept, not copied.</summary>
    public static BundleReader FromBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Parse(new PayloadSource.MemorySource(bytes));
    }

    /// <summary>Index of the main asset of that exact (lower-case) name, or -1.</summary>
    public int IndexOf(string name) => _mainByName.TryGetValue(name, out int i) ? i : -1;

    /// <summary>Reads, checks and decompresses one payload into a new array of exactly its length.</summary>
    public byte[] ReadPayload(int index)
    {
        var e = Entries[index];
        byte[] result = GC.AllocateUninitializedArray<byte>(checked((int)e.Length));
        ReadPayload(index, result);
        return result;
    }

    /// <summary>Reads, checks and decompresses one payload into <paramref name="destination"/> (exactly its length).</summary>
    public void ReadPayload(int index, Span<byte> destination)
    {
        var e = Entries[index];
        if (destination.Length != e.Length)
            throw new ArgumentException("The destination must be exactly as long as the payload.", nameof(destination));
        if (e.Compression == PayloadCompression.None)
        {
            ReadStored(e, 0, destination);
            CheckHash(e, XxHash3.HashToUInt64(destination));
            return;
        }

        byte[] stored = ArrayPool<byte>.Shared.Rent(checked((int)e.StoredLength));
        try
        {
            var span = stored.AsSpan(0, (int)e.StoredLength);
            ReadStored(e, 0, span);
            CheckHash(e, XxHash3.HashToUInt64(span));
            Inflate(e, stored, destination);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(stored);
        }
    }

    /// <summary>
    /// Reads the first bytes of an uncompressed payload without checking them; the caller must finish with
    /// <see cref="ReadRestChecked"/>, which checks the hash over both parts. Lets a texture land straight in
    /// its pixel array once its head told the size.
    /// </summary>
    internal void ReadStored(int index, Span<byte> head)
    {
        var e = Entries[index];
        if (e.Compression != PayloadCompression.None || head.Length > e.Length)
            throw new BundleFormatException(SourceName, $"asset '{e.Name}' has an unexpected payload size or compression");
        ReadStored(e, 0, head);
    }

    /// <summary>Reads the rest of a payload after <see cref="ReadStored(int, Span{byte})"/> and checks the hash of head and rest.</summary>
    internal void ReadRestChecked(int index, ReadOnlySpan<byte> head, Span<byte> rest)
    {
        var e = Entries[index];
        if (head.Length + rest.Length != e.Length)
            throw new BundleFormatException(SourceName, $"asset '{e.Name}' has an unexpected payload size");
        ReadStored(e, head.Length, rest);
        var hash = t_hash ??= new XxHash3();
        hash.Reset();
        hash.Append(head);
        hash.Append(rest);
        CheckHash(e, hash.GetCurrentHashAsUInt64());
    }

    /// <summary>
    /// Reads the uncompressed payloads of several entries, each split into a head of <paramref name="headSize"/>
    /// bytes (into <paramref name="heads"/>, one after the other) and the rest (into <paramref name="rests"/>, one
    /// after the other), with one vectored read per run of entries that lie back to back in the file; then checks
    /// each payload against its hash. A payload that fails its check gets its error in <paramref name="errors"/>
    /// and leaves the others whole; a failed read fails every payload of its run.
    /// </summary>
    internal void ReadSplitPayloads(IReadOnlyList<int> indices, int headSize, byte[] heads, Memory<byte> rests, Exception?[] errors)
    {
        const int MaxBuffersPerRead = 512; // well below the system's limit of buffers per vectored read
        var buffers = new List<Memory<byte>>(Math.Min(indices.Count * 2, MaxBuffersPerRead));
        int runStart = 0;
        long restAt = 0;
        for (int k = 0; k < indices.Count; k++)
        {
            var e = Entries[indices[k]];
            if (e.Compression != PayloadCompression.None || e.Length < headSize)
                throw new ArgumentException($"Asset '{e.Name}' is compressed or shorter than its head.", nameof(indices));
            bool joins = k > runStart && buffers.Count + 2 <= MaxBuffersPerRead &&
                Entries[indices[k - 1]].Offset + Entries[indices[k - 1]].StoredLength == e.Offset;
            if (!joins && k > runStart)
            {
                ReadRun(indices, runStart, k, buffers, errors);
                buffers.Clear();
                runStart = k;
            }
            buffers.Add(heads.AsMemory(k * headSize, headSize));
            buffers.Add(rests.Slice((int)restAt, (int)(e.Length - headSize)));
            restAt += e.Length - headSize;
        }
        if (indices.Count > runStart)
            ReadRun(indices, runStart, indices.Count, buffers, errors);

        var hash = t_hash ??= new XxHash3();
        restAt = 0;
        for (int k = 0; k < indices.Count; k++)
        {
            var e = Entries[indices[k]];
            int rest = (int)(e.Length - headSize);
            if (errors[k] is null)
            {
                hash.Reset();
                hash.Append(heads.AsSpan(k * headSize, headSize));
                hash.Append(rests.Span.Slice((int)restAt, rest));
                if (hash.GetCurrentHashAsUInt64() != e.Hash)
                    errors[k] = new BundleFormatException(SourceName, $"the payload of asset '{e.Name}' does not match its hash");
            }
            restAt += rest;
        }
    }

    private void ReadRun(IReadOnlyList<int> indices, int from, int to, List<Memory<byte>> buffers, Exception?[] errors)
    {
        try
        {
            ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
            _source.Read(_dataStart + Entries[indices[from]].Offset, buffers);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            for (int k = from; k < to; k++)
                errors[k] = ex;
        }
    }

    /// <summary>Closes the file. Reads already running finish first; later reads fail.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 0)
            _source.Dispose();
    }

    private void ReadStored(BundleEntry e, long within, Span<byte> destination)
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
        _source.Read(_dataStart + e.Offset + within, destination);
    }

    private void CheckHash(BundleEntry e, ulong actual)
    {
        if (actual != e.Hash)
            throw new BundleFormatException(SourceName, $"the payload of asset '{e.Name}' does not match its hash");
    }

    private void Inflate(BundleEntry e, byte[] stored, Span<byte> destination)
    {
        try
        {
            using var d = new DeflateStream(new MemoryStream(stored, 0, (int)e.StoredLength), CompressionMode.Decompress);
            int total = 0;
            while (total < destination.Length)
            {
                int n = d.Read(destination[total..]);
                if (n == 0)
                    break;
                total += n;
            }
            if (total != destination.Length || d.ReadByte() >= 0)
                throw new BundleFormatException(SourceName, $"asset '{e.Name}' does not decompress to its recorded length");
        }
        catch (InvalidDataException ex)
        {
            throw new BundleFormatException(SourceName, $"asset '{e.Name}' does not decompress", ex);
        }
    }

    /// <summary>Payloads may not share bytes: one stored run could otherwise stand for many large assets.</summary>
    private static void CheckNoOverlap(BundleEntry[] entries, string where)
    {
        var order = new int[entries.Length];
        for (int i = 0; i < order.Length; i++)
            order[i] = i;
        Array.Sort(order, (a, b) => entries[a].Offset.CompareTo(entries[b].Offset));
        BundleEntry? previous = null;
        foreach (int i in order)
        {
            var e = entries[i];
            if (e.StoredLength == 0)
                continue;
            if (previous is not null && e.Offset < previous.Offset + previous.StoredLength)
                throw new BundleFormatException(where, $"assets '{previous.Name}' and '{e.Name}' overlap in the data area");
            previous = e;
        }
    }

    private static BundleReader Parse(PayloadSource source)
    {
        string where = source.DisplayName;
        if (source.Length < BundleFormat.HeaderSize)
            throw new BundleFormatException(where, $"only {source.Length} bytes, shorter than a bundle header");
        Span<byte> header = stackalloc byte[BundleFormat.HeaderSize];
        source.Read(0, header);
        if (BinaryPrimitives.ReadUInt32LittleEndian(header) != BundleFormat.Magic)
            throw new BundleFormatException(where, "no bundle header at the start offset");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
        if (version != BundleFormat.Version)
            throw new BundleFormatException(where, $"format version {version}, this build reads {BundleFormat.Version}");
        var flags = (BundleFlags)BinaryPrimitives.ReadUInt16LittleEndian(header[6..]);
        uint tocLength = BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
        long dataLength = BinaryPrimitives.ReadInt64LittleEndian(header[16..]);
        ulong tocHash = BinaryPrimitives.ReadUInt64LittleEndian(header[24..]);
        if (tocLength > BundleFormat.MaxTocLength || count > BundleFormat.MaxEntries || dataLength < 0)
            throw new BundleFormatException(where, "the header holds impossible sizes");
        long expected = BundleFormat.HeaderSize + tocLength + dataLength;
        if (source.Length < expected)
            throw new BundleFormatException(where, $"truncated: {source.Length} bytes where the header announces {expected}");
        if (source.Length > expected)
            throw new BundleFormatException(where, $"{source.Length - expected} unexpected bytes after the end of the bundle");

        byte[] toc = new byte[tocLength];
        source.Read(BundleFormat.HeaderSize, toc);
        if (XxHash3.HashToUInt64(toc) != tocHash)
            throw new BundleFormatException(where, "the table of contents does not match its hash");

        try
        {
            using var r = new BinaryReader(new MemoryStream(toc), new UTF8Encoding(false, true));
            string name = r.ReadString();
            var entries = new BundleEntry[count];
            var mainByName = new Dictionary<string, int>((int)count, StringComparer.Ordinal);
            for (int i = 0; i < count; i++)
            {
                string entryName = r.ReadString();
                var kind = (AssetKind)r.ReadByte();
                int parent = r.ReadInt32();
                string internalName = r.ReadString();
                long offset = r.ReadInt64();
                long stored = r.ReadInt64();
                long length = r.ReadInt64();
                var compression = (PayloadCompression)r.ReadByte();
                ulong hash = r.ReadUInt64();
                if (entryName.Length == 0 || !Enum.IsDefined(kind) || !Enum.IsDefined(compression))
                    throw new BundleFormatException(where, $"entry {i} has an empty name, an unknown kind or an unknown compression");
                if (offset < 0 || stored < 0 || length < 0 || offset > dataLength - stored || length > int.MaxValue ||
                    (compression == PayloadCompression.None && stored != length))
                    throw new BundleFormatException(where, $"asset '{entryName}' lies outside the data area");
                if (compression == PayloadCompression.Deflate && length > InputLimits.MaxInflatedLength(stored))
                    throw new BundleFormatException(where, $"asset '{entryName}' records {length} bytes from {stored} deflated bytes, " +
                        $"more than the inflate ratio cap of {InputLimits.MaxInflateRatio} or the size cap of {InputLimits.MaxDecompressedBytes} allows");
                if (parent >= i || parent < -1 || (parent >= 0 && entries[parent].Parent >= 0))
                    throw new BundleFormatException(where, $"asset '{entryName}' names a parent that is not a main asset before it");
                if (parent < 0 && !mainByName.TryAdd(entryName, i))
                    throw new BundleFormatException(where, $"two assets are named '{entryName}'");
                entries[i] = new BundleEntry(entryName, kind, parent, internalName, offset, stored, length, compression, hash);
            }
            if (r.BaseStream.Position != toc.Length)
                throw new BundleFormatException(where, "the table of contents has trailing bytes");
            CheckNoOverlap(entries, where);
            return new BundleReader(source, name, flags, entries, BundleFormat.HeaderSize + tocLength, mainByName);
        }
        catch (Exception ex) when (ex is EndOfStreamException or DecoderFallbackException or FormatException)
        {
            throw new BundleFormatException(where, "the table of contents is cut short or garbled", ex);
        }
    }
}
