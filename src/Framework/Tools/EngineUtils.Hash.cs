using Brisle;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Gorsel.Engine.Compression;
using Gorsel.Engine.Core;

namespace Framework.Tools;

/// <summary>
/// Shortcuts shared by every subsystem: MD5 texts (32 lower-case hexadecimal digits), GZip packing
/// of texts, asset-path prefixes, and engine-object helpers (in the partial file for objects).
/// Not bound to the scripts.
/// </summary>
public static partial class EngineUtils
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    // Header, an empty final deflate block, CRC-32 0 and length 0.
    private static readonly byte[] EmptyGZip = [0x1F, 0x8B, 8, 0, 0, 0, 0, 0, 0, 0xFF, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0];

    /// <summary>Prefixes removed by <see cref="StripAssetPrefixForBundle"/>, tested in this order.</summary>
    public static readonly string[] bundlePrefixToRemove = ["Assets/BundleResources/", "Assets/"];

    /// <summary>The MD5 text of a digest or of bytes: 32 lower-case hexadecimal digits.</summary>
    internal static string ToMd5Text(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(MD5.HashData(data));

    /// <summary>MD5 text of a file's content, opened with read sharing; "" on any error.</summary>
    public static string GetFileMD5(string path)
    {
        try
        {
            // Unbuffered sequential reads in large blocks: hashing a big bundle is bound by the disk, not by copies.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan);
            return GetStreamMD5(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "";
        }
    }

    /// <summary>MD5 text of the stream from its current position to its end.</summary>
    public static string GetStreamMD5(Stream stream)
    {
        byte[] buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(HashBlockBytes);
        try
        {
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            int read;
            while ((read = stream.Read(buffer, 0, HashBlockBytes)) > 0)
                md5.AppendData(buffer, 0, read);
            return Convert.ToHexStringLower(md5.GetHashAndReset());
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private const int HashBlockBytes = 1 << 20;

    /// <summary>MD5 text of the text's bytes (UTF-8; a script's bytes that are not UTF-8 as they were, see <see cref="LuaText"/>).</summary>
    public static string GetStringMD5(string text) => ToMd5Text(LuaText.GetBytes(text));

    /// <summary>The text's UTF-8 bytes as a GZip stream.</summary>
    public static byte[] Zip(string text)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(Utf8NoBom.GetBytes(text));
        // The stream writes nothing at all for no input; other readers expect a whole GZip member.
        return output.Length == 0 ? [.. EmptyGZip] : output.ToArray();
    }

    /// <summary>A GZip stream decompressed and decoded as UTF-8 (a leading byte-order mark is dropped).</summary>
    /// <exception cref="InvalidDataException">
    /// The bytes are not one whole GZip stream (cut off, no trailer, CRC or size mismatch), or they decompress
    /// to more than <see cref="InputLimits.MaxDecompressedBytes"/>.
    /// </exception>
    public static string Unzip(byte[] bytes) => Unzip(bytes, $"{bytes.Length} bytes");

    /// <summary>As <see cref="Unzip(byte[])"/>; errors name <paramref name="source"/> (a file name or address).</summary>
    public static string Unzip(byte[] bytes, string source)
    {
        byte[] text = GZipReader.Decompress(bytes, source);
        int start = text.AsSpan().StartsWith(Utf8Bom) ? Utf8Bom.Length : 0;
        return Encoding.UTF8.GetString(text, start, text.Length - start);
    }

    /// <summary>Removes the first of <see cref="bundlePrefixToRemove"/> the path starts with.</summary>
    public static string StripAssetPrefixForBundle(string assetPath)
    {
        foreach (string prefix in bundlePrefixToRemove)
        {
            if (assetPath.StartsWith(prefix, StringComparison.Ordinal))
                return assetPath[prefix.Length..];
        }
        return assetPath;
    }

    /// <summary>The folder part of a path with every "\" turned into "/".</summary>
    public static string GetDirectoryNameSafe(string path) =>
        (Path.GetDirectoryName(path.Replace('\\', '/')) ?? "").Replace('\\', '/');
}
