/*
 * Damages bundles on purpose and checks that the loader reports it instead of throwing or handing
 * out bad assets. Damage to the file's structure makes opening return null with an error that
 * names the file. Damage inside a payload is found only when that asset is loaded, so the bundle
 * opens and its other assets stay usable. Errors logged during a test gather in _errors through
 * the static AssetLog.Message event, from the constructor until Dispose.
 */
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Bundles;

namespace Gorsel.Engine.Tests.Assets;

public sealed class DamagedBundleTests : IDisposable
{
    private readonly BundleFixture _fx = new();
    private readonly List<string> _errors = [];

    public DamagedBundleTests() => AssetLog.Message += OnMessage;

    public void Dispose()
    {
        // Unsubscribes first, so nothing logged while the fixture unloads bundles is collected,
        // and the static event does not hold on to this instance.
        AssetLog.Message -= OnMessage;
        _fx.Dispose();
    }

    private void OnMessage(string level, string text)
    {
        // Other levels are dropped, so the checks for a single entry count errors alone.
        if (level == "error")
            _errors.Add(text);
    }

    /// <summary>
    /// The number is how many bytes to keep, counted from the start of the file with the pad
    /// included. A negative number is taken off the end, so -1 drops the last byte.
    /// </summary>
    public static TheoryData<string, int> Truncations => new()
    {
        { "inside the pad", 10 },
        { "inside the header", 60 },
        { "inside the table of contents", 120 },
        { "one byte short", -1 },
    };

    [Theory]
    [MemberData(nameof(Truncations))]
    public void TruncatedFilesFailToOpenNamingTheFile(string where, int keep)
    {
        var (path, offset) = _fx.Write(BundleFixture.Atlas());
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes[..(keep < 0 ? bytes.Length + keep : keep)]);

        var bundle = AssetBundle.LoadFromFile(path, offset, out var error);

