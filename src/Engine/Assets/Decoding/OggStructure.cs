using System.Buffers.Binary;

namespace Gorsel.Engine.Assets.Decoding;

/// <summary>
/// Checks an Ogg Vorbis file before the Vorbis decoder sees it: the file is whole pages back to back, each
/// inside the file and matching its CRC; the first logical stream opens with an identification header, a
/// comment header whose counts and lengths fit inside the packet, and a setup header whose codebooks, floors,
/// residues, mappings and modes fit inside it and within a work budget (<see cref="VorbisHeaders"/>); and its
/// granule positions never go back, never claim more than the packets can yield, and never end before the
/// samples of all but the last packet. The decoder trusts what pages and headers announce (it can wait forever
/// for a page the file does not hold, loop for ever trimming more than the last packet, build tables of millions
/// of entries from a few bytes, or size an array from a comment count before reading any comment), so such files
/// are refused here. Work and memory are linear in the file's size. Thread-safe.
/// </summary>
public static class OggStructure
{
    private const int PageHeaderSize = 27;
    private const byte EndOfStream = 0x04;
    private const long MaxSamplesPerPacket = 4096;
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>Checks the page structure, the three Vorbis headers and the granule positions.</summary>
    /// <returns>The stream's channel count and the samples per channel its packets yield.</returns>
    /// <exception cref="InvalidDataException">Names the file and the first fault found.</exception>
    public static OggSummary Check(ReadOnlySpan<byte> ogg, string what)
    {
        if (ogg.Length == 0)
            throw Bad(what, "the file is empty");
        uint serial = 0;
        int packetsDone = 0;
        var packet = new List<byte>();
        byte[]? identification = null;
        VorbisHeaders? headers = null;
        int at = 0, pages = 0;
        byte lastFlags = 0;
        long packets = 0, lastGranule = 0;
        // Samples per channel the audio packets yield: after every packet so far, and before the last one.
        long samples = 0, samplesBeforeLast = 0;
        int previousBlock = 0;
        bool packetOpen = false;
        byte packetFirst = 0;
        while (at < ogg.Length)
        {
            if (ogg.Length - at < PageHeaderSize || !ogg[at..].StartsWith("OggS"u8))
                throw Bad(what, ogg.Length - at < PageHeaderSize ? $"the file is cut off inside the page at byte {at}" : $"no Ogg page at byte {at}");
            if (ogg[at + 4] != 0)
                throw Bad(what, $"the page at byte {at} has stream version {ogg[at + 4]}");
            int segments = ogg[at + 26];
            if (ogg.Length - at - PageHeaderSize < segments)
                throw Bad(what, $"the file is cut off inside the page at byte {at}");
            var table = ogg.Slice(at + PageHeaderSize, segments);
            int bodyLength = 0;
            foreach (byte s in table)
                bodyLength += s;
            int pageLength = PageHeaderSize + segments + bodyLength;
            if (pageLength > ogg.Length - at)
                throw Bad(what, $"the page at byte {at} announces {pageLength} bytes, more than the file holds");
            var page = ogg.Slice(at, pageLength);
            if (Crc(page) != BinaryPrimitives.ReadUInt32LittleEndian(page[22..]))
                throw Bad(what, $"the page at byte {at} does not match its CRC");

            uint pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(page[14..]);
            if (pages == 0)
                serial = pageSerial;
            if (pageSerial == serial)
            {
                int body = PageHeaderSize + segments;
                foreach (byte s in table)
                {
                    var segment = page.Slice(body, s);
                    body += s;
                    if (packetsDone < 3)
                    {
                        for (int i = 0; i < segment.Length; i++)
                            packet.Add(segment[i]);
                        if (s == 255)
                            continue;
                        packetsDone++;
                        var whole = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(packet);
                        if (packetsDone <= 2)
                            CheckHeader(packet, packetsDone, what);
                        if (packetsDone == 1)
                            identification = whole.ToArray();
                        else if (packetsDone == 3)
                            headers = ReadHeaders(identification!, whole, what);
                        packet.Clear();
                        continue;
                    }
                    // An audio packet: its first byte names its mode, so its block size.
                    if (!packetOpen && s > 0)
                        packetFirst = segment[0];
                    packetOpen |= s > 0;
                    if (s == 255)
                        continue;
                    int block = packetOpen ? headers!.BlockSizeOf([packetFirst]) : 0;
                    if (block > 0)
                    {
                        // A packet yields the second half of the block before it and the first half of its own.
                        samplesBeforeLast = samples;
                        if (previousBlock > 0)
                            samples += previousBlock / 4 + block / 4;
                        previousBlock = block;
                    }
                    packetOpen = false;
                }

                lastFlags = page[5];
                foreach (byte seg in table)
                {
                    if (seg < 255)
                        packets++;
                }
                // A Vorbis packet yields at most half of the largest block (8192 samples), so a granule
                // position past what the packets so far can yield, or one going back, is a forged one
                // (the decoder would wait for samples that never come).
                long granule = BinaryPrimitives.ReadInt64LittleEndian(page[6..]);
                if (granule != -1)
                {
                    if (granule < lastGranule || granule > packets * MaxSamplesPerPacket)
                        throw Bad(what, $"the page at byte {at} gives the granule position {granule}, which its {packets} packets cannot reach");
                    // The last page may trim the end of the stream, but only within its last packet: a trim
                    // into the packets before makes the decoder loop for ever.
                    if ((lastFlags & EndOfStream) != 0 && headers != null && granule < samplesBeforeLast)
                        throw Bad(what, $"the last page gives the granule position {granule}, before the {samplesBeforeLast} samples of the packets ahead of its last");
                    lastGranule = granule;
                }
            }
            pages++;
            at += pageLength;
        }
        if (packetsDone < 3)
            throw Bad(what, "the file ends before its Vorbis headers do");
        // A file cut at a page boundary is whole pages, but its stream never ends.
        if ((lastFlags & EndOfStream) == 0)
            throw Bad(what, "the file is cut off (its last page does not end the stream)");
        return new OggSummary(headers!.Channels, samples);
    }

