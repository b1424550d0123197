using System.Text;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Bundles;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Engine.Mathematics;

namespace Gorsel.Engine.Tests.Assets;

/// <summary>A temporary folder for bundle files; unloads every bundle and forgets loaded shaders afterwards.</summary>
public sealed class BundleFixture : IDisposable
{
    public BundleFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "gorsel-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        AssetBundle.UnloadAllAssetBundles(true);
        Shader.ResetRegistry();
    }

    public string Folder { get; }

    /// <summary>Writes a bundle file padded for its name and returns its path and offset.</summary>
    public (string Path, ulong Offset) Write(BundleWriter writer)
    {
        string path = System.IO.Path.Combine(Folder, writer.BundleName.Replace('/', '_'));
        ulong offset = BundleOffset.For(writer.BundleName);
        writer.WriteFile(path, offset);
        return (path, offset);
    }

    /// <summary>A 4x2 RGBA texture whose pixel (x, y) is (x*60, y*100, 7, 255).</summary>
    public static byte[] TexturePayload4x2()
    {
        var pixels = new byte[4 * 2 * 4];
        for (int y = 0; y < 2; y++)
        {
            for (int x = 0; x < 4; x++)
            {
                int i = (y * 4 + x) * 4;
                pixels[i] = (byte)(x * 60);
                pixels[i + 1] = (byte)(y * 100);
                pixels[i + 2] = 7;
                pixels[i + 3] = 255;
            }
        }
        return Gorsel.Engine.Assets.Decoding.TexturePayload.Encode(4, 2, TextureFormat.RGBA32, pixels, FilterMode.Point);
    }

    /// <summary>An atlas bundle: texture "atlas.png" with sprites "a" and "b".</summary>
    public static BundleWriter Atlas(string bundleName = "ui/atlas.png.k")
    {
        var w = new BundleWriter(bundleName);
        int tex = w.AddMain("atlas.png", AssetKind.Texture, TexturePayload4x2());
        w.AddSub(tex, "a", AssetKind.Sprite, SpritePayload.Encode(new Rect(0, 0, 2, 2), new(0.5f, 0.5f), new(1, 0, 1, 0), 100));
        w.AddSub(tex, "b", AssetKind.Sprite, SpritePayload.Encode(new Rect(2, 0, 2, 1), new(0, 1), default, 50));
        return w;
    }

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        Shader.ResetRegistry();
        AssetReferences.Resolver = null;
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
