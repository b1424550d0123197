namespace Gorsel.Engine.Assets.Decoding;

/// <summary>
/// Reads a Vorbis stream's identification and setup headers far enough to bound what decoding them costs and to
/// know how many samples each audio packet yields: block sizes, and each mode's block flag. Every count the
/// setup header announces (codebook entries and dimensions, lookup values, floor and residue parts) is checked
/// against the bits left in the packet and against a total work budget before anything is sized from it, so a
/// header that is valid in form but absurd in size is refused before the decoder builds its tables from it.
/// Thread-safe (no state).
/// </summary>
public sealed class VorbisHeaders
{
    /// <summary>
    /// Codebook entries times dimensions, over all codebooks, that a setup header may ask for. The decoder
    /// spends about 60 bytes per entry; encoders write a few tens of thousands in all.
    /// </summary>
    public const long MaxCodebookValues = 1 << 19;

    private VorbisHeaders(int channels, int shortBlock, int longBlock, bool[] modeLong)
    {
        Channels = channels;
        ShortBlock = shortBlock;
        LongBlock = longBlock;
        ModeIsLong = modeLong;
    }

    /// <summary>The stream's channel count.</summary>
    public int Channels { get; }

    /// <summary>The short block size in samples.</summary>
    public int ShortBlock { get; }

    /// <summary>The long block size in samples.</summary>
    public int LongBlock { get; }

    /// <summary>For each mode, whether it uses the long block.</summary>
    public IReadOnlyList<bool> ModeIsLong { get; }

    /// <summary>
    /// The block size of an audio packet from its first bytes, or 0 when the packet is not an audio packet of
    /// this stream (empty, a header, or naming a mode that does not exist).
    /// </summary>
    public int BlockSizeOf(ReadOnlySpan<byte> packet)
    {
        if (packet.Length == 0 || (packet[0] & 1) != 0)
            return 0;
        var bits = new BitReader(packet);
        bits.Read(1);
        int mode = (int)bits.Read(ILog(ModeIsLong.Count - 1));
        if (bits.Overrun || mode >= ModeIsLong.Count)
            return 0;
        return ModeIsLong[mode] ? LongBlock : ShortBlock;
    }

    /// <summary>Reads the identification header (packet 1) and the setup header (packet 3).</summary>
    /// <exception cref="InvalidDataException">Says what in which header is wrong (without the file's name).</exception>
    public static VorbisHeaders Read(ReadOnlySpan<byte> identification, ReadOnlySpan<byte> setup)
    {
        if (identification.Length < 30 || identification[0] != 1 || !identification[1..7].SequenceEqual("vorbis"u8))
            throw new InvalidDataException("the first packet is not a Vorbis identification header");
        int channels = identification[11];
        int exponents = identification[28];
        int shortExp = exponents & 0x0F, longExp = exponents >> 4;
        if (shortExp < 6 || longExp > 13 || shortExp > longExp)
            throw new InvalidDataException($"the identification header gives block sizes 2^{shortExp} and 2^{longExp} (from 2^6 to 2^13, short first)");
        if ((identification[29] & 1) == 0)
            throw new InvalidDataException("the identification header has no framing bit");
        if (setup.Length < 7 || setup[0] != 5 || !setup[1..7].SequenceEqual("vorbis"u8))
            throw new InvalidDataException("the third packet is not a Vorbis setup header");

        var bits = new BitReader(setup[7..]);
        long budget = MaxCodebookValues;
        int codebooks = (int)bits.Read(8) + 1;
        for (int i = 0; i < codebooks; i++)
            ReadCodebook(ref bits, i, ref budget);
        int times = (int)bits.Read(6) + 1;
        for (int i = 0; i < times; i++)
        {
            if (bits.Read(16) != 0)
                throw Bad(ref bits, "a time-domain transform is not 0");
        }
        int floors = (int)bits.Read(6) + 1;
        for (int i = 0; i < floors; i++)
            ReadFloor(ref bits, codebooks);
        int residues = (int)bits.Read(6) + 1;
        for (int i = 0; i < residues; i++)
            ReadResidue(ref bits, codebooks);
        int mappings = (int)bits.Read(6) + 1;
        for (int i = 0; i < mappings; i++)
            ReadMapping(ref bits, channels, floors, residues);
        int modes = (int)bits.Read(6) + 1;
        var modeLong = new bool[modes];
        for (int i = 0; i < modes; i++)
        {
            modeLong[i] = bits.Read(1) == 1;
            if (bits.Read(16) != 0 || bits.Read(16) != 0)
                throw Bad(ref bits, $"mode {i} has a window or transform type other than 0");
            if (bits.Read(8) >= (uint)mappings)
                throw Bad(ref bits, $"mode {i} names a mapping that does not exist");
        }
        if (bits.Read(1) != 1)
            throw Bad(ref bits, "the setup header has no framing bit");
        return new VorbisHeaders(channels, 1 << shortExp, 1 << longExp, modeLong);
    }

