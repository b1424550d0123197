using Brisle;
using Brisle.Binding;
using System.Security.Cryptography;

namespace Framework.Tools;

/// <summary>
/// Text cipher over <see cref="AesCipher"/> (AES-CBC, PKCS#7, a fresh 16-byte vector before the
/// ciphertext), optionally as Base64.
/// Stateless; any thread may call.
/// </summary>
[LuaBind]
public static class AES
{
    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// Encrypts the text's bytes (UTF-8; bytes of a script's string that are not UTF-8 as they were, see
    /// <see cref="LuaText"/>); returns the vector followed by the ciphertext.
    /// </summary>
    /// <exception cref="CryptographicException">The key length is not one AES accepts.</exception>
    public static byte[] AESEncryptStringToBytes(string plainText, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(plainText);
        ArgumentNullException.ThrowIfNull(key);
        return AesCipher.Encrypt(LuaText.GetBytes(plainText), key);
    }

    /// <summary>As <see cref="AESEncryptStringToBytes"/>, as standard Base64 without line breaks.</summary>
    public static string AESEncryptStringToBase64(string plainText, byte[] key) =>
        Convert.ToBase64String(AESEncryptStringToBytes(plainText, key));

    /// <summary>
    /// Decrypts combined bytes (vector, then ciphertext) to text; null for a null input or key.
    /// A wrong key or damaged data is an error for the caller.
    /// </summary>
    /// <exception cref="ArgumentException">Fewer than 16 bytes.</exception>
    /// <exception cref="CryptographicException">Bad key length or bad padding.</exception>
    public static string? AESDecryptStringFromBytes(byte[]? combined, byte[]? key)
    {
        if (combined == null || key == null)
            return null;
        byte[] plain = AesCipher.Decrypt(combined, key);
        // A UTF-8 byte-order mark at the start is skipped; every other byte is the script's own (LuaText).
        ReadOnlySpan<byte> text = plain;
        return LuaText.GetString(text.StartsWith(Utf8Bom) ? text[Utf8Bom.Length..] : text);
    }

    /// <summary>Decodes Base64 and decrypts; null when the text is null or not valid Base64.</summary>
    public static string? AESDecryptStringFromBase64(string? base64, byte[]? key)
    {
        byte[]? combined = TryFromBase64(base64);
        return combined == null ? null : AESDecryptStringFromBytes(combined, key);
    }

    /// <summary>As <see cref="AESDecryptStringFromBase64"/> with the key text's bytes as the key.</summary>
    public static string? AESDecryptStringFromBase64StrKey(string? base64, string? key) =>
        key == null ? null : AESDecryptStringFromBase64(base64, LuaText.GetBytes(key));

    /// <summary>Decrypts the text's own bytes as combined bytes (no Base64 step): a script's binary string as it is.</summary>
    public static string? AESDecryptStringFromStringStrKey(string? text, string? key) =>
        text == null || key == null ? null : AESDecryptStringFromBytes(LuaText.GetBytes(text), LuaText.GetBytes(key));

    private static byte[]? TryFromBase64(string? text)
    {
        if (text == null)
            return null;
        byte[] buffer = new byte[(text.Length * 3 / 4) + 3];
        return Convert.TryFromBase64String(text, buffer, out int written) ? buffer[..written] : null;
    }
}
