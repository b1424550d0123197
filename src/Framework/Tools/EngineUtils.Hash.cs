using Brisle;

namespace Framework.Tools;

/// <summary>
/// Shortcuts shared by every subsystem: MD5 texts (32 lower-case hexadecimal digits), GZip packing
/// of texts, asset-path prefixes, and engine-object helpers (in the partial file for objects).
/// Not bound to the scripts.
/// </summary>
public static partial class EngineUtils
{
    /// <summary>Prefixes removed by <see cref="StripAssetPrefixForBundle"/>, tested in this order.</summary>
    public static readonly string[] bundlePrefixToRemove = ["Assets/BundleResources/", "Assets/"];

    /// <summary>The MD5 text of a digest or of bytes: 32 lower-case hexadecimal digits.</summary>
    internal static string ToMd5Text(ReadOnlySpan<byte> data) => Md5Text.Of(data);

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
    public static string GetStreamMD5(Stream stream) => Md5Text.Of(stream);

    /// <summary>MD5 text of the text's bytes (UTF-8; a script's bytes that are not UTF-8 as they were, see <see cref="LuaText"/>).</summary>
    public static string GetStringMD5(string text) => ToMd5Text(LuaText.GetBytes(text));

    /// <summary>The text's UTF-8 bytes as a GZip stream.</summary>
    public static byte[] Zip(string text) => GZipText.Zip(text);

    /// <summary>A GZip stream decompressed and decoded as UTF-8 (a leading byte-order mark is dropped).</summary>
    /// <exception cref="InvalidDataException">The bytes are not one whole GZip stream, or decompress past the input limit.</exception>
    public static string Unzip(byte[] bytes) => GZipText.Unzip(bytes, $"{bytes.Length} bytes");

    /// <summary>As <see cref="Unzip(byte[])"/>; errors name <paramref name="source"/> (a file name or address).</summary>
    public static string Unzip(byte[] bytes, string source) => GZipText.Unzip(bytes, source);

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
