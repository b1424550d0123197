/*
 * Pins down the encrypted format and the error behaviour of the AES helpers, and the override of
 * the head config key. Output is a 16-byte vector followed by CBC ciphertext with PKCS7 padding,
 * in raw or base64 form. Missing input and malformed base64 give null, whereas input that is too
 * short or a key of the wrong size throws, so callers have two kinds of failure to handle.
 */
using System.Security.Cryptography;
using System.Text;
using Framework.Tools;

namespace Gorsel.Framework.Tests.Tools;

public sealed class AESTests
{
    private static readonly byte[] Key16 = Encoding.UTF8.GetBytes("0123456789abcdef");

    /// <summary>
    /// Padding adds at least one byte: 15 bytes fill one block, 16 bytes need two and 33 need
    /// three. With the 16-byte vector in front that makes 32, 48 and 64.
    /// </summary>
    [Theory]
    [InlineData("", 32)]
    [InlineData("fifteen bytes!!", 32)]
    [InlineData("sixteen bytes!!!", 48)]
    [InlineData("a text of thirty-three bytes long", 64)]
    public void OutputIsVectorPlusPaddedBlocks(string text, int expected) =>
        Assert.Equal(expected, AES.AESEncryptStringToBytes(text, Key16).Length);

    [Fact]
    public void SameTextTwiceGivesDifferentOutputsThatBothDecrypt()
    {
        byte[] a = AES.AESEncryptStringToBytes("hello", Key16);
        byte[] b = AES.AESEncryptStringToBytes("hello", Key16);
        // A fresh vector for each call makes equal texts encrypt differently; a fixed one would
        // fail here.
        Assert.NotEqual(a, b);
        Assert.Equal("hello", AES.AESDecryptStringFromBytes(a, Key16));
        Assert.Equal("hello", AES.AESDecryptStringFromBytes(b, Key16));
    }

    [Fact]
    public void FramingIsVectorThenPlainCbcCiphertext()
    {
        byte[] combined = AES.AESEncryptStringToBytes("framing check", Key16);
        using Aes aes = Aes.Create();
        aes.Key = Key16;
        // Decrypts with the platform's AES alone, so a change of layout made in both helper
        // methods at once would still be caught.
        byte[] plain = aes.DecryptCbc(combined.AsSpan(16), combined.AsSpan(0, 16), PaddingMode.PKCS7);
        Assert.Equal("framing check", Encoding.UTF8.GetString(plain));
    }

    [Theory]
    [InlineData(16)]
    [InlineData(24)]
    [InlineData(32)]
    public void AcceptedKeySizesRoundTripNonAsciiText(int keyBytes)
    {
        // 16, 24 and 32 bytes are the key sizes of AES-128, AES-192 and AES-256.
        byte[] key = RandomNumberGenerator.GetBytes(keyBytes);
        const string text = "Grüße, 你好, สวัสดี";
        string b64 = AES.AESEncryptStringToBase64(text, key);
        Assert.DoesNotContain("\n", b64);
        Assert.Equal(text, AES.AESDecryptStringFromBase64(b64, key));
    }

    [Fact]
    public void StringKeyOfSixteenCharactersWorksAndTwentyIsRejected()
    {
        string b64 = AES.AESEncryptStringToBase64("x", Encoding.UTF8.GetBytes("Qm7rWp3KvT9hNc2L"));
        Assert.Equal("x", AES.AESDecryptStringFromBase64StrKey(b64, "Qm7rWp3KvT9hNc2L"));
        // The string's bytes are the key as they stand, neither padded nor hashed, so twenty
        // characters give a length AES does not accept.
        Assert.ThrowsAny<CryptographicException>(() => AES.AESDecryptStringFromBase64StrKey(b64, "01234567890123456789"));
    }

    [Fact]
    public void LeadingByteOrderMarkOfPlaintextIsSkipped()
    {
        using Aes aes = Aes.Create();
        aes.Key = Key16;
        byte[] iv = new byte[16];
        // The first three bytes are the UTF-8 byte order mark. It is encrypted here by hand, and
        // decryption must return "ok" without a leading U+FEFF.
        byte[] plain = [0xEF, 0xBB, 0xBF, (byte)'o', (byte)'k'];
        byte[] cipher = aes.EncryptCbc(plain, iv, PaddingMode.PKCS7);
        Assert.Equal("ok", AES.AESDecryptStringFromBytes([.. iv, .. cipher], Key16));
    }

    [Fact]
    public void NullsAndBadBase64GiveNullWithoutError()
    {
        Assert.Null(AES.AESDecryptStringFromBytes(null, Key16));
        Assert.Null(AES.AESDecryptStringFromBytes(new byte[32], null));
        Assert.Null(AES.AESDecryptStringFromBase64(null, Key16));
        Assert.Null(AES.AESDecryptStringFromBase64("not*base64!", Key16));
    }

    [Fact]
    public void ShortInputAndWrongKeyAreErrors()
    {
        // One byte less than the vector alone needs.
        Assert.Throws<ArgumentException>(() => AES.AESDecryptStringFromBytes(new byte[15], Key16));
        byte[] combined = AES.AESEncryptStringToBytes("secret text", Key16);
        byte[] other = Encoding.UTF8.GetBytes("fedcba9876543210");
        // A wrong key almost always breaks the padding; in the rare case it does not, the text differs.
        try
        {
            // A failed assertion throws a different exception type, so the catch below does not
            // swallow it.
            Assert.NotEqual("secret text", AES.AESDecryptStringFromBytes(combined, other));
        }
        catch (CryptographicException)
        {
        }
    }

    [Fact]
    public void HeadConfigKeyDefaultsToTheBuiltInValueAndCanBeSet()
    {
        string before = CipherKeys.HeadConfigKey;
        try
        {
            // The environment variable can replace the built-in value, so the default is compared
            // only when it is unset.
            if (Environment.GetEnvironmentVariable(CipherKeys.HeadConfigKeyVariable) == null)
                Assert.Equal(CipherKeys.DefaultHeadConfigKey, before);
            CipherKeys.HeadConfigKey = "ffffeeeeddddcccc";
            Assert.Equal("ffffeeeeddddcccc", CipherKeys.HeadConfigKey);
        }
        finally
        {
            // Null drops the override, and the getter then answers as before. It happens in
            // finally because the key is static and would otherwise stay changed for other tests.
            CipherKeys.HeadConfigKey = null!;
        }
        Assert.Equal(before, CipherKeys.HeadConfigKey);
    }
}
