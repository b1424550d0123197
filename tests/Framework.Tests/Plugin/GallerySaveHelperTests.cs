/*
 * Saves an image through the Lua gallery helper and checks the gallery folder under the test's
 * data directory, where a file lands at gallery/album/name. Permission decides the returned
 * boolean, a bad album or file name raises a script error, and a failed copy is only logged.
 * Source supplies the small image that the cases copy.
 */
using Brisle;
using Framework.Plugin.Desktop;
using Gorsel.Framework.Tests.Network;

namespace Gorsel.Framework.Tests.Plugin;

public sealed class GallerySaveHelperTests : NetTestBase
{
    private const string G = "local G = Framework.Plugin.GallerySaveHelper\n";

    private string Source()
    {
        string path = Path.Combine(DataDir, "shot.png");
        File.WriteAllBytes(path, [137, 80, 78, 71]);
        return path;
    }

    [Fact]
    public void APermittedSaveCopiesTheImageIntoItsAlbum()
    {
        string src = Source();
        Assert.Equal(true, Run(G + $"return G.SaveToGallery('{src}', 'Gorsel', 'team.png')")[0]);
        Assert.Equal(File.ReadAllBytes(src), File.ReadAllBytes(Path.Combine(DataDir, "gallery", "Gorsel", "team.png")));
        // The save is a copy, not a move, so the source has to remain.
        Assert.True(File.Exists(src));
    }

    [Theory]
    [InlineData(GalleryPermission.ShouldAsk)]
    [InlineData(GalleryPermission.Denied)]
    public void AnUnpermittedSaveAnswersFalseAndCopiesNothing(GalleryPermission permission)
    {
        Gallery.Permission = permission;
        Assert.Equal(false, Run(G + $"return G.SaveToGallery('{Source()}', 'Gorsel', 'team.png')")[0]);
        // Not even the gallery folder may exist, so permission has to be checked before anything
        // is created.
        Assert.False(Directory.Exists(Path.Combine(DataDir, "gallery")));
    }

    [Theory]
    [InlineData("..", "x.png")]
    [InlineData("a/b", "x.png")]
    [InlineData("Gorsel", "../../escape.png")]
    [InlineData("Gorsel", "")]
    public void AnAlbumOrNameThatIsNotOnePlainNameIsRefused(string album, string name)
    {
        var e = Assert.Throws<LuaException>(() => Run(G + $"return G.SaveToGallery('{Source()}', '{album}', '{name}')"));
        Assert.Contains("must be one plain name", e.Message, StringComparison.Ordinal);
        // From gallery/Gorsel, the name '../../escape.png' climbs two levels and would land here,
        // directly in the data directory.
        Assert.False(File.Exists(Path.Combine(DataDir, "escape.png")));
    }

    [Fact]
    public void AMissingSourceIsLoggedAndLeavesNoPartFile()
    {
        ExpectLog("could not be saved");
        // The answer is true although nothing was saved: it tells that saving was permitted, not
        // that the copy succeeded. A script learns of the failure from the log alone.
        Assert.Equal(true, Run(G + "return G.SaveToGallery('/no/such.png', 'Gorsel', 'x.png')")[0]);
        // GetFiles throws on a missing folder, so the album folder must exist and be empty.
        Assert.Empty(Directory.GetFiles(Path.Combine(DataDir, "gallery", "Gorsel")));
    }
}
