/*
 * Puts .media recipes into a fixture's content folder, builds, and checks the files that come out
 * or the error that stops the build. A frames recipe yields numbered textures beside itself, each
 * in its own bundle, while a video recipe under raw/ yields a plain file. The bad recipes go
 * through the same Build call, and each must fail with its path and its problem in the message.
 */
using Gorsel.Engine.Assets;
using Gorsel.Tools.BundleBuilder;

namespace Gorsel.Tools.Tests;

public sealed class MediaSourceTests : IDisposable
{
    private readonly ContentFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void FrameRecipesBecomeTexturesBesideTheRecipeAndVideoRecipesRawFiles()
    {
        _fx.Put("ui/seq/spark/spark.media", """{ "kind": "frames", "source": "testsrc2", "size": [32, 16], "rate": 10, "count": 3 }""");
        // The output path drops both raw/ and .media, giving video/intro.webm. The recipe opens
        // with a // line, so recipes must be read with comments allowed.
        _fx.Put("raw/video/intro.webm.media", """
            // bars with a tone
            { "kind": "video", "source": "smptebars", "size": [64, 36], "rate": 10, "seconds": 1, "tone": 440 }
            """);
        _fx.Build();

        for (int i = 0; i < 3; i++)
        {
            var bundle = _fx.Open($"ui/seq/spark/spark{i}.png.k");
            var frame = bundle.LoadAsset<Texture2D>($"spark{i}.png")!;
            Assert.Equal((32, 16), (frame.Width, frame.Height));
        }
        // Frames count from 0, so a count of 3 ends at spark2 and a spark3 would be one too many.
        Assert.False(File.Exists(Path.Combine(_fx.BundleDir, "ui/seq/spark/spark3.png.k")));
        byte[] video = File.ReadAllBytes(Path.Combine(_fx.BundleDir, "video/intro.webm"));
        Assert.Equal([0x1A, 0x45, 0xDF, 0xA3], video[..4]); // an EBML (WebM) header
        // The bar closes the path, so a longer name that merely starts the same does not satisfy
        // the check.
        Assert.Contains("video/intro.webm|", File.ReadAllText(Path.Combine(_fx.BundleDir, "patch_info")));

        // A second build reuses what the recipes made.
        DateTime made = File.GetLastWriteTimeUtc(Path.Combine(_fx.BundleDir, "video/intro.webm"));
        // Nothing changed in between, so an unchanged write time shows that the video was not
        // written again.
        _fx.Build();
        Assert.Equal(made, File.GetLastWriteTimeUtc(Path.Combine(_fx.BundleDir, "video/intro.webm")));
    }

    /// <summary>
    /// Each row is a path, a recipe and the words its refusal must contain. "testsrc;rm -rf /"
    /// starts with an accepted source, so names must be matched whole. The last row is not JSON at
    /// all, so only the path is expected of its message.
    /// </summary>
    public static TheoryData<string, string, string> BadRecipes => new()
    {
        { "ui/a/a.media", """{ "kind": "frames", "source": "anullsrc", "size": [32, 32], "rate": 10, "count": 2 }""", "source 'anullsrc'" },
        { "ui/a/a.media", """{ "kind": "frames", "source": "testsrc;rm -rf /", "size": [32, 32], "rate": 10, "count": 2 }""", "source 'testsrc;rm -rf /'" },
        { "ui/a/a.media", """{ "kind": "frames", "source": "testsrc", "size": [32, 32], "rate": 10, "count": 5000 }""", "'count' must be a whole number from 1 to 200" },
        { "ui/a/a.media", """{ "kind": "frames", "source": "testsrc", "size": [33, 32], "rate": 10, "count": 2 }""", "even" },
        { "ui/a/a.media", """{ "kind": "frames", "source": "testsrc", "size": [32, 32], "rate": 10, "count": 2, "output": "/etc/x" }""", "unknown key 'output'" },
        { "ui/a/a.media", """{ "kind": "video", "source": "testsrc", "size": [32, 32], "rate": 10, "seconds": 1 }""", "a video recipe sits under raw/" },
        { "raw/a.media", """{ "kind": "frames", "source": "testsrc", "size": [32, 32], "rate": 10, "count": 2 }""", "frames are textures" },
        { "raw/a.mp4.media", """{ "kind": "video", "source": "testsrc", "size": [32, 32], "rate": 10, "seconds": 1 }""", "named <file>.webm" },
        { "raw/a.webm.media", "{ broken", "raw/a.webm.media" },
    };

    [Theory]
    [MemberData(nameof(BadRecipes))]
    public void BadRecipesAreRejectedNamingTheFileAndTheProblem(string rel, string text, string problem)
    {
        _fx.Put(rel, text);
        // The recipe is the only file in this fixture, so the failure can come from nothing else.
        var e = Assert.Throws<BuildException>(() => _fx.Build());
        Assert.Contains(rel, e.Message);
        Assert.Contains(problem, e.Message);
    }
}
