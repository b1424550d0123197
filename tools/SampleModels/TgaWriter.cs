using Gorsel.Engine.Assets.Decoding;

namespace Gorsel.Tools.SampleModels;

/// <summary>Writes uncompressed 32-bit TGA files with their rows top first.</summary>
public static class TgaWriter
{
    /// <summary>The file of RGBA32 pixels given top row first.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width is <= 0 or > ushort.MaxValue || height is <= 0 or > ushort.MaxValue || rgba.Length != width * height * 4)
            throw new ArgumentException($"{width}x{height} RGBA pixels do not fit a TGA file of {rgba.Length} bytes of pixels");
        var file = new byte[TgaDecoder.HeaderSize + rgba.Length];
        file[2] = 2;
        file[12] = (byte)width;
        file[13] = (byte)(width >> 8);
        file[14] = (byte)height;
        file[15] = (byte)(height >> 8);
        file[16] = 32;
        file[17] = 0x20 | 8; // rows top first, eight alpha bits
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int o = TgaDecoder.HeaderSize + i;
            file[o] = rgba[i + 2];
            file[o + 1] = rgba[i + 1];
            file[o + 2] = rgba[i];
            file[o + 3] = rgba[i + 3];
        }
        return file;
    }

    /// <summary>Writes the file through a temporary file, so a cut write leaves the old one.</summary>
    public static void Save(string path, ReadOnlySpan<byte> rgba, int width, int height)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, Encode(width, height, rgba));
        File.Move(temp, path, overwrite: true);
    }
}