    private static VorbisHeaders ReadHeaders(byte[] identification, ReadOnlySpan<byte> setup, string what)
    {
        try
        {
            return VorbisHeaders.Read(identification, setup);
        }
        catch (InvalidDataException ex)
        {
            throw Bad(what, ex.Message);
        }
    }

    private static void CheckHeader(List<byte> packet, int number, string what)
    {
        var p = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(packet);
        if (p.Length < 7 || p[0] != (number == 1 ? 1 : 3) || !p[1..7].SequenceEqual("vorbis"u8))
            throw Bad(what, number == 1 ? "the first packet is not a Vorbis identification header" : "the second packet is not a Vorbis comment header");
        if (number == 1)
        {
            if (p.Length < 30)
                throw Bad(what, "the identification header is too short");
            int channels = p[11];
            uint rate = BinaryPrimitives.ReadUInt32LittleEndian(p[12..]);
            if (channels == 0 || rate == 0 || rate > 768_000)
                throw Bad(what, $"the identification header gives {channels} channels at {rate} Hz");
            return;
        }
        // Comment header: vendor length and text, a comment count, then each comment's length and text.
        long rest = p.Length - 7;
        int at = 7;
        if (!Skip(p, ref at, ref rest))
            throw Bad(what, "the comment header's vendor text runs past its packet");
        if (rest < 4)
            throw Bad(what, "the comment header is cut short");
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(p[at..]);
        at += 4;
        rest -= 4;
        if (count > rest / 4)
            throw Bad(what, $"the comment header announces {count} comments, more than its {p.Length} bytes can hold");
        for (uint i = 0; i < count; i++)
        {
            if (!Skip(p, ref at, ref rest))
                throw Bad(what, $"comment {i + 1} runs past the comment header");
        }
    }

    private static bool Skip(ReadOnlySpan<byte> p, ref int at, ref long rest)
    {
        if (rest < 4)
            return false;
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(p[at..]);
        if (length > rest - 4)
            return false;
        at += 4 + (int)length;
        rest -= 4 + length;
        return true;
    }

    /// <summary>The Ogg page CRC (polynomial 0x04C11DB7, not reflected, zero start) with the CRC field read as zero.</summary>
    internal static uint Crc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            byte b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ CrcTable[(crc >> 24) ^ b];
        }
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++)
                r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            table[i] = r;
        }
        return table;
    }

    private static InvalidDataException Bad(string what, string reason) => new($"Audio '{what}': {reason}.");
}
