/*
 * Checks PngWriter by decoding what it wrote with PngDecoder, so the pixels are compared and not
 * the compressed bytes. Write is tested on memory streams, while Save is tested on real files in a
 * temporary folder that Dispose removes. The refusal tests also check that nothing was written or
 * replaced.
 */
using Gorsel.Engine.Rendering;

namespace Gorsel.Engine.Tests.Rendering;

public sealed class PngWriterTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so no two share a folder. It is not created here:
    /// Save has to do that, and the tests that only use streams never need it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gorsel-png-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    public static TheoryData<int, int> Sizes => new() { { 1, 1 }, { 7, 3 }, { 1, 40 }, { 64, 33 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void PixelsSurviveARoundTrip(int width, int height)
    {
        // Neighbouring rows jump between 0 and 255, so the row filter must wrap correctly.
        var rgba = new byte[width * height * 4];
        // Seeding from the size makes a failure repeatable; 7 x 3 uses seed 7003.
        var random = new Random(width * 1000 + height);
        random.NextBytes(rgba);
        // Needs a second row, so 1 x 1 keeps its random bytes. Subtracting the row above gives 0 -
        // 255 on row 1, which wraps to 1.
        for (int x = 0; x < width * 4 && height > 1; x++)
        {
            rgba[x] = 255;
            rgba[width * 4 + x] = 0;
        }

        using var stream = new MemoryStream();
        PngWriter.Write(stream, rgba, width, height);
        byte[] back = PngDecoder.Decode(stream.ToArray(), out int w, out int h);

        Assert.Equal((width, height), (w, h));
        Assert.Equal(rgba, back);
    }

    /// <summary>
    /// A 2 x 2 image needs exactly 16 bytes, so 15 and 17 miss by one either way. The other rows
    /// have a zero width and a negative height.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 15)]
    [InlineData(2, 2, 17)]
    [InlineData(0, 2, 0)]
    [InlineData(2, -1, 0)]
    public void WrongSizesAreRefused(int width, int height, int bytes)
    {
        using var stream = new MemoryStream();
        Assert.ThrowsAny<ArgumentException>(() => PngWriter.Write(stream, new byte[bytes], width, height));
        Assert.Equal(0, stream.Length);
    }

    [Fact]
    public void SaveCreatesTheFolderAndReplacesAnOldFileWithoutLeavingATemporary()
    {
        string path = Path.Combine(folder, "sub", "shot.png");
        PngWriter.Save(path, [1, 2, 3, 4], 1, 1);
        // The second image differs in width and in its bytes, so the old file cannot pass for it.
        PngWriter.Save(path, [9, 8, 7, 6, 5, 4, 3, 2], 2, 1);

        byte[] back = PngDecoder.Decode(File.ReadAllBytes(path), out int w, out int h);
        Assert.Equal((2, 1), (w, h));
        Assert.Equal(new byte[] { 9, 8, 7, 6, 5, 4, 3, 2 }, back);
        Assert.Equal(["shot.png"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void AFailedSaveKeepsTheOldFile()
    {
        string path = Path.Combine(folder, "shot.png");
        PngWriter.Save(path, [1, 2, 3, 4], 1, 1);
        byte[] before = File.ReadAllBytes(path);

        // One RGBA pixel takes four bytes and three are given, so the save fails with a good file
        // already in place.
        Assert.ThrowsAny<ArgumentException>(() => PngWriter.Save(path, [1, 2, 3], 1, 1));

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Single(Directory.GetFiles(folder));
    }
}
