/*
 * Writes bundles whose payloads or index records are broken and checks that loading returns null
 * with a logged error and no exception. Bundle puts one entry in a file for the synchronous and
 * asynchronous tests, which share the same cases. Other tests patch the bundle bytes through
 * BundleRehash and open them from memory. The constructor subscribes to the static AssetLog, whose
 * errors gather in _errors for the checks.
 */
using System.Buffers.Binary;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Bundles;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Engine.Mathematics;

namespace Gorsel.Engine.Tests.Assets;

/// <summary>Payloads made to break a decoder: each load fails, logged once with bundle and entry, and throws nothing.</summary>
public sealed class HostilePayloadTests : IDisposable
{
    private readonly BundleFixture _fx = new();
    private readonly List<string> _errors = [];

    public HostilePayloadTests() => AssetLog.Message += OnMessage;

    public void Dispose()
    {
        // The event is static, so a handler left behind would keep this instance alive and collect
        // errors from other tests.
        AssetLog.Message -= OnMessage;
        _fx.Dispose();
    }

    private void OnMessage(string level, string text)
    {
        // Only errors are kept, so messages at other levels do not upset the single-error checks.
        if (level == "error")
            _errors.Add(text);
    }

    /// <summary>
    /// Each row gives name, kind, payload, compression and a part of the expected message. The
    /// short.png payload is 8 bytes where 16 are needed, and "alone" stores a sprite as a main
    /// entry.
    /// </summary>
    public static TheoryData<string, AssetKind, byte[], PayloadCompression, string> Cases => new()
    {
        { "lone.prefab", AssetKind.Template, BundleFixture.Utf8("""{"name":"\ud800"}"""), PayloadCompression.None, "lone surrogate" },
        { "deep.prefab", AssetKind.Template, BundleFixture.Utf8("""{"children":[{"tag":"\udfff"}]}"""), PayloadCompression.None, "lone surrogate" },
        { "number.prefab", AssetKind.Template, BundleFixture.Utf8("""{"name":5}"""), PayloadCompression.None, "'name' must be a string" },
        { "half.mat", AssetKind.SerializedMaterial, BundleFixture.Utf8("""{"Props":[{"Type":1.5}]}"""), PayloadCompression.None, "not a whole number" },
        { "short.png", AssetKind.Texture, [1, 0, 0, 0, 1, 0, 0, 0], PayloadCompression.Deflate, "shorter than its 16-byte head" },
        { "alone", AssetKind.Sprite, SpritePayload.Encode(new Rect(0, 0, 1, 1), default, default, 100), PayloadCompression.None, "sub-asset" },
    };

    private AssetBundle Bundle(string name, AssetKind kind, byte[] payload, PayloadCompression compression, out string path)
    {
        var w = new BundleWriter("hostile.k");
        w.AddMain(name, kind, payload, "", compression);
        (path, ulong offset) = _fx.Write(w);
        // The bundle itself is valid and must open; the fault shows only when the entry is loaded.
        return AssetBundle.LoadFromFile(path, offset)!;
    }

