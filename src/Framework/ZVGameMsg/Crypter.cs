using System.Buffers.Binary;

namespace ZVGameMsg;

/// <summary>
/// The hall link's body cipher: TEA with 16 rounds in a chained mode with a padded stream. A clear
/// stream is [0x48 | f][f + 2 filler bytes][data][7 zero bytes] with f chosen so the whole is a multiple
/// of 8; block i enciphers as C(i) = TEA(P(i) ^ C(i-1)) ^ X(i-1), X(i) being the value fed to TEA.
/// WARNING: this is a framing agreed with the hall, not protection: send nothing secret beyond what the
/// hall needs. Each call works on fresh state; any thread.
/// </summary>
public static class Crypter
{
    private const uint Delta = 0x9E3779B9;
    private const int Rounds = 16;
    private const byte LeadMark = 0x48;
    private const byte Filler = 0x4F;
    private const int TailZeros = 7;

    public static byte[] Encrypt(byte[] input, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(input);
        return Encrypt(input, 0, input.Length, key);
    }

    /// <summary>Enciphers <paramref name="length"/> bytes from <paramref name="offset"/>; the result is a multiple of 8, at least 16.</summary>
    public static byte[] Encrypt(byte[] input, int offset, int length, byte[] key)
    {
        CheckRange(input, offset, length);
        int f = (length + 10) % 8;
        if (f != 0)
            f = 8 - f;
        var clear = new byte[length + f + 10];
        clear[0] = (byte)(LeadMark | f);
        clear.AsSpan(1, f + 2).Fill(Filler);
        input.AsSpan(offset, length).CopyTo(clear.AsSpan(f + 3));
        return EncryptStream(clear, key);
    }

    public static byte[] Decrypt(byte[] input, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(input);
        return Decrypt(input, 0, input.Length, key);
    }

    /// <summary>The clear data of an enciphered body; throws <see cref="CrypterException"/> on a bad body.</summary>
    public static byte[] Decrypt(byte[] input, int offset, int length, byte[] key)
    {
        CheckRange(input, offset, length);
        Span<uint> k = stackalloc uint[4];
        ReadKey(key, k);
        if (length < 16 || length % 8 != 0)
            throw new CrypterException(CrypterException.LengthMessage);
        var clear = new byte[length];
        ReadOnlySpan<byte> cipher = input.AsSpan(offset, length);
        ulong prevX = 0, prevC = 0;
        for (int i = 0; i < length; i += 8)
        {
            ulong c = BinaryPrimitives.ReadUInt64BigEndian(cipher[i..]);
            ulong x = DecipherBlock(c ^ prevX, k);
            BinaryPrimitives.WriteUInt64BigEndian(clear.AsSpan(i), x ^ prevC);
            prevX = x;
            prevC = c;
        }
        int f = clear[0] & 7;
        int count = length - f - 10;
        if (count < 0)
            throw new CrypterException(CrypterException.CountMessage);
        int start = f + 3;
        if (clear.AsSpan(start + count, TailZeros).ContainsAnyExcept((byte)0))
            throw new CrypterException(CrypterException.TailMessage);
        return clear.AsSpan(start, count).ToArray();
    }

    private static void CheckRange(byte[] input, int offset, int length)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, input.Length - offset);
    }

    /// <summary>The chained mode over an already padded clear stream (a multiple of 8 bytes).</summary>
    internal static byte[] EncryptStream(byte[] clear, byte[] key)
    {
        Span<uint> k = stackalloc uint[4];
        ReadKey(key, k);
        var output = new byte[clear.Length];
        ulong prevX = 0, prevC = 0;
        for (int i = 0; i < clear.Length; i += 8)
        {
            ulong x = BinaryPrimitives.ReadUInt64BigEndian(clear.AsSpan(i)) ^ prevC;
            ulong c = EncipherBlock(x, k) ^ prevX;
            BinaryPrimitives.WriteUInt64BigEndian(output.AsSpan(i), c);
            prevX = x;
            prevC = c;
        }
        return output;
    }

    private static void ReadKey(byte[]? key, Span<uint> k)
    {
        if (key is null)
            throw new CrypterException(CrypterException.KeyMessage);
        if (key.Length < 16)
            throw new ArgumentException("the key needs 16 bytes", nameof(key));
        for (int i = 0; i < 4; i++)
            k[i] = BinaryPrimitives.ReadUInt32BigEndian(key.AsSpan(i * 4));
    }

    private static ulong EncipherBlock(ulong block, ReadOnlySpan<uint> k)
    {
        uint y = (uint)(block >> 32), z = (uint)block, sum = 0;
        for (int i = 0; i < Rounds; i++)
        {
            sum += Delta;
            y += ((z << 4) + k[0]) ^ (z + sum) ^ ((z >> 5) + k[1]);
            z += ((y << 4) + k[2]) ^ (y + sum) ^ ((y >> 5) + k[3]);
        }
        return ((ulong)y << 32) | z;
    }

    private static ulong DecipherBlock(ulong block, ReadOnlySpan<uint> k)
    {
        uint y = (uint)(block >> 32), z = (uint)block, sum = unchecked(Delta * (uint)Rounds);
        for (int i = 0; i < Rounds; i++)
        {
            z -= ((y << 4) + k[2]) ^ (y + sum) ^ ((y >> 5) + k[3]);
            y -= ((z << 4) + k[0]) ^ (z + sum) ^ ((z >> 5) + k[1]);
            sum -= Delta;
        }
        return ((ulong)y << 32) | z;
    }
}
