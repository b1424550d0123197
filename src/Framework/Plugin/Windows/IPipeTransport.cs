namespace Framework.Plugin.Windows;

/// <summary>
/// One open end of a local pipe link. Every operation is blocking and bounded: reads and writes take a
/// time-out in milliseconds, and a failure throws <see cref="PipeIOException"/> with the text the link
/// logs. One frame is written with one <see cref="Write"/> call. Not thread-safe: the link above
/// serialises its use.
/// </summary>
public interface IPipeTransport : IDisposable
{
    /// <summary>Whether the end is still open on this side.</summary>
    bool IsOpen { get; }

    /// <summary>
    /// Bytes that can be read now without waiting (0 when none). Throws
    /// <see cref="PipeIOException"/> with <see cref="PipeIOException.IsBroken"/> set when the other side has gone.
    /// </summary>
    int GetBytesAvailable();

    /// <summary>Reads exactly <c>buffer.Length</c> bytes, waiting at most <paramref name="timeoutMs"/> for them.</summary>
    void ReadExactly(Span<byte> buffer, int timeoutMs);

    /// <summary>Writes one whole frame, waiting at most <paramref name="timeoutMs"/>, and flushes it.</summary>
    void Write(ReadOnlySpan<byte> frame, int timeoutMs);

    /// <summary>Closes this end; again is harmless.</summary>
    void Close();
}
