using System.Buffers.Binary;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Engine.Core;

namespace Gorsel.Engine.Tests.Assets.Decoding;

public sealed class OggStructureTests : IDisposable
{
    private static readonly byte[] Sound = DecoderFixtures.Ogg();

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
            int segments = ogg[at + 26];
            int body = 0;
            for (int i = 0; i < segments; i++)
                body += ogg[at + 27 + i];
            at += 27 + segments + body;
        }
        return pages;
    }

    private static void FixCrc(byte[] ogg, int page)
    {
        int segments = ogg[page + 26];
        int body = 0;
        for (int i = 0; i < segments; i++)
            body += ogg[page + 27 + i];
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
        Rejects(ogg[..200], "more than the file holds");
    }

    [Fact]
    public void EveryCutAtAPageOrInsideOneIsRefused()
    {
        var pages = Pages(Sound);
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
        BinaryPrimitives.WriteInt64LittleEndian(ogg.AsSpan(last + 6), granule);
        FixCrc(ogg, last);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var ex = DecoderFixtures.WithinTime(() =>
        {
            var audio = OggDecoder.Decode(ogg, "x");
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
        Assert.Equal(3, ogg[body]);
        int vendor = (int)BinaryPrimitives.ReadUInt32LittleEndian(ogg.AsSpan(body + 7));
        BinaryPrimitives.WriteUInt32LittleEndian(ogg.AsSpan(body + 11 + vendor), 0x3FFFFFFF);
        FixCrc(ogg, second);
        Rejects(ogg, "comments");
    }

    [Fact]
    public void TheSampleCapIsASetting()
    {
        InputLimits.MaxAudioSamples = 100;
        Rejects(Sound, "cap of 100");
    }
}