    private static void ReadCodebook(ref BitReader bits, int index, ref long budget)
    {
        if (bits.Read(24) != 0x564342)
            throw Bad(ref bits, $"codebook {index} does not start with its sync pattern");
        long dimensions = bits.Read(16);
        long entries = bits.Read(24);
        if (bits.Overrun)
            throw Bad(ref bits, $"codebook {index} is cut short");
        // Each entry costs the decoder a table slot and each value a float: refuse sizes before anything is
        // built from them.
        budget -= entries * Math.Max(1, dimensions);
        if (budget < 0)
            throw Bad(ref bits, $"codebook {index} has {entries} entries of {dimensions} dimensions, more than a setup header may ask for");
        // One bit at least per entry: an unordered book writes each length, and an ordered one that packs
        // millions of entries into a few bits is no book an encoder writes.
        if (entries > bits.Left)
            throw Bad(ref bits, $"codebook {index} announces {entries} entries, more than its packet holds");
        bool ordered = bits.Read(1) == 1;
        if (!ordered)
        {
            bool sparse = bits.Read(1) == 1;
            for (long e = 0; e < entries && !bits.Overrun; e++)
            {
                if (!sparse || bits.Read(1) == 1)
                    bits.Read(5);
            }
        }
        else
        {
            long current = 0;
            bits.Read(5);
            // Each count takes at least one bit, so the loop ends with the packet at the latest.
            while (current < entries && !bits.Overrun)
            {
                current += bits.Read(ILog(entries - current));
                if (current > entries)
                    throw Bad(ref bits, $"codebook {index}'s ordered lengths cover more than its {entries} entries");
            }
        }
        uint lookup = bits.Read(4);
        if (lookup > 2)
            throw Bad(ref bits, $"codebook {index} has lookup type {lookup}");
        if (lookup > 0)
        {
            bits.Read(32);
            bits.Read(32);
            int valueBits = (int)bits.Read(4) + 1;
            bits.Read(1);
            long values = lookup == 1 ? Lookup1Values(entries, dimensions) : entries * dimensions;
            if (values * valueBits > bits.Left)
                throw Bad(ref bits, $"codebook {index} announces {values} lookup values, more than its packet holds");
            bits.Skip(values * valueBits);
        }
        if (bits.Overrun)
            throw Bad(ref bits, $"codebook {index} runs past the setup header");
    }

    private static void ReadFloor(ref BitReader bits, int codebooks)
    {
        uint type = bits.Read(16);
        if (type == 0)
        {
            bits.Read(8);
            bits.Read(16);
            bits.Read(16);
            bits.Read(6);
            bits.Read(8);
            int books = (int)bits.Read(4) + 1;
            for (int i = 0; i < books; i++)
                CheckBook(ref bits, bits.Read(8), codebooks);
            return;
        }
        if (type != 1)
            throw Bad(ref bits, $"a floor has type {type}");
        int partitions = (int)bits.Read(5);
        var classOf = new int[partitions];
        int maxClass = -1;
        for (int i = 0; i < partitions; i++)
        {
            classOf[i] = (int)bits.Read(4);
            maxClass = Math.Max(maxClass, classOf[i]);
        }
        var dimensions = new int[maxClass + 1];
        for (int c = 0; c <= maxClass; c++)
        {
            dimensions[c] = (int)bits.Read(3) + 1;
            int subclasses = (int)bits.Read(2);
            if (subclasses > 0)
                CheckBook(ref bits, bits.Read(8), codebooks);
            for (int s = 0; s < 1 << subclasses; s++)
            {
                uint book = bits.Read(8);
                if (book > 0)
                    CheckBook(ref bits, book - 1, codebooks);
            }
        }
        bits.Read(2);
        int rangeBits = (int)bits.Read(4);
        long points = 2;
        for (int i = 0; i < partitions; i++)
            points += dimensions[classOf[i]];
        if (points > 65)
            throw Bad(ref bits, $"a floor has {points} points (at most 65)");
        bits.Skip((points - 2) * rangeBits);
    }

