using System.Runtime.InteropServices;
using Gorsel.Engine.Audio;

namespace Gorsel.Engine.Video;

/// <summary>
/// Decodes a video's first audio stream into one stereo clip on a worker thread. Sound longer than
/// <see cref="MaxSeconds"/> is refused rather than cut, and a process that fails or stops inside a sample is a
/// failure: the video then plays without sound and says why once.
/// </summary>
internal sealed class VideoAudioDecoder : IDisposable
{
    /// <summary>Longest sound kept in memory, seconds (about 42 MB of samples).</summary>
    public const int MaxSeconds = 120;

    private const int Channels = 2;
    private readonly VideoSource _source;
    private readonly Task<(AudioClip? Clip, string Error)> _task;
    private readonly CancellationTokenSource _cancel = new();
    private DecoderProcess? _process;

    public VideoAudioDecoder(VideoSource source, double duration)
    {
        _source = source;
        _task = Task.Run(() => Decode(duration));
    }

    /// <summary>True once the decode has ended, well or not.</summary>
    public bool IsDone => _task.IsCompleted;

    /// <summary>The clip, or none with the reason; only once <see cref="IsDone"/>.</summary>
    public AudioClip? GetClip(out string error)
    {
        (AudioClip? clip, error) = _task.Result;
        return clip;
    }

    /// <summary>Blocks until done; false on time-out. For tools and tests.</summary>
    public bool Wait(TimeSpan timeout) => ((IAsyncResult)_task).AsyncWaitHandle.WaitOne(timeout);

    public void Dispose()
    {
        // The decoding task owns the process and releases it; this only ends it, which wakes the task's read.
        _cancel.Cancel();
        Volatile.Read(ref _process)?.Kill();
        ((IAsyncResult)_task).AsyncWaitHandle.WaitOne(5000);
        Volatile.Read(ref _process)?.Kill();
        _cancel.Dispose();
    }

    private (AudioClip?, string) Decode(double duration)
    {
        try
        {
            return DecodeProcess(duration);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return (null, _cancel.IsCancellationRequested ? "stopped" : "the sound decoder failed (" + e.GetType().Name + ": " + e.Message + ")");
        }
    }

    private (AudioClip?, string) DecodeProcess(double duration)
    {
        if (!DecoderProcess.TryStart(_source.AudioStart(), out DecoderProcess? process, out string error))
            return (null, error);
        Volatile.Write(ref _process, process);
        using (process)
        {
            if (_cancel.IsCancellationRequested)
                return (null, "stopped");
            long limit = (long)MaxSeconds * VideoSource.AudioSampleRate * Channels;
            long expected = Math.Clamp((long)((duration + 0.5) * VideoSource.AudioSampleRate) * Channels, 4096, limit);
            float[] samples = new float[expected];
            int count = 0;
            Stream output = process!.Output;
            try
            {
                while (true)
                {
                    if (count == samples.Length)
                    {
                        if (samples.Length >= limit)
                        {
                            // Anything more is too long: refuse rather than play a cut sound.
                            if (output.ReadByte() < 0)
                                break;
                            return (null, $"the sound is longer than {MaxSeconds} s");
                        }
                        Array.Resize(ref samples, (int)Math.Min(limit, samples.Length * 2L));
                    }
                    Span<byte> room = MemoryMarshal.AsBytes(samples.AsSpan(count));
                    int read = output.ReadAtLeast(room, Math.Min(room.Length, 4), throwOnEndOfStream: false);
                    if (read == 0)
                        break;
                    if (read % 4 != 0)
                    {
                        int more = output.ReadAtLeast(room[read..], 4 - read % 4, throwOnEndOfStream: false);
                        read += more;
                        if (read % 4 != 0)
                            return (null, "the sound ended inside a sample");
                    }
                    count += read / 4;
                }
            }
            catch (IOException e)
            {
                return (null, "reading the sound failed (" + e.Message + ")");
            }
            int code = process.WaitForExit(TimeSpan.FromSeconds(5));
            if (_cancel.IsCancellationRequested)
                return (null, "stopped");
            if (code != 0)
                return (null, "decoding the sound failed (" + VideoProbe.Tail(process.ErrorText, code) + ")");
            if (count % Channels != 0)
                return (null, "the sound ended inside a sample frame");
            if (count == 0)
                return (null, "the sound holds no samples");
            Array.Resize(ref samples, count);
            return (AudioClip.FromSamples("Video sound " + _source.Display, samples, Channels, VideoSource.AudioSampleRate), "");
        }
    }
}
