using Gorsel.Engine.Core;

namespace Gorsel.Engine.Video;

/// <summary>
/// Decodes one pass over a video into a small ring of RGBA frame buffers: a reader thread fills free buffers from
/// the decoding process's output and blocks while every buffer waits to be shown, so memory stays at a few frames
/// whatever the video's length. A stream that ends inside a frame, a process that exits with an error, or a pass
/// that yields no frame or clearly fewer frames than its length promises (a cut file) is a failure (<see cref="Error"/>), never an early end. Taking and giving back buffers does
/// not allocate. The reader also puts each frame in the renderer's row order, so showing one on the main thread
/// is a swap of arrays (<see cref="SwapInto"/>) and an upload, never a copy. The consumer side is the main thread's.
/// </summary>
internal sealed class VideoFrameDecoder : IDisposable
{
    private readonly object _gate = new();
    private readonly VideoSource _source;
    private readonly byte[][] _buffers;
    private readonly byte[]?[] _uploads;
    private readonly int _width;
    private readonly int[] _ready;
    private readonly int[] _free;
    private readonly long _expectedFrames;
    private int _readyHead;
    private int _readyCount;
    private int _freeCount;
    private bool _stopped;
    private bool _ended;
    private string? _error;
    private long _decoded;
    private DecoderProcess? _process;
    private Thread? _thread;

    public VideoFrameDecoder(VideoSource source, VideoInfo info, int slots)
    {
        _source = source;
        FrameBytes = info.Width * info.Height * 4;
        _expectedFrames = (long)Math.Floor(info.Duration * info.FrameRate);
        _buffers = new byte[slots][];
        _uploads = new byte[]?[slots];
        _width = info.Width;
        _ready = new int[slots];
        _free = new int[slots];
        for (int i = 0; i < slots; i++)
        {
            _buffers[i] = new byte[FrameBytes];
            _uploads[i] = new byte[FrameBytes];
            _free[_freeCount++] = i;
        }
    }

    /// <summary>Bytes of one frame.</summary>
    public int FrameBytes { get; }

    /// <summary>The process id while it runs, else -1.</summary>
    public int ProcessId { get; private set; } = -1;

    /// <summary>Frames read so far.</summary>
    public long DecodedFrames => Interlocked.Read(ref _decoded);

    /// <summary>True once the pass has ended, well or not.</summary>
    public bool IsEnded
    {
        get
        {
            lock (_gate)
                return _ended;
        }
    }

    /// <summary>Why the pass failed, or none.</summary>
    public string? Error
    {
        get
        {
            lock (_gate)
                return _error;
        }
    }

    /// <summary>Starts the process and the reader; false with the reason when the program cannot start.</summary>
    public bool Start(out string error)
    {
        if (!DecoderProcess.TryStart(_source.VideoStart(), out DecoderProcess? process, out error))
            return false;
        _process = process!;
        ProcessId = _process.Id;
        _thread = new Thread(ReadFrames) { IsBackground = true, Name = "Video decoder" };
        _thread.Start();
        return true;
    }

    /// <summary>The oldest decoded frame not yet taken; give it back with <see cref="Release"/>. Does not allocate.</summary>
    public bool TryTake(out byte[] frame, out int slot)
    {
        lock (_gate)
        {
            if (_readyCount == 0)
            {
                frame = [];
                slot = -1;
                return false;
            }
            slot = _ready[_readyHead];
            _readyHead = (_readyHead + 1) % _ready.Length;
            _readyCount--;
            frame = _buffers[slot];
            return true;
        }
    }

    /// <summary>True when a decoded frame waits.</summary>
    public bool HasFrame
    {
        get
        {
            lock (_gate)
                return _readyCount > 0;
        }
    }

    /// <summary>
    /// Shows a taken frame in <paramref name="texture"/> (RGBA32, the video's size) by swapping arrays with it; the
    /// slot keeps the texture's old arrays for the next frame. Give the slot back with <see cref="Release"/>.
    /// Main thread; allocates nothing once every slot has been shown.
    /// </summary>
    public void SwapInto(Assets.Texture2D texture, int slot)
    {
        byte[] pixels = _buffers[slot];
        byte[]? upload = _uploads[slot];
        texture.SwapFrame(ref pixels, ref upload);
        _buffers[slot] = pixels;
        _uploads[slot] = upload;
    }