    private void AssertOneErrorNaming(string path, string name, string reason)
    {
        // Single also fails on a second message, so the error must be logged exactly once.
        string error = Assert.Single(_errors);
        Assert.Contains(path, error);
        Assert.Contains($"'{name}'", error);
        Assert.Contains(reason, error);
        // Keeps these foreseen faults apart from errors reported as unexpected.
        Assert.DoesNotContain("unexpectedly", error);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void SynchronousLoadFailsNamingBundleAndEntry(string name, AssetKind kind, byte[] payload, PayloadCompression compression, string reason)
    {
        var bundle = Bundle(name, kind, payload, compression, out string path);
        Assert.Null(bundle.LoadAsset(name));
        AssertOneErrorNaming(path, name, reason);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void AsynchronousLoadFailsTheSameWay(string name, AssetKind kind, byte[] payload, PayloadCompression compression, string reason)
    {
        var bundle = Bundle(name, kind, payload, compression, out string path);
        var load = bundle.LoadAssetAsync(name);
        Assert.True(load.Completion.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(load.IsDone);
        Assert.Null(load.Asset);
        // A failed load completes normally with a null asset; a caller who awaits it gets no
        // exception.
        Assert.False(load.Completion.IsFaulted);
        AssertOneErrorNaming(path, name, reason);
    }

    [Fact]
    public void AnUnforeseenExceptionInADecoderFailsTheLoadOnceBothWays()
    {
        // A resolver that breaks stands for any decoder fault nobody foresaw.
        AssetReferences.Resolver = static (_, _) => throw new NullReferenceException("broken resolver");
        byte[] material = BundleFixture.Utf8("""{"textures":{"_MainTex":{"$bundle":"x.k","$asset":"a.png","$type":"Texture2D"}}}""");
        var bundle = Bundle("m.mat", AssetKind.Material, material, PayloadCompression.None, out string path);

        Assert.Null(bundle.LoadAsset("m.mat"));
        var load = bundle.LoadAssetAsync("m.mat");
        Assert.True(load.Completion.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(load.IsDone);
        Assert.Null(load.Asset);

        // One error from the synchronous load and one from the asynchronous load.
        Assert.Equal(2, _errors.Count);
        Assert.All(_errors, e => Assert.Contains($"'m.mat' of bundle '{path}'", e));
        Assert.All(_errors, e => Assert.Contains("NullReferenceException: broken resolver", e));
    }

    /// <summary>A bundle with one deflated text entry whose recorded length is then replaced (hashes made fresh).</summary>
    private static byte[] WithRecordedLength(long length)
    {
        var w = new BundleWriter("lie.k");
        w.AddMain("a.txt", AssetKind.Text, new byte[64], "", PayloadCompression.Deflate);
        byte[] bytes = w.ToArray();
        int at = Assert.Single(BundleRehash.FindEntries(bytes));
        // The 64-bit length lies 16 bytes into the entry record. The payload still inflates to 64
        // bytes, whatever is written here.
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(at + 16), length);
        // Without fresh hashes a hash mismatch could be reported in place of the false length.
        BundleRehash.Rehash(bytes);
        return bytes;
    }

    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(1L << 30)]
    [InlineData(64L * 2000)]
    public void ADeflatedLengthBeyondWhatItsStoredBytesCanHoldFailsTheOpen(long length)
    {
        // The bundle is built before the counter is read, so only the open is measured.
        byte[] bytes = WithRecordedLength(length);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        // The counter covers this thread, and the limit of 1 MiB lies far below the two larger
        // lengths claimed.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
        Assert.Contains("'a.txt'", Assert.Single(_errors));
        Assert.Contains("inflate ratio", _errors[0]);
    }

    [Fact]
    public void ARecordedLengthWithinTheRatioStillHasToMatch()
    {
        // 65 is one more than the real 64 bytes and passes the ratio check, so the open succeeds
        // and the mismatch shows only on load.
        var bundle = AssetBundle.LoadFromMemory(WithRecordedLength(65))!;
        Assert.Null(bundle.LoadAsset("a.txt"));
        Assert.Contains("recorded length", Assert.Single(_errors));
    }

    [Fact]
    public void OverlappingPayloadsFailTheOpen()
    {
        var w = new BundleWriter("overlap.k");
        w.AddMain("a.png", AssetKind.Texture, BundleFixture.TexturePayload4x2());
        w.AddMain("b.png", AssetKind.Texture, BundleFixture.TexturePayload4x2());
        byte[] bytes = w.ToArray();
        var entries = BundleRehash.FindEntries(bytes);
        // The first field of an entry record is its payload offset.
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(entries[1]), 8); // b starts inside a
        BundleRehash.Rehash(bytes);
        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        Assert.Contains("'a.png' and 'b.png' overlap", Assert.Single(_errors));
    }
}
