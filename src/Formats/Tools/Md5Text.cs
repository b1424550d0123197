using System.Security.Cryptography;

namespace Framework.Tools;

/// <summary>MD5 texts as file lists and version tables write them: 32 lower-case hexadecimal digits. Any thread.</summary>
public static class Md5Text
{
    private const int HashBlockBytes = 1 << 20;

    /// <summary>The MD5 text of the bytes.</summary>
    public static string Of(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(MD5.HashData(data));

    /// <summary>MD5 text of the stream from its current position to its end.</summary>
    public static string Of(Stream stream)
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
}
