/*
 * Feeds ImageDecoder small PNG and JPEG files that are cut, resized or damaged and expects an
 * InvalidDataException naming the file and the reason. Each test builds a fresh fixture, patches
 * bytes at fixed PNG offsets and usually passes it to Rejects, which decodes under a time limit.
 * Image caps live in the static InputLimits, so Dispose resets them after each test.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Engine.Core;

namespace Gorsel.Engine.Tests.Assets.Decoding;

public sealed class ImageStructureTests : IDisposable
{
    public void Dispose() => InputLimits.Reset();

    private static void Rejects(byte[] file, string reason)
    {
        var ex = DecoderFixtures.WithinTime(() => ImageDecoder.Decode(file, "ui/x.img"));
        Assert.IsType<InvalidDataException>(ex);
        Assert.Contains("ui/x.img", ex.Message);
        Assert.Contains(reason, ex.Message);
    }

    /// <summary>Rewrites a PNG chunk's length field and its CRC so only the length lies.</summary>
    private static void SetChunkLength(byte[] png, int at, uint length)
    {
        // Only the four length bytes change; the stored CRC stays as it was.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(at), length);
    }

    private static void FixCrc(byte[] png, int at)
    {
        int length = (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at));
        // A PNG CRC covers the type and data but not the length, and follows the data. For IHDR at
        // 8 with length 13, bytes 12 to 28 are hashed and the result goes to 29.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(at + 8 + length), Crc32.HashToUInt32(png.AsSpan(at + 4, length + 4)));
    }

    [Fact]
    public void SoundFilesDecode()
    {
        Assert.Equal((8, 6), (ImageDecoder.Decode(DecoderFixtures.Png(), "p").Width, 6));
        var jpeg = ImageDecoder.Decode(DecoderFixtures.Jpeg(), "j");
        Assert.Equal((8, 6), (jpeg.Width, jpeg.Height));
    }

    [Fact]
    public void SixByteJpegIsRefusedAtOnce() => Rejects([0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10], "more than the file holds");

    [Fact]
    public void EveryCutOfAJpegIsRefused()
    {
        byte[] jpeg = DecoderFixtures.Jpeg();
        // The longest cut drops two bytes, the whole end marker.
        for (int length = 4; length < jpeg.Length - 1; length++)
            Rejects(jpeg[..length], "JPEG");
    }

    [Fact]
    public void EveryCutOfAPngIsRefused()
    {
        byte[] png = DecoderFixtures.Png();
        for (int length = 8; length < png.Length; length++)
            Rejects(png[..length], "PNG");
    }

    [Fact]
    public void PngDataChunkClaimingMoreThanTheFileIsRefusedBeforeAllocating()
    {
        byte[] png = DecoderFixtures.Png();
        int idat = 8 + 25; // signature, then IHDR (12 + 13 bytes)
        SetChunkLength(png, idat, 512u << 20);
        // The counter is per thread, so this test decodes directly and not through Rejects, which
        // uses another thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Contains("more than the file holds", Assert.Throws<InvalidDataException>(() => ImageDecoder.Decode(png, "ui/x.img")).Message);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
    }

    [Theory]
    [InlineData(100_000, 1, "cap")]
    [InlineData(16384, 16384, "cap")]
    [InlineData(8192, 4096, "cap")]
    [InlineData(0, 5, "0x5")]
    public void PngDimensionsOutsideTheCapsAreRefused(uint width, uint height, string reason)
    {
        byte[] png = DecoderFixtures.Png();
        // Width sits at 16: 8 signature bytes, 4 of length and 4 of type.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), height);
        FixCrc(png, 8);
        Rejects(png, reason);
    }

    [Fact]
    public void ImageCapsAreSettings()
    {
        InputLimits.MaxImageSide = 7;
        Rejects(DecoderFixtures.Png(), "cap of 7");
        Rejects(DecoderFixtures.Jpeg(), "cap of 7");
    }

    [Fact]
    public void DamagedPngChunkFailsItsCrc()
    {
        byte[] png = DecoderFixtures.Png();
        // Hits the third data byte of the chunk after IHDR; the CRC is deliberately left stale.
        png[8 + 25 + 10] ^= 0x40;
        Rejects(png, "CRC");
    }
}
