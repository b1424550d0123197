using Gorsel.Engine.Assets.Bundles;
using Gorsel.Framework.Tests.Resource;

namespace Gorsel.Framework.Tests.AudioSystem;

/// <summary>Sound clips of known lengths (22050 Hz mono) in bundles of a test package, and WAV bytes.</summary>
internal static class AudioTestPackage
{
    public const int Rate = 22050;

    /// <summary>Adds a clip of <paramref name="seconds"/> at <paramref name="path"/> (its bundle is the lower-case path + ".k").</summary>
    public static void AddClip(PackageFixture package, string path, float seconds) =>
        package.AddBundle(path.ToLowerInvariant() + ".k", w => w.AddMain(Path.GetFileName(path), AssetKind.Audio, Wav((int)(seconds * Rate))));

    public static byte[] Wav(int sampleCount)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + sampleCount * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate);
        w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(sampleCount * 2);
        for (int i = 0; i < sampleCount; i++) w.Write((short)(i % 64 * 100));
        return ms.ToArray();
    }
}
