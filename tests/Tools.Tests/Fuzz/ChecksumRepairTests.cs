using System.Buffers.Binary;
using Gorsel.Engine.Assets.Bundles;
using Gorsel.Tools.Fuzz;

namespace Gorsel.Tools.Tests.Fuzz;

/// <summary>The checksum repair walks mutated bundles whose entry fields point anywhere, and leaves them be.</summary>
public sealed class ChecksumRepairTests
{
    private static readonly string Root = SeedCorpus.FindRoot(AppContext.BaseDirectory);

    [Theory]
    [InlineData(long.MaxValue, 16L, false)]
    [InlineData(long.MaxValue, 125L, true)]
    [InlineData(long.MaxValue - 40, 16L, true)]
    [InlineData(0L, long.MaxValue, false)]
    [InlineData(8L, long.MaxValue - 4, true)]
    [InlineData(long.MinValue, 16L, true)]
    public void AnEntryWhoseOffsetWrapsPastTheFilesEndIsLeftAsItIs(long offset, long stored, bool tableLongerThanFile)
    {
        byte[] bundle = FuzzTargets.Get("bundle").Seeds(Root)[0].ToArray();
        int at = BundleRehash.FindEntries(bundle)[0];
        // A table length past the file's end puts the data area after it: offsets must not wrap back in.
        if (tableLongerThanFile)
            BinaryPrimitives.WriteUInt32LittleEndian(bundle.AsSpan(8), (uint)bundle.Length + 65000);
        BinaryPrimitives.WriteInt64LittleEndian(bundle.AsSpan(at), offset);
        BinaryPrimitives.WriteInt64LittleEndian(bundle.AsSpan(at + 8), stored);
        byte[] before = bundle.AsSpan(at, BundleRehash.HashFromOffsetField + 8).ToArray();

        Assert.True(ChecksumRepair.Repair(bundle, isBundle: true));
        BundleRehash.Rehash(bundle);

        Assert.Equal(before, bundle.AsSpan(at, BundleRehash.HashFromOffsetField + 8).ToArray());
    }
}
