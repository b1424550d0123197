/*
 * Pins down which file names may be written to. Resolve returns a full path and a null error for
 * an accepted name, or null and a reason for a refused one. The two folders are only path strings
 * here; nothing is created on disk.
 */
using Framework.UI;

namespace Gorsel.Framework.Tests.UI;

public sealed class SavePathResolverTests
{
    private static readonly string Persistent = Path.Combine(Path.GetTempPath(), "gorsel-persist");
    private static readonly string Cache = Path.Combine(Path.GetTempPath(), "gorsel-cache");

    /// <summary>
    /// The extension check ignores case, and a leading "./" is normalised away.
    /// </summary>
    [Theory]
    [InlineData("shot.png", "gorsel-persist/shot.png")]
    [InlineData("shots/a.PNG", "gorsel-persist/shots/a.PNG")]
    [InlineData("./b.png", "gorsel-persist/b.png")]
    public void RelativeNamesGoUnderThePersistentFolder(string name, string expectedTail)
    {
        string? full = SavePathResolver.Resolve(name, Persistent, Cache, out string? error);
        Assert.Null(error);
        Assert.Equal(Path.GetFullPath(Path.Combine(Path.GetTempPath(), expectedTail)), full);
    }

    [Fact]
    public void FullPathsInsideEitherFolderAreKept()
    {
        string inCache = Path.Combine(Cache, "x", "y.png");
        Assert.Equal(inCache, SavePathResolver.Resolve(inCache, Persistent, Cache, out _));
        string inPersistent = Path.Combine(Persistent, "z.png");
        Assert.Equal(inPersistent, SavePathResolver.Resolve(inPersistent, Persistent, Cache, out _));
    }

    /// <summary>
    /// A ".." step is refused even where the result would stay inside, as in "a\..\b.png", which
    /// also shows that backslashes count as separators. Only the last extension counts, so
    /// "shot.png.exe" fails.
    /// </summary>
    [Theory]
    [InlineData("../escape.png", "..")]
    [InlineData("a/../../escape.png", "..")]
    [InlineData("a\\..\\b.png", "..")]
    [InlineData("/etc/passwd.png", "outside")]
    [InlineData("shot.jpg", ".png")]
    [InlineData("shot.png.exe", ".png")]
    [InlineData("", "empty")]
    [InlineData("a\0b.png", "NUL")]
    public void UnsafeNamesAreRefusedWithAReason(string name, string reason)
    {
        Assert.Null(SavePathResolver.Resolve(name, Persistent, Cache, out string? error));
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// "gorsel-persist-other" begins with the folder's own name, so a bare string prefix test would
    /// wrongly accept it.
    /// </summary>
    [Fact]
    public void AFolderThatOnlySharesAPrefixIsOutside()
    {
        string sibling = Persistent + "-other" + Path.DirectorySeparatorChar + "a.png";
        Assert.Null(SavePathResolver.Resolve(sibling, Persistent, Cache, out string? error));
        Assert.Contains("outside", error);
    }
}
