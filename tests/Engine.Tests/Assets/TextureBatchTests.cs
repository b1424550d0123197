/*
 * Loads several textures through one LoadAllAssets call, or its asynchronous form, and checks that
 * each gets its own size and pixels. Textures builds a bundle whose widths and byte values follow
 * from the index, and AssertTexture recomputes them, so a slice taken from the wrong place in a
 * shared block shows up at once. Further tests cover textures loaded earlier, one damaged payload,
 * and unloading the bundle. Logged errors are gathered in _errors through a static event, which
 * Dispose detaches.
 */
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Bundles;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Tests.Assets;

/// <summary>Several textures loaded in one call share one pixel block and one read per run; each stays checked on its own.</summary>
public sealed class TextureBatchTests : IDisposable
{
    private readonly BundleFixture _fx = new();
    private readonly List<string> _errors = [];

    public TextureBatchTests() => AssetLog.Message += OnMessage;

    public void Dispose()
    {
        AssetLog.Message -= OnMessage;
        _fx.Dispose();
    }

    private void OnMessage(string level, string text)
    {
        if (level == "error")
            _errors.Add(text);
    }

    /// <summary>Texture i is (i + 1) × 2 RGBA pixels whose bytes are all i * 10 + 1; "gap" puts a text and a sprite between them.</summary>
    private static BundleWriter Textures(int count, bool gaps, PayloadCompression textureCompression = PayloadCompression.None)
    {
        var w = new BundleWriter("ui/many.k");
        for (int i = 0; i < count; i++)
        {
            int width = i + 1;
            // Texture 2, for example, is 3 by 2 pixels, so 24 bytes of value 21. The value must
            // fit a byte, which holds up to index 25 (251); beyond that the cast would wrap.
            var pixels = Enumerable.Repeat((byte)(i * 10 + 1), width * 2 * 4).ToArray();
            int tex = w.AddMain($"t{i}.png", AssetKind.Texture, TexturePayload.Encode(width, 2, TextureFormat.RGBA32, pixels), "", textureCompression);
            // The extra entries break up the run of texture payloads, so the batch cannot be read
            // as one unbroken stretch of textures.
            if (gaps)
            {
                w.AddSub(tex, $"s{i}", AssetKind.Sprite, SpritePayload.Encode(new Rect(0, 0, 1, 1), new(0.5f, 0.5f), default, 100));
                w.AddMain($"n{i}.txt", AssetKind.Text, BundleFixture.Utf8($"note {i}"));
            }
        }
        return w;
    }

    /// <summary>
    /// Index i is the texture's number in the bundle, which is not its place in the result when
    /// another texture has failed.
    /// </summary>
    private static void AssertTexture(Texture2D t, int i)
    {
        Assert.Equal($"t{i}.png", t.Name);
        Assert.Equal((i + 1, 2), (t.Width, t.Height));
        Assert.Equal((i + 1) * 2 * 4, t.Pixels.Length);
        Assert.All(t.Pixels.ToArray(), b => Assert.Equal((byte)(i * 10 + 1), b));
    }

    [Theory]
    [InlineData(false, PayloadCompression.None)]
    [InlineData(true, PayloadCompression.None)]
    [InlineData(false, PayloadCompression.Deflate)]
    public void EveryTextureOfABatchHasItsOwnPixels(bool gaps, PayloadCompression compression)
    {
        var (path, offset) = _fx.Write(Textures(5, gaps, compression));
        var bundle = AssetBundle.LoadFromFile(path, offset)!;

        // The type filter leaves out the sprites and texts of the gaps case, so the count is 5 in
        // all three cases.
        var textures = bundle.LoadAllAssets(typeof(Texture2D)).Cast<Texture2D>().ToArray();

        Assert.Equal(5, textures.Length);
        for (int i = 0; i < 5; i++)
            AssertTexture(textures[i], i);
        textures[2].Pixels[0] = 99; // a write to one texture leaves its neighbours alone
        AssertTexture(textures[1], 1);
        AssertTexture(textures[3], 3);
        // Textures loaded in a batch are kept like singly loaded ones, so asking for one by name
        // returns the same instance.
        Assert.Same(textures[4], bundle.LoadAsset("t4.png"));
        Assert.Empty(_errors);
    }

