using Microsoft.Win32.SafeHandles;

namespace Gorsel.Engine.Assets.Bundles;

/// <summary>Where an open bundle's bytes come from: a file at a start offset, or a byte array.</summary>
internal abstract class PayloadSource : IDisposable
{
    /// <summary>Bytes available from the bundle's start (the pad excluded).</summary>
    public abstract long Length { get; }

    /// <summary>The file path, or "&lt;memory&gt;".</summary>
    public abstract string DisplayName { get; }

    /// <summary>Fills <paramref name="destination"/> from <paramref name="position"/> (relative to the bundle's start). Thread-safe.</summary>
    public abstract void Read(long position, Span<byte> destination);

    /// <summary>Fills the buffers in turn from one contiguous range starting at <paramref name="position"/>. Thread-safe.</summary>
    public virtual void Read(long position, IReadOnlyList<Memory<byte>> buffers)
    {
        for (int i = 0; i < buffers.Count; i++)
        {
            Read(position, buffers[i].Span);
            position += buffers[i].Length;
        }
    }

    public abstract void Dispose();

    public static PayloadSource OpenFile(string path, ulong offset)
    {
        var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.RandomAccess);
        try
        {
            long fileLength = RandomAccess.GetLength(handle);
            if (offset > (ulong)fileLength)
                throw new BundleFormatException(path, $"the file is {fileLength} bytes long, shorter than its start offset {offset}");
            return new FileSource(path, handle, (long)offset, fileLength - (long)offset);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private sealed class FileSource(string path, SafeFileHandle handle, long start, long length) : PayloadSource
    {
        public override long Length => length;

        public override string DisplayName => path;

        public override void Read(long position, Span<byte> destination)
        {
            long at = start + position;
            while (!destination.IsEmpty)
            {
                int n = RandomAccess.Read(handle, destination, at);
                if (n <= 0)
                    throw new BundleFormatException(path, $"the file ended early at byte {at}");
                destination = destination[n..];
                at += n;
            }
        }

        public override void Read(long position, IReadOnlyList<Memory<byte>> buffers)
        {
            long total = 0;
            for (int i = 0; i < buffers.Count; i++)
                total += buffers[i].Length;
            // One system call for the whole range; a short read (rare) is finished buffer by buffer.
            long done = RandomAccess.Read(handle, buffers, start + position);
            if (done == total)
                return;
            long at = position;
            for (int i = 0; i < buffers.Count; i++)
            {
                var b = buffers[i];
                if (done >= b.Length)
                    done -= b.Length;
                else
                {
                    Read(at + done, b.Span[(int)done..]);
                    done = 0;
                }
                at += b.Length;
            }
        }

        public override void Dispose() => handle.Dispose();
    }

    internal sealed class MemorySource(byte[] bytes) : PayloadSource
    {
        public override long Length => bytes.Length;

        public override string DisplayName => "<memory>";

        public override void Read(long position, Span<byte> destination) =>
            bytes.AsSpan(checked((int)position), destination.Length).CopyTo(destination);

        public override void Dispose()
        {
        }
    }
}
