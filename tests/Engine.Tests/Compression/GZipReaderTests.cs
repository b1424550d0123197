/*
 * Tests that GZipReader either returns the whole content or throws an InvalidDataException naming
 * the source. Pack makes real gzip streams with the platform's GZipStream, and the tests then cut,
 * alter or extend the bytes; Rejects checks the exception type and the name in one place. Later
 * tests measure the bytes allocated on the current thread, to show that neither a false length nor
 * a huge expansion costs much memory. InputLimits is static, so Dispose puts its defaults back.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Gorsel.Engine.Compression;
using Gorsel.Engine.Core;

namespace Gorsel.Engine.Tests.Compression;

public sealed class GZipReaderTests : IDisposable
{
    private static readonly byte[] Text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("name|md5|size\n", 40)));

    public void Dispose() => InputLimits.Reset();

    private static byte[] Pack(byte[] data)
    {
        using var output = new MemoryStream();
        // The inner using must close before ToArray, since the last block and the trailer are
        // written when the GZipStream is disposed.
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(data);
        return output.ToArray();
    }

    /// <summary>
    /// A cap of -1 leaves the limit to InputLimits.MaxDecompressedBytes.
    /// </summary>
    private static InvalidDataException Rejects(byte[] data, long cap = -1)
    {
        var ex = Assert.Throws<InvalidDataException>(() => GZipReader.Decompress(data, "files.txt.gz", cap));
        Assert.Contains("'files.txt.gz'", ex.Message);
        return ex;
    }

    [Fact]
    public void WholeStreamDecompresses() => Assert.Equal(Text, GZipReader.Decompress(Pack(Text), "x"));

    [Fact]
    public void EveryCutOfAStreamIsAnError()
    {
        byte[] whole = Pack(Text);
        // Starts at 0, so empty input is an error too and not an empty result.
        for (int length = 0; length < whole.Length; length++)
            Rejects(whole[..length]);
    }

    [Theory]
    [InlineData(-8, "CRC")] // a byte of the CRC
    [InlineData(-4, "records")] // a byte of the length
    [InlineData(-1, "")] // the top byte of the length: more than the body can hold
    [InlineData(12, "")] // a byte of the deflate data
    public void ADamagedByteIsAnError(int at, string reason)
    {
        byte[] data = Pack(Text);
        // A negative index counts from the end, where gzip keeps 4 bytes of CRC and then 4 of
        // length, low byte first. XOR with a value that is not zero is certain to change the byte.
        data[at < 0 ? data.Length + at : at] ^= 0x5A;
        Assert.Contains(reason, Rejects(data).Message);
    }

    [Fact]
    public void HeaderFieldsAreSkippedAndTheirTruncationCaught()
    {
        byte[] plain = Pack(Text);
        // Optional fields follow the fixed 10-byte header: first the name, then the comment, both
        // ended by a zero byte.
        byte[] named = [.. plain[..10], .. "list.txt\0"u8, .. "made here\0"u8, .. plain[10..]];
        // The flags byte must announce both fields (0x08 name, 0x10 comment), or their text would
        // be read as deflate data.
        named[3] = 0x08 | 0x10;
        Assert.Equal(Text, GZipReader.Decompress(named, "x"));
        Rejects(named[..15]);
        Rejects([.. named[..15], 0, 0, 0, 0, 0, 0, 0, 0]); // name cut, no terminator before the trailer
    }

    [Fact]
    public void OutputPastTheCapIsAnError()
    {
        byte[] zeros = Pack(new byte[100_000]);
        // The cap is inclusive: exactly 100,000 bytes pass, while a cap of 99,999 fails.
        Assert.Equal(100_000, GZipReader.Decompress(zeros, "x", 100_000).Length);
        Assert.Contains("cap", Rejects(zeros, 99_999).Message);
        InputLimits.MaxDecompressedBytes = 50_000;
        Assert.Contains("cap", Rejects(zeros).Message);
    }

    [Fact]
    public void AnAnnouncedHugeLengthFailsBeforeAllocating()
    {
        byte[] data = Pack(Text);
        // The trailer now claims 4,294,967,295 bytes for a 560-byte text; under 1 MiB may be
        // allocated before the refusal.
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(data.Length - 4), uint.MaxValue);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Rejects(data);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
    }

    [Fact]
    public void ABombStopsAtTheCapWithoutAllocatingPastIt()
    {
        // 64 MiB of zeros in about 64 KB, with a trailer that tells the truth modulo 2^32.
        byte[] bomb = Pack(new byte[64 << 20]);
        InputLimits.MaxDecompressedBytes = 1 << 20;
        // Counted from after the packing, so the 64 MiB source array is left out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Contains("1048576", Rejects(bomb).Message);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 8 << 20);
    }

    [Theory]
    [InlineData(8 << 20)]
    [InlineData((8 << 20) + 12345)]
    public void AStreamIsDecompressedIntoOneArrayOfItsOwnLength(int length)
    {
        // Seeded with the length, so each run packs the same bytes.
        var random = new Random(length);
        byte[] original = new byte[length];
        // Half random, half runs: compressible, but not to nothing.
        for (int i = 0; i < length; i += 64)
        {
            // The length with 12345 added is no multiple of 64: its last block has 57 bytes, hence
            // the Math.Min.
            if (i / 64 % 2 == 0)
                random.NextBytes(original.AsSpan(i, Math.Min(64, length - i)));
        }
        byte[] packed = Pack(original);
        // A first call takes one-time allocations out of the measurement.
        GZipReader.Decompress(Pack(Text), "warm-up");

        long before = GC.GetAllocatedBytesForCurrentThread();
        byte[] result = GZipReader.Decompress(packed, "x");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(original, result);
        // The 5 % margin allows 8,808,038 bytes for 8 MiB of output, too little for a second copy
        // or a buffer that grows by doubling.
        Assert.True(allocated <= length * 105L / 100, $"{allocated} bytes allocated for {length} bytes of output ({(double)allocated / length:F2}x)");
    }
}