        // The case's description serves as the failure message.
        Assert.True(bundle is null, where);
        Assert.Contains(path, error);
        // The same failure must reach the caller through the out parameter and the log exactly
        // once.
        Assert.Contains(path, Assert.Single(_errors));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Theory]
    [InlineData(0)]   // magic
    [InlineData(4)]   // version
    [InlineData(40)]  // a byte of the toc size
    [InlineData(90)]  // inside the table of contents
    public void CorruptHeaderOrTableFailsToOpen(int byteAfterPad)
    {
        var (path, offset) = _fx.Write(BundleFixture.Atlas());
        var bytes = File.ReadAllBytes(path);
        // The position is counted from the start of the bundle, after the pad. XOR with a nonzero
        // value is certain to change the byte.
        bytes[(int)offset + byteAfterPad] ^= 0x5A;
        File.WriteAllBytes(path, bytes);

        Assert.Null(AssetBundle.LoadFromFile(path, offset, out var error));
        Assert.Contains(path, error);
    }

    [Fact]
    public void TrailingBytesAreDamage()
    {
        var (path, offset) = _fx.Write(BundleFixture.Atlas());
        // One extra byte is enough: a bundle must end exactly where its contents end.
        File.AppendAllText(path, "x");
        Assert.Null(AssetBundle.LoadFromFile(path, offset, out var error));
        Assert.Contains("unexpected bytes", error);
    }

    [Fact]
    public void WrongOffsetFindsNoHeader()
    {
        var (path, offset) = _fx.Write(BundleFixture.Atlas());
        // The atlas starts at 144, so this reads from 160, past the start of the header, and
        // offset 0 below reads from the pad.
        Assert.Null(AssetBundle.LoadFromFile(path, offset + 16, out var error));
        Assert.Contains("no bundle header", error);
        Assert.Null(AssetBundle.LoadFromFile(path, 0, out _));
    }

    [Fact]
    public void MissingFileIsAnErrorNamingIt()
    {
        string path = Path.Combine(_fx.Folder, "nope.k");
        Assert.Null(AssetBundle.LoadFromFile(path, 0, out var error));
        // Compares the whole message, so rewording it in the loader breaks this test.
        Assert.Equal($"Bundle '{path}' does not exist.", error);
    }

    [Fact]
    public void DamagedPayloadGivesNoAssetAndLeavesTheOthersLoadable()
    {
        var w = new BundleWriter("data.k");
        w.AddMain("a.txt", AssetKind.Text, BundleFixture.Utf8("first"));
        w.AddMain("b.txt", AssetKind.Text, BundleFixture.Utf8("second"));
        var (path, offset) = _fx.Write(w);
        var bytes = File.ReadAllBytes(path);
        bytes[^1] ^= 1; // last byte of b.txt
        File.WriteAllBytes(path, bytes);

        var bundle = AssetBundle.LoadFromFile(path, offset)!;

        Assert.Null(bundle.LoadAsset("b.txt"));
        // Checked before the loads below, which try b.txt again and may log further errors.
        Assert.Contains(path, Assert.Single(_errors));
        Assert.Contains("b.txt", _errors[0]);
        Assert.Equal("first", bundle.LoadAsset<TextAsset>("a.txt")!.Text);
        Assert.Single(bundle.LoadAllAssets());
        Assert.Null(bundle.LoadAsset("b.txt")); // not cached as a half-made asset: it fails again
    }

    [Fact]
    public void DamagedTexturePixelsAreCaught()
    {
        var (path, offset) = _fx.Write(BundleFixture.Atlas());
        var bytes = File.ReadAllBytes(path);
        var reader = BundleReader.FromBytes(bytes[(int)offset..]);
        var tex = reader.Entries[0];
        // Finds a byte 20 places into the stored texture. The file is pad, header, table and
        // payloads, so the table's size is what remains of the length after taking off the other
        // three. Entry offsets count from the end of the table, hence pad + header + table +
        // tex.Offset + 20.
        long at = (long)offset + BundleFormat.HeaderSize + (bytes.Length - (long)offset - BundleFormat.HeaderSize
            - reader.Entries.Sum(e => e.StoredLength)) + tex.Offset + 20;
        bytes[at] ^= 0xFF;
        File.WriteAllBytes(path, bytes);

        var bundle = AssetBundle.LoadFromFile(path, offset)!;
        Assert.Null(bundle.LoadAsset("atlas.png"));
        // The sprites' own bytes are intact, but they depend on the texture, so they must not load
        // without it.
        Assert.Empty(bundle.LoadAssetWithSubAssets("atlas.png", typeof(Sprite)));
        Assert.Contains("does not match its hash", _errors[0]);
    }

    [Fact]
    public void DamagedPayloadInAnAsyncLoadIsLeftOut()
    {
        var w = new BundleWriter("data.k");
        w.AddMain("a.txt", AssetKind.Text, BundleFixture.Utf8("first"), compression: PayloadCompression.Deflate);
        var bytes = w.ToArray();
        // Damages the compressed data near the end of the only entry, so the load must finish with
        // an empty result and not with an exception.
        bytes[^2] ^= 0x10;
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        var load = bundle.LoadAllAssetsAsync();
        load.Completion.Wait(TimeSpan.FromSeconds(10));
        Assert.True(load.IsDone);
        Assert.Empty(load.AllAssets);
        Assert.Contains("<memory>", Assert.Single(_errors));
    }

    [Fact]
    public void AsyncOpenOfADamagedFileIsDoneWithAnError()
    {
        var (path, offset) = _fx.Write(BundleFixture.Atlas());
        File.WriteAllBytes(path, File.ReadAllBytes(path)[..100]);
        var open = AssetBundle.LoadFromFileAsync(path, offset);
        ((IAsyncResult)open.Completion).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(10));
        Assert.True(open.IsDone);
        Assert.Null(open.AssetBundle);
        Assert.Contains(path, open.Error);
    }

    [Fact]
    public void RandomGarbageNeverCrashes()
    {
        // The fixed seed makes a failing round repeatable.
        var rng = new Random(1234);
        var good = BundleFixture.Atlas().ToArray();
        for (int i = 0; i < 300; i++)
        {
            // Starts from a fresh copy each round, so damage does not build up. One to four bytes
            // are changed, with an XOR value from 1 to 255 so that no single flip is without
            // effect.
            var bytes = (byte[])good.Clone();
            int flips = 1 + rng.Next(4);
            for (int f = 0; f < flips; f++)
                bytes[rng.Next(bytes.Length)] ^= (byte)(1 + rng.Next(255));
            // Null is a fine outcome. If the damage lets the bundle open, loading may give fewer
            // assets, but those returned must be live.
            var bundle = AssetBundle.LoadFromMemory(bytes);
            if (bundle is null)
                continue;
            foreach (var a in bundle.LoadAssetWithSubAssets("atlas.png", typeof(Asset)))
                Assert.False(a.IsDestroyed);
            // Drops the bundle from static state so that opened ones do not pile up over the 300
            // rounds.
            bundle.Unload(true);
        }
    }
}