    [Fact]
    public void AlreadyLoadedTexturesAreKeptAndTheOthersJoinThem()
    {
        var bundle = AssetBundle.LoadFromMemory(Textures(4, gaps: false).ToArray())!;
        // Texture 1 is loaded alone first; the batch must return this instance at its usual place,
        // index 1, and not decode it again.
        var first = bundle.LoadAsset<Texture2D>("t1.png")!;

        var all = bundle.LoadAllAssets();

        Assert.Equal(4, all.Length);
        Assert.Same(first, all[1]);
        for (int i = 0; i < 4; i++)
            AssertTexture((Texture2D)all[i], i);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADamagedTextureFailsAloneInABatch(bool async)
    {
        var w = Textures(4, gaps: false);
        var bytes = w.ToArray();
        var reader = BundleReader.FromBytes(bytes);
        // The payloads form the end of the bundle, so their start is the total length minus the
        // sum of the stored lengths.
        long dataStart = bytes.Length - reader.Entries.Sum(e => e.StoredLength);
        // Flips one bit in texture 2, past its head, so the sizes remain readable and only the
        // hash check can notice the damage.
        bytes[dataStart + reader.Entries[2].Offset + TexturePayload.HeadSize + 1] ^= 0x40;
        var bundle = AssetBundle.LoadFromMemory(bytes)!;

        EngineObject[] loaded;
        if (async)
        {
            var request = bundle.LoadAllAssetsAsync();
            // The result of the wait is not looked at; on a timeout the IsDone check fails
            // instead.
            request.Completion.Wait(TimeSpan.FromSeconds(10));
            Assert.True(request.IsDone);
            loaded = request.AllAssets;
        }
        else
            loaded = bundle.LoadAllAssets();

        // The damaged texture is left out without a null in its place, so t3 moves up to index 2.
        Assert.Equal(["t0.png", "t1.png", "t3.png"], loaded.Select(a => a.Name));
        AssertTexture((Texture2D)loaded[2], 3);
        // The errors are checked before the single load below, so the one entry comes from the
        // batch.
        Assert.Contains("t2.png", Assert.Single(_errors));
        Assert.Contains("does not match its hash", _errors[0]);
        Assert.Null(bundle.LoadAsset("t2.png"));
    }

    [Fact]
    public void AsynchronousBatchGivesTheSameTextures()
    {
        var (path, offset) = _fx.Write(Textures(6, gaps: true));
        var bundle = AssetBundle.LoadFromFile(path, offset)!;

        // With gaps in the bundle, this covers the asynchronous path together with the type filter
        // and separated payloads.
        var request = bundle.LoadAllAssetsAsync(typeof(Texture2D));
        request.Completion.Wait(TimeSpan.FromSeconds(10));

        Assert.True(request.IsDone);
        Assert.Equal(6, request.AllAssets.Length);
        for (int i = 0; i < 6; i++)
            AssertTexture((Texture2D)request.AllAssets[i], i);
    }

    [Fact]
    public void BatchTexturesStayWholeAfterUnloadFalse()
    {
        var (path, offset) = _fx.Write(Textures(3, gaps: false));
        var bundle = AssetBundle.LoadFromFile(path, offset)!;
        var textures = bundle.LoadAllAssets();

        bundle.Unload(false);
        // With the bundle unloaded and its file gone, the pixels can only come from memory the
        // textures still hold.
        File.Delete(path);

        for (int i = 0; i < 3; i++)
            AssertTexture((Texture2D)textures[i], i);
    }
}