    private static void ReadResidue(ref BitReader bits, int codebooks)
    {
        uint type = bits.Read(16);
        if (type > 2)
            throw Bad(ref bits, $"a residue has type {type}");
        uint begin = bits.Read(24), end = bits.Read(24);
        bits.Read(24);
        if (end < begin)
            throw Bad(ref bits, "a residue ends before it begins");
        int classifications = (int)bits.Read(6) + 1;
        CheckBook(ref bits, bits.Read(8), codebooks);
        var cascade = new int[classifications];
        for (int i = 0; i < classifications; i++)
        {
            int low = (int)bits.Read(3);
            int high = bits.Read(1) == 1 ? (int)bits.Read(5) : 0;
            cascade[i] = (high << 3) | low;
        }
        for (int i = 0; i < classifications; i++)
        {
            for (int b = 0; b < 8; b++)
            {
                if ((cascade[i] & (1 << b)) != 0)
                    CheckBook(ref bits, bits.Read(8), codebooks);
            }
        }
    }

    private static void ReadMapping(ref BitReader bits, int channels, int floors, int residues)
    {
        if (bits.Read(16) != 0)
            throw Bad(ref bits, "a mapping has a type other than 0");
        int submaps = bits.Read(1) == 1 ? (int)bits.Read(4) + 1 : 1;
        if (bits.Read(1) == 1)
        {
            int steps = (int)bits.Read(8) + 1;
            int width = ILog(channels - 1);
            for (int i = 0; i < steps; i++)
            {
                uint magnitude = bits.Read(width), angle = bits.Read(width);
                if (magnitude == angle || magnitude >= channels || angle >= channels)
                    throw Bad(ref bits, "a mapping couples channels that do not exist");
            }
        }
        if (bits.Read(2) != 0)
            throw Bad(ref bits, "a mapping's reserved bits are set");
        if (submaps > 1)
        {
            for (int c = 0; c < channels; c++)
            {
                if (bits.Read(4) >= submaps)
                    throw Bad(ref bits, "a mapping sends a channel to a submap that does not exist");
            }
        }
        for (int s = 0; s < submaps; s++)
        {
            bits.Read(8);
            if (bits.Read(8) >= floors || bits.Read(8) >= residues)
                throw Bad(ref bits, "a mapping names a floor or residue that does not exist");
        }
    }

    private static void CheckBook(ref BitReader bits, uint book, int codebooks)
    {
        if (book >= codebooks)
            throw Bad(ref bits, $"codebook {book} is named but the header has {codebooks}");
    }

    // The largest r with r^dimensions <= entries.
    private static long Lookup1Values(long entries, long dimensions)
    {
        if (dimensions == 0)
            return 0;
        long r = (long)Math.Floor(Math.Pow(entries, 1.0 / dimensions));
        while (r > 0 && Math.Pow(r, dimensions) > entries)
            r--;
        while (Math.Pow(r + 1, dimensions) <= entries)
            r++;
        return r;
    }

    private static int ILog(long x)
    {
        int n = 0;
        while (x > 0)
        {
            n++;
            x >>= 1;
        }
        return n;
    }

    private static InvalidDataException Bad(ref BitReader bits, string reason) =>
        new(bits.Overrun ? "the setup header is cut short" : reason);

    /// <summary>Vorbis bit packing: least significant bit of each byte first. Reads past the end give zeros and set <see cref="Overrun"/>.</summary>
    private ref struct BitReader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private long _bit;

        public readonly bool Overrun => _bit > _data.Length * 8L;

        public readonly long Left => Math.Max(0, _data.Length * 8L - _bit);

        public uint Read(int count)
        {
            uint value = 0;
            for (int i = 0; i < count; i++)
            {
                long at = _bit++;
                if (at < _data.Length * 8L && (_data[(int)(at >> 3)] & (1 << (int)(at & 7))) != 0)
                    value |= 1u << i;
            }
            return value;
        }

        public void Skip(long count) => _bit += count;
    }
}
