/*
 * Saves a tiny texture through UIUtils and looks at the disk: a good relative name yields a PNG
 * file, a refused one yields only an error log.
 */
using Framework.UI;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;

namespace Gorsel.Framework.Tests.UI;

public sealed class SaveTextureTests : AppTestBase
{
    /// <summary>
    /// Two pixels of three bytes each, hence six bytes.
    /// </summary>
    private static Texture2D Red() => new("red", 2, 1, TextureFormat.RGB24, [255, 0, 0, 255, 0, 0]);

    [Fact]
    public void ATextureIsSavedUnderThePersistentFolder()
    {
        UIUtils.SaveTexture2DToFile(Red(), "shots/red.png");
        string file = Path.Combine(Application.PersistentDataPath, "shots", "red.png");
        Assert.True(File.Exists(file));
        // The first four bytes of the PNG signature.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(file)[..4]);
    }

    [Theory]
    [InlineData("../outside.png")]
    [InlineData("/tmp/gorsel-anywhere.png")]
    [InlineData("shot.bmp")]
    public void UnsafeNamesWriteNothingAndSaySo(string name)
    {
        ExpectLog("not saving the texture");
        UIUtils.SaveTexture2DToFile(Red(), name);
        // Path.Combine returns a rooted second argument unchanged, so the "/tmp" case checks that
        // very path.
        Assert.False(File.Exists(Path.GetFullPath(Path.Combine(Application.PersistentDataPath, name))));
        Assert.Contains(Log, l => l.Type == LogType.Error && l.Message.Contains("not saving the texture"));
    }
}
