using System.IO.Compression;
using System.Text;
using Gorsel.Engine.Compression;
using Gorsel.Engine.Core;

namespace Framework.Tools;

/// <summary>
/// Texts packed as one GZip member (the compressed file list) and read back with the engine's bounded
/// reader. Stateless; any thread.
/// </summary>
public static class GZipText
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    // Header, an empty final deflate block, CRC-32 0 and length 0.
    private static readonly byte[] EmptyGZip = [0x1F, 0x8B, 8, 0, 0, 0, 0, 0, 0, 0xFF, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0];

    /// <summary>The text's UTF-8 bytes as a GZip stream.</summary>
    public static byte[] Zip(string text)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(Utf8NoBom.GetBytes(text));
        // The stream writes nothing at all for no input; other readers expect a whole GZip member.
        return output.Length == 0 ? [.. EmptyGZip] : output.ToArray();
    }

    /// <summary>A GZip stream decompressed and decoded as UTF-8 (a leading byte-order mark is dropped); errors name <paramref name="source"/>.</summary>
    /// <exception cref="InvalidDataException">
    /// The bytes are not one whole GZip stream (cut off, no trailer, CRC or size mismatch), or they decompress
    /// to more than <see cref="InputLimits.MaxDecompressedBytes"/>.
    /// </exception>
    public static string Unzip(byte[] bytes, string source)
    {
        byte[] text = GZipReader.Decompress(bytes, source);
        int start = text.AsSpan().StartsWith(Utf8Bom) ? Utf8Bom.Length : 0;
        return Encoding.UTF8.GetString(text, start, text.Length - start);
    }
}
