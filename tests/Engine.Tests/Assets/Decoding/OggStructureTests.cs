/*
 * Patches a real Ogg Vorbis sound byte by byte and checks that OggDecoder refuses the damage, or
 * decodes it without trusting the false claim. Pages and SetupPacket find the bytes to change, and
 * FixCrc then renews the page checksum so that the decoder gets as far as the patched field.
 * Rejects decodes under a time limit and checks the message for the file name and the reason. One
 * test decodes fresh ffmpeg output instead, to show that valid files still pass.
 */
using System.Buffers.Binary;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Engine.Core;

namespace Gorsel.Engine.Tests.Assets.Decoding;

public sealed class OggStructureTests : IDisposable
{
    /// <summary>
    /// Shared by all tests of the class, so a test must clone it before changing bytes.
    /// </summary>
    private static readonly byte[] Sound = DecoderFixtures.Ogg();

    /// <summary>
    /// The sample cap is static state and would otherwise carry over into later tests.
    /// </summary>
    public void Dispose() => InputLimits.Reset();

    private static InvalidDataException Rejects(byte[] file, string reason)
    {
        var ex = DecoderFixtures.WithinTime(() => OggDecoder.Decode(file, "sfx/x.ogg"));
        var invalid = Assert.IsType<InvalidDataException>(ex);
        Assert.Contains("sfx/x.ogg", ex.Message);
        Assert.Contains(reason, ex.Message);
        return invalid;
    }

    /// <summary>Start of each page.</summary>
    private static List<int> Pages(byte[] ogg)
    {
        var pages = new List<int>();
        for (int at = 0; at < ogg.Length;)
        {
            pages.Add(at);
            // A page is a 27-byte header whose last byte counts the segments, one size byte per
            // segment, then the body. With 2 segments of 255 and 40 the next page starts 27 + 2 +
            // 295 = 324 bytes on.
            int segments = ogg[at + 26];
            int body = 0;
            for (int i = 0; i < segments; i++)
                body += ogg[at + 27 + i];
            at += 27 + segments + body;
        }
        return pages;
    }

    /// <summary>
    /// Must run after the last edit to the page, and the segment sizes must be right by then, as
    /// they set the range that is hashed.
    /// </summary>
    private static void FixCrc(byte[] ogg, int page)
    {
        int segments = ogg[page + 26];
        int body = 0;
        for (int i = 0; i < segments; i++)
            body += ogg[page + 27 + i];
        // The copy still holds the old checksum at 22 to 25, a field the Ogg format counts as zero
        // when hashing.
        byte[] copy = ogg[page..(page + 27 + segments + body)];
        BinaryPrimitives.WriteUInt32LittleEndian(ogg.AsSpan(page + 22), OggStructure.Crc(copy));
    }

    [Fact]
    public void TheSampleSoundDecodes()
    {
        var audio = OggDecoder.Decode(Sound, "x");
        Assert.True(audio.Samples.Length > 1000);
    }

    [Fact]
    public void AFirstPageAnnouncingMoreThanTheFileHoldsIsRefused()
    {
        byte[] ogg = (byte[])Sound.Clone();
        ogg[27] = 255; // the first page's one segment grows past the file
        // The page now claims 27 + 1 + 255 = 283 bytes, so the file is cut to 200 to make that too
        // many. The checksum is not renewed, so the size has to be checked first.
        Rejects(ogg[..200], "more than the file holds");
    }

    [Fact]
    public void EveryCutAtAPageOrInsideOneIsRefused()
    {
        var pages = Pages(Sound);
        // The first page start is skipped because it would give an empty file. The extra lengths
        // cut inside the first page's header, inside its body and just before the last byte.
        foreach (int length in pages.Skip(1).Concat([10, 40, Sound.Length - 1]))
            Rejects(Sound[..length], "sfx/x.ogg");
    }

