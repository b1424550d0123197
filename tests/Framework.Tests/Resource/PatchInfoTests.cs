using Framework.Resource;

namespace Gorsel.Framework.Tests.Resource;

public sealed class PatchInfoTests : IDisposable
{
    private readonly ResourceTestScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Theory]
    [InlineData("a.k|aa|100\nb.k|bb|50\n")]
    [InlineData("a.k|aa|100\r\nb.k|bb|50")]
    [InlineData("a.k|aa|100|b.k|bb|50|")]
    [InlineData("a.k|aa|100|b.k|bb|50||")]
    public void LinesAndFlatFormsGiveTheSameList(string text)
    {
        var info = PatchInfo.Parse(text, "patch_info");
        Assert.Equal(new[] { "a.k", "b.k" }, info.fileList);
        Assert.Equal(100, info.GetItem("a.k")!.size);
        Assert.Equal("bb", info.GetItem("b.k")!.md5);
        Assert.Equal(150, info.TotalSize());
        Assert.Empty(_scope.Warnings);
    }

    [Fact]
    public void TotalSizePastSixtyFourBitsIsAnErrorNotANegativeNumber()
    {
        var info = PatchInfo.Parse($"a.k|aa|{long.MaxValue}\nb.k|bb|1\n", "patch_info");
        Assert.Contains("add up", Assert.Throws<OverflowException>(() => info.TotalSize()).Message);
    }

    [Fact]
    public void UnsafeNamesAndBadSizesAreSkippedWithALoggedReason()
    {
        var info = PatchInfo.Parse("../x.k|aa|1\n/abs.k|aa|1\nok.k|aa|1\nbad.k|aa|-3\nc:x|aa|1\n", "patch_info");
        Assert.Equal(new[] { "ok.k" }, info.fileList);
        Assert.Equal(4, _scope.Warnings.Count);
        Assert.Contains(_scope.Warnings, w => w.Contains("\"..\" segment") && w.Contains("patch_info"));
        Assert.Contains(_scope.Warnings, w => w.Contains("bad.k") && w.Contains("size"));
    }

    [Fact]
    public void ItemsCompareBySizeAndMd5()
    {
        var a = new PatchInfoItem(10, "x");
        Assert.True(a.IsSameWith(new PatchInfoItem(10, "x")));
        Assert.False(a.IsSameWith(new PatchInfoItem(11, "x")));
        Assert.False(a.IsSameWith(new PatchInfoItem(10, "y")));
        Assert.False(a.IsSameWith(null));
    }
}
