using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Gorsel.Engine.Compression;

namespace Gorsel.Bench.Compression;

/// <summary>
/// Decompressing and checking a 128 MiB GZip file held in memory, against a streaming GZipStream read straight into an
/// array of the known length (the baseline: the least a reader can allocate). The allocated column over 128 MiB is the
/// reader's allocation per byte of output.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 8)]
public class GZipReaderBenchmarks
{
    private const int Length = 128 << 20;

    private byte[] _packed = [];

    [GlobalSetup]
    public void SetUp()
    {
        // Half random, half runs of one byte: a patch list or an asset, not a block of zeros.
        var original = new byte[Length];
        var random = new Random(5);
        for (int i = 0; i < Length; i += 256)
        {
            if (i / 256 % 2 == 0)
                random.NextBytes(original.AsSpan(i, 256));
            else
                original.AsSpan(i, 256).Fill((byte)i);
        }
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true))
            gzip.Write(original);
        _packed = output.ToArray();
    }

    [Benchmark(Baseline = true)]
    public byte[] StreamingGZipStream()
    {
        using var gzip = new GZipStream(new MemoryStream(_packed, writable: false), CompressionMode.Decompress);
        var output = GC.AllocateUninitializedArray<byte>(Length);
        gzip.ReadExactly(output);
        return output;
    }

    [Benchmark]
    public byte[] GZipReaderDecompress() => GZipReader.Decompress(_packed, "bench", Length);
}