    [Theory]
    [InlineData(1L << 28)]
    [InlineData(1L << 40)]
    [InlineData(-2L)]
    public void AHugeLastGranuleNeitherAllocatesForItNorChangesTheSound(long granule)
    {
        int expected = OggDecoder.Decode(Sound, "x").Samples.Length;
        byte[] ogg = (byte[])Sound.Clone();
        int last = Pages(ogg)[^1];
        // The granule position, a signed 64-bit count, lies 6 bytes into the page header; on the
        // last page it states where the sound ends.
        BinaryPrimitives.WriteInt64LittleEndian(ogg.AsSpan(last + 6), granule);
        FixCrc(ogg, last);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var ex = DecoderFixtures.WithinTime(() =>
        {
            var audio = OggDecoder.Decode(ogg, "x");
            // A failed range check throws on the decode thread, comes back as ex and fails the
            // type check below, since it is no InvalidDataException.
            Assert.InRange(audio.Samples.Length, 0, expected + 8192); // at most the untrimmed last block more
        });
        // Refusing the file is as good as ignoring the claim.
        Assert.True(ex is null or InvalidDataException, ex?.ToString());
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 << 20);
    }

    [Fact]
    public void ACommentCountBeyondThePacketIsRefused()
    {
        byte[] ogg = (byte[])Sound.Clone();
        int second = Pages(ogg)[1];
        int body = second + 27 + ogg[second + 26];
        // Packet type 3 is the comment header. After the type byte and the six letters "vorbis"
        // comes the vendor length at 7, then the vendor text at 11, then the comment count.
        Assert.Equal(3, ogg[body]);
        int vendor = (int)BinaryPrimitives.ReadUInt32LittleEndian(ogg.AsSpan(body + 7));
        BinaryPrimitives.WriteUInt32LittleEndian(ogg.AsSpan(body + 11 + vendor), 0x3FFFFFFF);
        FixCrc(ogg, second);
        Rejects(ogg, "comments");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ALastGranuleTrimmingIntoThePacketsBeforeTheLastIsRefused(int samplesBack)
    {
        // The sample's audio packets yield 512 samples each after the first; trimming more than the last
        // packet's samples made the decoder loop for ever.
        byte[] ogg = (byte[])Sound.Clone();
        int last = Pages(ogg)[^1];
        long granule = BinaryPrimitives.ReadInt64LittleEndian(ogg.AsSpan(last + 6));
        // The largest multiple of 512 below the granule, which is where the last packet's samples
        // begin: 1300 gives 1024, and 1024 gives 512. One sample less reaches into the packet
        // before.
        long beforeLast = granule / 512 * 512 - (granule % 512 == 0 ? 512 : 0);
        BinaryPrimitives.WriteInt64LittleEndian(ogg.AsSpan(last + 6), samplesBack == 0 ? 0 : beforeLast - samplesBack);
        FixCrc(ogg, last);
        Rejects(ogg, "before the");
    }

    [Fact]
    public void ALastGranuleTrimmingWithinTheLastPacketDecodesToIt()
    {
        byte[] ogg = (byte[])Sound.Clone();
        int last = Pages(ogg)[^1];
        long granule = BinaryPrimitives.ReadInt64LittleEndian(ogg.AsSpan(last + 6));
        // Keeps one sample of the last packet, so 1300 becomes 1025. Comparing this with
        // Samples.Length relies on the sample being mono, as Samples counts every channel.
        long trimmed = granule / 512 * 512 + 1;
        BinaryPrimitives.WriteInt64LittleEndian(ogg.AsSpan(last + 6), trimmed);
        FixCrc(ogg, last);
        Assert.Equal(trimmed, OggDecoder.Decode(ogg, "x").Samples.Length);
    }

    [Theory]
    [InlineData(0xFFFFFF, false)]
    [InlineData(0xFFFFFF, true)]
    [InlineData(0x100000, true)]
    public void ACodebookAskingForMoreEntriesThanItsPacketHoldsIsRefusedBeforeTablesAreBuilt(int entries, bool ordered)
    {
        byte[] ogg = (byte[])Sound.Clone();
        var (page, setup) = SetupPacket(ogg);
        // The first codebook: sync (3 bytes), dimensions (2), entries (3), then the ordered flag.
        int book = setup + 8;
        // The entry count is 24 bits, low byte first.
        ogg[book + 5] = (byte)entries;
        ogg[book + 6] = (byte)(entries >> 8);
        ogg[book + 7] = (byte)(entries >> 16);
        // Vorbis fills bytes from the lowest bit, so the flag is bit 0.
        if (ordered)
            ogg[book + 8] |= 1;
        FixCrc(ogg, page);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Rejects(ogg, "codebook 0");
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
    }

    [Theory]
    [InlineData(0x5B, "block sizes")] // 2^11 short, 2^5 long
    [InlineData(0xE6, "block sizes")] // 2^6 short, 2^14 long
    public void AnIdentificationHeaderWithImpossibleBlockSizesIsRefused(byte exponents, string reason)
    {
        byte[] ogg = (byte[])Sound.Clone();
        // 28 bytes of page header and segment table, then 28 into the packet, where the low four
        // bits give the short exponent and the high four the long one.
        ogg[28 + 28] = exponents;
        FixCrc(ogg, 0);
        Rejects(ogg, reason);
    }

    [Fact]
    public void FilesOfTheEncoderAtItsQualityExtremesDecode()
    {
        // Real encoder output, mono to 5.1 and 8 to 96 kHz: the header checks refuse none of it.
        string dir = Directory.CreateTempSubdirectory("gorsel-ogg").FullName;
        try
        {
            foreach (var (quality, channels, rate) in new[] { (-1, 1, 8000), (10, 2, 44100), (3, 6, 96000) })
            {
                string file = Path.Combine(dir, $"q{quality}.ogg");
                // Needs ffmpeg with libvorbis on the path; without it the test fails.
                var ffmpeg = System.Diagnostics.Process.Start("ffmpeg", ["-v", "quiet", "-f", "lavfi", "-i", $"anoisesrc=d=1.2:c=pink:r={rate}",
                    "-ac", $"{channels}", "-c:a", "libvorbis", "-q:a", $"{quality}", "-y", file])!;
                ffmpeg.WaitForExit();
                Assert.Equal(0, ffmpeg.ExitCode);
                var audio = OggDecoder.Decode(File.ReadAllBytes(file), file);
                Assert.Equal(channels, audio.Channels);
                // 1.2 seconds should give rate * channels * 1.2 samples, 9600 for the first case;
                // the margin allows for encoder padding.
                Assert.InRange(audio.Samples.Length, (int)(rate * channels * 1.1), (int)(rate * channels * 1.3));
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    // The page holding the setup header (the third packet, after the comment header on the second page) and
    // where the packet starts.
    private static (int Page, int Setup) SetupPacket(byte[] ogg)
    {
        int page = Pages(ogg)[1];
        int segments = ogg[page + 26];
        int body = page + 27 + segments;
        int comment = 0, i = 0;
        // A size of 255 means that the packet goes on, and the first smaller one ends it: 255,
        // 255, 40 is a packet of 550 bytes.
        while (ogg[page + 27 + i] == 255)
            comment += ogg[page + 27 + i++];
        comment += ogg[page + 27 + i];
        // Type 5 marks the setup header, so a sample laid out differently stops here and is not
        // patched in the wrong place.
        Assert.Equal(5, ogg[body + comment]);
        return (page, body + comment);
    }

    [Fact]
    public void TheSampleCapIsASetting()
    {
        InputLimits.MaxAudioSamples = 100;
        Rejects(Sound, "cap of 100");
    }
}
