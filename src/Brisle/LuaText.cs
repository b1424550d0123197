using System.Text;
using System.Text.Unicode;

namespace Brisle;

/// <summary>
/// Lua strings are bytes; .NET strings are UTF-16. Valid UTF-8 crosses as the text it encodes. Each byte
/// that is not part of valid UTF-8 crosses as the lone low surrogate U+DC00 + byte (U+DC80 to U+DCFF,
/// which valid UTF-8 can never produce), and turns back into that byte on the way into Lua, so every
/// string a script passes through a text parameter or result comes back byte for byte.
/// </summary>
/// <remarks>
/// Code that needs a script's exact bytes from such a text (hashing, ciphers, file contents) uses
/// <see cref="GetBytes(string)"/> in place of <see cref="Encoding.UTF8"/>, which would replace the kept
/// bytes by U+FFFD. Text that holds kept bytes is not Unicode text: a file path with one is refused
/// (<see cref="HoldsRawBytes"/>), since the file system would be asked for another name.
/// </remarks>
public static class LuaText
{
    private const char FirstKept = '\uDC80';
    private const char LastKept = '\uDCFF';

    /// <summary>The text of a Lua string's bytes.</summary>
    public static string GetString(ReadOnlySpan<byte> bytes)
    {
        if (Utf8.IsValid(bytes))
            return Encoding.UTF8.GetString(bytes);
        return DecodeKeepingBytes(bytes);
    }

    /// <summary>The text of a Lua string's bytes at <paramref name="p"/>.</summary>
    public static unsafe string GetString(byte* p, nuint length) => GetString(new ReadOnlySpan<byte>(p, checked((int)length)));

    /// <summary>The bytes of a text as Lua sees them: UTF-8, with kept bytes as themselves.</summary>
    public static byte[] GetBytes(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!HasSurrogates(text))
            return Encoding.UTF8.GetBytes(text);
        var bytes = new byte[GetByteCount(text)];
        Encode(text, bytes);
        return bytes;
    }

    /// <summary>The number of bytes <see cref="GetBytes(ReadOnlySpan{char}, Span{byte})"/> writes for a text.</summary>
    public static int GetByteCount(ReadOnlySpan<char> text)
    {
        if (!HasSurrogates(text))
            return Encoding.UTF8.GetByteCount(text);
        int count = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                count += 4;
                i++;
            }
            else
            {
                count += IsKept(c) ? 1 : char.IsSurrogate(c) ? 3 : c < 0x80 ? 1 : c < 0x800 ? 2 : 3;
            }
        }
        return count;
    }

    /// <summary>At most this many bytes for a text of <paramref name="chars"/> characters.</summary>
    public static int GetMaxByteCount(int chars) => Encoding.UTF8.GetMaxByteCount(chars);

    /// <summary>Writes the bytes of a text (see <see cref="GetBytes(string)"/>); returns how many.</summary>
    public static int GetBytes(ReadOnlySpan<char> text, Span<byte> destination) =>
        HasSurrogates(text) ? Encode(text, destination) : Encoding.UTF8.GetBytes(text, destination);

    /// <summary>Whether a text holds bytes of a Lua string that were not UTF-8 (it is then no Unicode text).</summary>
    public static bool HoldsRawBytes(ReadOnlySpan<char> text)
    {
        int i = text.IndexOfAnyInRange(FirstKept, LastKept);
        while (i >= 0)
        {
            if (i == 0 || !char.IsHighSurrogate(text[i - 1]))
                return true;
            int next = text[(i + 1)..].IndexOfAnyInRange(FirstKept, LastKept);
            i = next < 0 ? -1 : i + 1 + next;
        }
        return false;
    }

    private static bool HasSurrogates(ReadOnlySpan<char> text) => text.IndexOfAnyInRange('\uD800', '\uDFFF') >= 0;

    private static bool IsKept(char c) => c >= FirstKept && c <= LastKept;

    // Each byte of a sequence that does not decode is kept on its own; decoding then goes on at the next byte.
    private static string DecodeKeepingBytes(ReadOnlySpan<byte> bytes)
    {
        var text = new StringBuilder(bytes.Length);
        while (!bytes.IsEmpty)
        {
            if (Rune.DecodeFromUtf8(bytes, out Rune rune, out int used) == System.Buffers.OperationStatus.Done)
            {
                text.Append(rune.ToString());
                bytes = bytes[used..];
            }
            else
            {
                text.Append((char)(0xDC00 + bytes[0]));
                bytes = bytes[1..];
            }
        }
        return text.ToString();
    }

    private static int Encode(ReadOnlySpan<char> text, Span<byte> destination)
    {
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                n += new Rune(c, text[i + 1]).EncodeToUtf8(destination[n..]);
                i++;
            }
            else if (IsKept(c))
            {
                destination[n++] = (byte)(c - 0xDC00);
            }
            else
            {
                // Any other lone surrogate has no bytes of its own: U+FFFD, as every UTF-8 encoder writes.
                n += (char.IsSurrogate(c) ? Rune.ReplacementChar : new Rune(c)).EncodeToUtf8(destination[n..]);
            }
        }
        return n;
    }
}
