/*
 * Feeds PatchListReader.Read lists built in memory, plain or gzipped, and checks its three
 * outcomes: a parsed PatchInfo, null for a list past a limit, and InvalidDataException for damaged
 * data. The theories pass a case name, which the test turns into bytes with the small helpers.
 * Names and switch arms must stay in step, because a name without its own arm falls into the
 * default one.
 */
using System.IO.Compression;
using System.Text;
using Framework.Patch;
using Framework.Resource;
using Gorsel.Framework.Tests.Resource;
using Gorsel.Tests;

namespace Gorsel.Framework.Tests.Patch;

/// <summary>The server list read as a bounded stream: hostile lists cost little and are refused whole.</summary>
public sealed class PatchListReaderTests : AppTestBase
{
    private const int Limit = 100;

    private static readonly string Valid = TestLists.Text("ui/a.k|a|10\nui/b.k|b|20\n");

    /// <summary>
    /// Packs the parts as one gzip stream, as if they were one text. The stream has to be disposed
    /// before ToArray, since closing it writes the end of the data and the trailer (CRC, then
    /// length).
    /// </summary>
    internal static byte[] Zip(params byte[][] parts)
    {
        var output = new MemoryStream();
        using (var zip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            foreach (byte[] part in parts)
                zip.Write(part);
        }
        return output.ToArray();
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    private static byte[] Repeated(char c, int count) => Enumerable.Repeat((byte)c, count).ToArray();

    /// <summary>
    /// Pairs a case with a fragment of the message it must log. "announces 67108" is the start of
    /// 67108864, which is 64 &lt;&lt; 20.
    /// </summary>
    public static TheoryData<string, string> RefusedCases => new()
    {
        { "one field inflating to 64 MiB", "longer than 1024 characters" },
        { "separators inflating to 64 MiB", "too many for its 1 entries" },
        { "64 MiB announced honestly", "announces 67108" },
        { "more entries than the limit", $"more than {Limit} entries" },
        { "a trailer announcing 4 GiB", "announces" },
        { "sizes adding past 1 TiB", "add up to more than" },
        { "sizes wrapping round to 0", "add up to more than" },
    };

    /// <summary>
    /// The default arm is the wrapping case: two sizes of 2^63 - 1 plus 2 make 2^64, which is 0 in
    /// 64 bits, so a sum checked only at the end would pass. The 1 TiB case adds 2^39 and 2^39 + 1,
    /// one byte over. Both inflating cases announce 1000 bytes, so the trailer does not give them
    /// away.
    /// </summary>
    private static byte[] RefusedList(string kind) => kind switch
    {
        // The trailer's length is the inflated length modulo 2^32: a hostile one says whatever passes.
        "one field inflating to 64 MiB" => WithTrailerLength(Zip(Repeated('a', 64 << 20), Utf8("|0123456789abcdef0123456789abcdef|1||")), 1000),
        "separators inflating to 64 MiB" => WithTrailerLength(Zip(Utf8(TestLists.Entry("ui/a.k", "a", 1)), Repeated('|', 64 << 20)), 1000),
        "64 MiB announced honestly" => Zip(Repeated('a', 64 << 20)),
        "more entries than the limit" => Zip(Utf8(string.Concat(Enumerable.Range(0, Limit + 1).Select(i => TestLists.Entry($"f{i}", "a", 1))) + "|")),
        "a trailer announcing 4 GiB" => WithTrailerLength(Zip(Utf8(Valid)), uint.MaxValue),
        "sizes adding past 1 TiB" => Zip(Utf8(TestLists.Entry("a", "a", 1L << 39) + TestLists.Entry("b", "b", (1L << 39) + 1) + "|")),
        _ => Zip(Utf8(TestLists.Entry("a", "a", long.MaxValue) + TestLists.Entry("b", "b", long.MaxValue) + TestLists.Entry("c", "c", 2) + "|")),
    };

    /// <summary>
    /// Overwrites the gzip length field, the last four bytes, in the array it was given and returns
    /// that same array.
    /// </summary>
    private static byte[] WithTrailerLength(byte[] zip, uint length)
    {
        BitConverter.TryWriteBytes(zip.AsSpan(zip.Length - 4), length);
        return zip;
    }

    [Theory]
    [MemberData(nameof(RefusedCases))]
    public void AListPastALimitIsRefusedAfterReadingLittleOfIt(string kind, string reason)
    {
        ExpectLog(reason);
        byte[] bytes = RefusedList(kind);

        // Counting starts after the input is built, so its own 64 MiB stay out of the figure; the
        // bound is 2 MiB.
        long start = AllocationCount.Start();
        PatchInfo? list = PatchListReader.Read(bytes, "server list", Limit);
        long allocated = AllocationCount.Since(start);

        Assert.Null(list);
        Assert.True(allocated < 2 << 20, $"{allocated} bytes allocated to refuse the list");
        Assert.Contains(Log, l => l.Message.Contains("server list is refused", StringComparison.Ordinal) && l.Message.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void AListOfTheLimitsSizeIsRead()
    {
        // Exactly 100 entries, sized 0 to 99: the limit itself is still allowed.
        string text = string.Concat(Enumerable.Range(0, Limit).Select(i => TestLists.Entry($"dir/f{i}.k", $"t{i}", i))) + "|";

        PatchInfo list = PatchListReader.Read(Zip(Utf8(text)), "server list", Limit)!;

        Assert.Equal(Limit, list.Count);
        Assert.Equal(text, list.text);
    }

    public static TheoryData<string> SameListCases => new() { "plain", "gzip", "gzip with a byte-order mark" };

    [Theory]
    [MemberData(nameof(SameListCases))]
    public void PlainAndGZipListsReadAsThePlainParserReadsThem(string kind)
    {
        byte[] bytes = kind switch
        {
            "plain" => Utf8(Valid),
            "gzip" => Zip(Utf8(Valid)),
            _ => Zip([0xEF, 0xBB, 0xBF], Utf8(Valid)),
        };

        PatchInfo list = PatchListReader.Read(bytes, "server list", Limit)!;

        Assert.Equal(Valid, list.text);
        Assert.Equal(PatchInfo.Parse(Valid)!.fileList, list.fileList);
        Assert.Equal(20, list.GetItem("ui/b.k")!.size);
    }

    public static TheoryData<string> DamagedCases => new() { "cut body", "wrong CRC", "wrong length", "neither text nor GZip", "inflates to bytes that are not UTF-8" };

    [Theory]
    [MemberData(nameof(DamagedCases))]
    public void ADamagedStreamIsAnErrorNeverAShorterList(string kind)
    {
        byte[] zip = Zip(Utf8(Valid));
        // The cut drops the ten bytes before the eight-byte trailer (18 - 8). The CRC case flips
        // one bit of the first trailer byte. 0xFF cannot occur in UTF-8, and 0xC3 needs a
        // continuation byte, which 0x28 is not.
        byte[] bytes = kind switch
        {
            // The deflate data loses its end; the trailer stays.
            "cut body" => [.. zip[..^18], .. zip[^8..]],
            "wrong length" => WithTrailerLength(zip, (uint)Valid.Length - 1),
            "wrong CRC" => zip.Select((b, i) => i == zip.Length - 8 ? (byte)(b ^ 1) : b).ToArray(),
            "neither text nor GZip" => [0x41, 0xFF, 0xFE, 0x7C],
            _ => Zip([0xC3, 0x28], Utf8(Valid)),
        };

        Assert.Throws<InvalidDataException>(() => PatchListReader.Read(bytes, "server list", Limit));
    }

    [Fact]
    public void TheEntryLimitFollowsThePackageAboveAFloor()
    {
        Assert.Equal(PatchListReader.MinEntryLimit, PatchListReader.GetEntryLimit(0));
        Assert.Equal(PatchListReader.MinEntryLimit, PatchListReader.GetEntryLimit(10));
        Assert.Equal(200_000 * PatchListReader.EntriesPerPackageEntry, PatchListReader.GetEntryLimit(200_000));
        // The largest package count must not overflow the character bound into a negative number.
        Assert.True(PatchListReader.GetMaxChars(PatchListReader.GetEntryLimit(int.MaxValue)) > 0);
    }
}
