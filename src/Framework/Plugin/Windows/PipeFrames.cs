using System.Buffers.Binary;

namespace Framework.Plugin.Windows;

/// <summary>
/// The frame layout both pipe links share, all integers 32-bit little-endian. A header is
/// [body length L][L XOR the mask][0]; a command body is [code][data length N][N data bytes][0].
/// A header is checked before its body is read, so a peer can never make us read more than
/// <see cref="MaxBodyBytes"/>.
/// </summary>
public static class PipeFrames
{
    /// <summary>Bytes of a header.</summary>
    public const int HeaderSize = 12;

    /// <summary>The largest body accepted.</summary>
    public const int MaxBodyBytes = 65536;

    /// <summary>Bytes a command body adds to its data: code, length and the trailing zero word.</summary>
    public const int BodyOverhead = 12;

    /// <summary>Writes the header of a body of <paramref name="bodyLength"/> bytes into the first 12 bytes.</summary>
    public static void WriteHeader(Span<byte> destination, int bodyLength, uint mask)
    {
        BinaryPrimitives.WriteInt32LittleEndian(destination, bodyLength);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[4..], (uint)bodyLength ^ mask);
        BinaryPrimitives.WriteInt32LittleEndian(destination[8..], 0);
    }

    /// <summary>
    /// Checks a received header: <paramref name="minBodyLength"/> ≤ L ≤ <see cref="MaxBodyBytes"/>, and the
    /// check field either 0 or L XOR <paramref name="mask"/>.
    /// </summary>
    public static bool TryReadHeader(ReadOnlySpan<byte> header, uint mask, int minBodyLength, out int bodyLength)
    {
        bodyLength = BinaryPrimitives.ReadInt32LittleEndian(header);
        uint check = BinaryPrimitives.ReadUInt32LittleEndian(header[4..]);
        bool lengthOk = bodyLength >= minBodyLength && bodyLength <= MaxBodyBytes;
        return lengthOk && (check == 0 || check == ((uint)bodyLength ^ mask));
    }

    /// <summary>The body of one command: code, data length, data and a zero word.</summary>
    public static byte[] CreateBody(int command, ReadOnlySpan<byte> data)
    {
        var body = new byte[data.Length + BodyOverhead];
        BinaryPrimitives.WriteInt32LittleEndian(body, command);
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(4), data.Length);
        data.CopyTo(body.AsSpan(8));
        return body;
    }

    /// <summary>
    /// Splits a command body: accepted when its data length N is not negative and the body holds at
    /// least N + 8 bytes; bytes after the data are ignored.
    /// </summary>
    public static bool TrySplitBody(ReadOnlySpan<byte> body, out int command, out byte[] data)
    {
        command = 0;
        data = [];
        if (body.Length < 8)
            return false;
        int n = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
        if (n < 0 || body.Length - 8 < n)
            return false;
        command = BinaryPrimitives.ReadInt32LittleEndian(body);
        data = body.Slice(8, n).ToArray();
        return true;
    }

    /// <summary>A whole frame: header and the given body.</summary>
    public static byte[] CreateFrame(ReadOnlySpan<byte> body, uint mask)
    {
        var frame = new byte[HeaderSize + body.Length];
        WriteHeader(frame, body.Length, mask);
        body.CopyTo(frame.AsSpan(HeaderSize));
        return frame;
    }
}
