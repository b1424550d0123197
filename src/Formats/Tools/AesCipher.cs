using System.Security.Cryptography;

namespace Framework.Tools;

/// <summary>
/// The cipher of the head configuration and head code: AES-CBC with PKCS#7 padding under the caller's
/// key (16, 24 or 32 bytes), a fresh random 16-byte initialisation vector written before the ciphertext.
/// Bytes in, bytes out; the scripts' text form is AES. Stateless; any thread.
/// </summary>
public static class AesCipher
{
    /// <summary>Bytes of the initialisation vector in front of the ciphertext.</summary>
    public const int BlockBytes = 16;

    /// <summary>The vector followed by the ciphertext of <paramref name="plain"/>.</summary>
    /// <exception cref="CryptographicException">The key length is not one AES accepts.</exception>
    public static byte[] Encrypt(ReadOnlySpan<byte> plain, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        using Aes aes = Aes.Create();
        aes.Key = key;
        byte[] iv = RandomNumberGenerator.GetBytes(BlockBytes);
        byte[] cipher = aes.EncryptCbc(plain, iv, PaddingMode.PKCS7);
        byte[] combined = new byte[BlockBytes + cipher.Length];
        iv.CopyTo(combined, 0);
        cipher.CopyTo(combined, BlockBytes);
        return combined;
    }

    /// <summary>The plain bytes of combined bytes (vector, then ciphertext).</summary>
    /// <exception cref="ArgumentException">Fewer than 16 bytes.</exception>
    /// <exception cref="CryptographicException">Bad key length or bad padding.</exception>
    public static byte[] Decrypt(byte[] combined, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(combined);
        ArgumentNullException.ThrowIfNull(key);
        if (combined.Length < BlockBytes)
            throw new ArgumentException($"AES: {combined.Length} bytes is shorter than the {BlockBytes}-byte initialisation vector.", nameof(combined));
        using Aes aes = Aes.Create();
        aes.Key = key;
        return aes.DecryptCbc(combined.AsSpan(BlockBytes), combined.AsSpan(0, BlockBytes), PaddingMode.PKCS7);
    }
}
