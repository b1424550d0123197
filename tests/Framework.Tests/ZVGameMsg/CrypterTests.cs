/*
 * Checks the cipher's framing, round trips, slice overloads, fixed outputs and error messages, all
 * but one fixed output under a shared key. Damaged bodies are made with EncryptStream, which
 * enciphers a hand-built clear stream, so that the fault is met only when Decrypt examines the
 * deciphered bytes.
 */
using System.Text;
using ZVGameMsg;

namespace Gorsel.Framework.Tests.ZVGameMsg;

public sealed class CrypterTests
{
    private static readonly byte[] Key = Encoding.ASCII.GetBytes(HallSettings.DefaultCipherKey);

    [Theory]
    [InlineData(0, 16)]
    [InlineData(6, 16)]
    [InlineData(7, 24)]
    [InlineData(14, 24)]
    [InlineData(15, 32)]
    public void EncipheredLengthsAreWholeBlocksWithAtLeastTenBytesOfFraming(int input, int output)
    {
        // Ten bytes of framing join the input and filler rounds the sum up to a multiple of 8: 6 +
        // 10 is exactly 16, while 7 + 10 = 17 becomes 24.
        Assert.Equal(output, Crypter.Encrypt(new byte[input], Key).Length);
    }

    [Fact]
    public void EveryLengthFromZeroToFortyRoundTrips()
    {
        for (int n = 0; n <= 40; n++)
        {
            // Forty-one lengths pass through every filler size from 0 to 7, and the bytes vary
            // with both place and length.
            byte[] clear = Enumerable.Range(0, n).Select(i => (byte)(i * 37 + n)).ToArray();
            Assert.Equal(clear, Crypter.Decrypt(Crypter.Encrypt(clear, Key), Key));
        }
    }

    [Fact]
    public void TheOffsetFormsWorkOnTheirSliceOnly()
    {
        byte[] buffer = Encoding.ASCII.GetBytes("xxhelloyy");
        byte[] cipher = Crypter.Encrypt(buffer, 2, 5, Key);
        // Three bytes before the cipher text and one after it would spoil the result if the offset
        // or length were ignored.
        byte[] framed = [9, 9, 9, .. cipher, 9];
        Assert.Equal("hello", Encoding.ASCII.GetString(Crypter.Decrypt(framed, 3, cipher.Length, Key)));
    }

    // Computed once, outside this code, from the 16-round TEA and the chained padding as the hall defines them.
    [Theory]
    [InlineData("abc", HallSettings.DefaultCipherKey, "ff9b95dc8b63834198ca5ec24bb4f3a6")]
    [InlineData("", "0123456789ABCDEF", "1f3d4c65ac0b4ea1c9b887a4975a3428")]
    public void KnownAnswers(string clear, string key, string hex)
    {
        // A round trip still passes if both directions change alike; fixed outputs catch that, and
        // they need the filler to be the same on each run.
        Assert.Equal(hex, Convert.ToHexStringLower(Crypter.Encrypt(Encoding.ASCII.GetBytes(clear), Encoding.ASCII.GetBytes(key))));
    }

    /// <summary>
    /// Eight bytes are a whole block but shorter than the smallest body of 16, and 17 is no
    /// multiple of 8.
    /// </summary>
    public static TheoryData<string, byte[]> BadBodies => new()
    {
        { CrypterException.LengthMessage, new byte[8] },
        { CrypterException.LengthMessage, new byte[17] },
        // A first clear byte saying 7 filler bytes in a 16-byte body: 16 - 7 - 10 < 0.
        { CrypterException.CountMessage, Crypter.EncryptStream([0x4F, 0x4F, 0x4F, 0x4F, 0x4F, 0x4F, 0x4F, 0x4F, 0x4F, 0, 0, 0, 0, 0, 0, 0], Key) },
        { CrypterException.TailMessage, ChangedTail() },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public void BadBodiesRaiseTheirMessages(string message, byte[] body)
    {
        Assert.Equal(message, Assert.Throws<CrypterException>(() => Crypter.Decrypt(body, Key)).Message);
    }

    [Fact]
    public void AMissingKeyIsNamed()
    {
        Assert.Equal(CrypterException.KeyMessage, Assert.Throws<CrypterException>(() => Crypter.Encrypt([1], null!)).Message);
        // Sixteen bytes is an acceptable length, so the missing key is what gets reported.
        Assert.Equal(CrypterException.KeyMessage, Assert.Throws<CrypterException>(() => Crypter.Decrypt(new byte[16], null!)).Message);
    }

    /// <summary>
    /// The low three bits of 0x4B give 3 filler bytes: 1 + 3 + 2 + 3 of text + 7 zeros = 16, so
    /// length and count pass and only the tail fails.
    /// </summary>
    private static byte[] ChangedTail()
    {
        // The clear stream of "abc" with the last of its seven zero bytes set.
        byte[] stream = [0x4B, 0x4F, 0x4F, 0x4F, 0x4F, 0x4F, (byte)'a', (byte)'b', (byte)'c', 0, 0, 0, 0, 0, 0, 1];
        return Crypter.EncryptStream(stream, Key);
    }
}
