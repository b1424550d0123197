using System.Buffers.Binary;

namespace Gorsel.Engine.Assets.Decoding;

/// <summary>
/// Checks an Ogg Vorbis file before the Vorbis decoder sees it: the file is whole pages back to back, each
/// inside the file and matching its CRC, and the first logical stream opens with an identification header
/// and a comment header whose counts and lengths fit inside the packet. The decoder trusts what pages and
/// headers announce (it can wait forever for a page the file does not hold, or size an array from a comment
/// count before reading any comment), so such files are refused here. Thread-safe.
/// </summary>
public static class OggStructure
{
    private const int PageHeaderSize = 27;
    private const byte EndOfStream = 0x04;
    private const long MaxSamplesPerPacket = 4096;
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>Checks the page structure and the first two Vorbis headers.</summary>
    /// <exception cref="InvalidDataException">Names the file and the first fault found.</exception>
    public static void Check(ReadOnlySpan<byte> ogg, string what)
    {
        if (ogg.Length == 0)
            throw Bad(what, "the file is empty");
        uint serial = 0;
        int packetsDone = 0;
        var packet = new List<byte>();
        int at = 0, pages = 0;
        byte lastFlags = 0;
        long packets = 0, lastGranule = 0;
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
            if (packetsDone < 2 && pageSerial == serial)
            {
                int body = PageHeaderSize + segments;
                foreach (byte s in table)
                {
                    for (int i = 0; i < s; i++)
                        packet.Add(page[body + i]);
                    body += s;
                    if (s < 255 && packetsDone < 2)
                    {
                        CheckHeader(packet, ++packetsDone, what);
                        packet.Clear();
                    }
                }
            }
            if (pageSerial == serial)
            {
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
                    lastGranule = granule;
                }
            }
            pages++;
            at += pageLength;
        }
        if (packetsDone < 2)
            throw Bad(what, "the file ends before its Vorbis headers do");
        // A file cut at a page boundary is whole pages, but its stream never ends.
        if ((lastFlags & EndOfStream) == 0)
            throw Bad(what, "the file is cut off (its last page does not end the stream)");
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
