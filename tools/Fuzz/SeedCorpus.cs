using System.Text;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Bundles;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Tools.BundleBuilder;
using StbImageWriteSharp;

namespace Gorsel.Tools.Fuzz;

/// <summary>Starting inputs made from the sample content (content/ under the repository root).</summary>
public static class SeedCorpus
{
    /// <summary>The repository root above <paramref name="start"/>, found by its solution file and content folder.</summary>
    public static string FindRoot(string start)
    {
        for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Gorsel.slnx")) && Directory.Exists(Path.Combine(d.FullName, "content")))
                return d.FullName;
        }
        throw new DirectoryNotFoundException($"no repository (Gorsel.slnx and content/) above {start}");
    }

    /// <summary>The bytes of every content file whose name ends with one of <paramref name="endings"/>.</summary>
    public static List<byte[]> Files(string root, params string[] endings)
    {
        string content = Path.Combine(root, "content");
        return Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories)
            .Where(f => endings.Any(e => f.EndsWith(e, StringComparison.OrdinalIgnoreCase)))
            .Order(StringComparer.Ordinal)
            .Select(File.ReadAllBytes)
            .ToList();
    }

    /// <summary>Content files as the builder compiles them, one bundle per file, and one bundle holding them all.</summary>
    public static List<byte[]> Bundles(string root)
    {
        string content = Path.Combine(root, "content");
        var compiler = new AssetCompiler(static path => path + ".k", static _ => true);
        var all = new BundleWriter("all.k");
        var result = new List<byte[]>();
        foreach (string full in Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string rel = Path.GetRelativePath(content, full).Replace('\\', '/');
            if (rel.StartsWith("lua/", StringComparison.Ordinal) || rel.EndsWith(".md", StringComparison.Ordinal) ||
                rel.EndsWith(".sprites", StringComparison.Ordinal) || rel.EndsWith(".scene", StringComparison.Ordinal) || rel.StartsWith('_'))
                continue;
            var one = new BundleWriter(rel.ToLowerInvariant() + ".k");
            try
            {
                compiler.Compile(rel, full, rel, one);
                compiler.Compile(rel, full, rel, all);
            }
            catch (Exception ex) when (ex is BuildException or ArgumentException)
            {
                continue;
            }
            result.Add(one.ToArray());
        }
        result.Add(all.ToArray());
        return result;
    }

    /// <summary>The content's PNG images encoded again as JPEG.</summary>
    public static List<byte[]> Jpegs(string root)
    {
        var result = new List<byte[]>();
        foreach (var png in Files(root, ".png"))
        {
            var image = ImageDecoder.Decode(png, "seed");
            using var ms = new MemoryStream();
            var components = image.Format == TextureFormat.RGBA32 ? ColorComponents.RedGreenBlueAlpha : ColorComponents.RedGreenBlue;
            new ImageWriter().WriteJpg(image.Pixels, image.Width, image.Height, components, ms, 80);
            result.Add(ms.ToArray());
        }
        return result;
    }

    /// <summary>The content's first sound decoded and written again as a 16-bit WAVE file.</summary>
    public static byte[] Wav(string root)
    {
        var audio = OggDecoder.Decode(Files(root, ".ogg")[0], "seed");
        int count = Math.Min(audio.Samples.Length, 2000);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + count * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)audio.Channels);
        w.Write(audio.Frequency);
        w.Write(audio.Frequency * audio.Channels * 2);
        w.Write((short)(audio.Channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(count * 2);
        for (int i = 0; i < count; i++)
            w.Write((short)(audio.Samples[i] * 32767));
        return ms.ToArray();
    }

    /// <summary>Small font files of the system's default font folders (the game's fallback faces).</summary>
    public static List<byte[]> Fonts()
    {
        string[] names =
        [
            "/usr/share/fonts/truetype/noto/NotoSansLycian-Regular.ttf",
            "/usr/share/fonts/truetype/noto/NotoSansOgham-Regular.ttf",
            "/usr/share/fonts/truetype/noto/NotoSansLydian-Regular.ttf",
        ];
        return names.Where(File.Exists).Select(File.ReadAllBytes).ToList();
    }

    /// <summary>UTF-8 bytes of each text.</summary>
    public static List<byte[]> Texts(params string[] texts) => texts.Select(Encoding.UTF8.GetBytes).ToList();
}