    /// <summary>Gives a taken buffer back for decoding.</summary>
    public void Release(int slot)
    {
        lock (_gate)
        {
            _free[_freeCount++] = slot;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Blocks until a frame waits or the pass has ended; false on time-out. For tools and tests, never the frame loop.</summary>
    public bool WaitForFrameOrEnd(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_readyCount == 0 && !_ended)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left))
                    return _readyCount > 0 || _ended;
            }
            return true;
        }
    }

    /// <summary>
    /// Stops the reader, then the process: the stop flag first (so nothing after it counts as a failure), the kill
    /// next (it wakes a reader blocked on the pipe), and the process object is released only once the reader has
    /// left, so the reader never meets a released process.
    /// </summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _stopped = true;
            Monitor.PulseAll(_gate);
        }
        _process?.Kill();
        if (_thread is null || _thread.Join(5000))
            _process?.Dispose();
        else
            EngineLog.Warning($"VIDEO: the reader of '{_source.Display}' did not stop within 5 s; its process was killed.");
        ProcessId = -1;
    }

    // Top row first (the decoder's order) to bottom row first (the renderer's).
    private static void FlipRows(byte[] source, byte[] destination, int stride)
    {
        int rows = source.Length / stride;
        for (int y = 0; y < rows; y++)
            Buffer.BlockCopy(source, y * stride, destination, (rows - 1 - y) * stride, stride);
    }

    private void ReadFrames()
    {
        DecoderProcess process = _process!;
        string? failure = null;
        try
        {
            while (true)
            {
                int slot;
                lock (_gate)
                {
                    while (_freeCount == 0 && !_stopped)
                        Monitor.Wait(_gate);
                    if (_stopped)
                        return;
                    slot = _free[--_freeCount];
                }
                int read = process.Output.ReadAtLeast(_buffers[slot], FrameBytes, throwOnEndOfStream: false);
                if (read < FrameBytes)
                {
                    Release(slot);
                    if (read > 0)
                        failure = $"the stream ended inside frame {DecodedFrames} ({read} of {FrameBytes} bytes)";
                    break;
                }
                // A texture's first swap may hand this slot a texture without an upload copy.
                byte[] upload = _uploads[slot] ??= new byte[FrameBytes];
                FlipRows(_buffers[slot], upload, _width * 4);
                lock (_gate)
                {
                    _ready[(_readyHead + _readyCount) % _ready.Length] = slot;
                    _readyCount++;
                    _decoded++;
                    Monitor.PulseAll(_gate);
                }
            }
            int code = process.WaitForExit(TimeSpan.FromSeconds(5));
            if (failure is null && code != 0)
                failure = code == -1 ? "the decoder did not exit" : "decoding failed (" + VideoProbe.Tail(process.ErrorText, code) + ")";
            if (failure is null && DecodedFrames == 0)
                failure = "no frame could be decoded";
            // A cut file decodes "well" up to its cut: the container's length tells. Some slack for
            // containers whose length counts a longer sound track or rounds up.
            if (failure is null && _expectedFrames > 0 && DecodedFrames < _expectedFrames * 9 / 10 - 1)
                failure = $"the stream ended after {DecodedFrames} of {_expectedFrames} frames";
        }
        catch (IOException e)
        {
            failure = "reading the decoder failed (" + e.Message + ")";
        }
        catch (ObjectDisposedException)
        {
            // Stopped while reading.
        }
        catch (Exception e)
        {
            // A thread of its own: an exception here would end the game. It ends the pass instead.
            failure = "the decoder's reader failed (" + e.GetType().Name + ": " + e.Message + ")";
        }
        finally
        {
            lock (_gate)
            {
                if (!_stopped)
                    _error = failure;
                _ended = true;
                Monitor.PulseAll(_gate);
            }
        }
    }
}
