using Gorsel.Engine.Assets;
using Gorsel.Engine.Audio;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;

namespace Gorsel.Engine.Video;

/// <summary>
/// Plays a video file or an http(s) URL into <see cref="Texture"/> (RGBA, the video's size), with its sound
/// through the audio device. Decoding runs in child processes of Debian's ffmpeg (frames and samples come
/// through pipes); a worker probes the file and a reader thread keeps a few frames ready, already in the
/// renderer's row order, so the frame loop only swaps the due frame into the texture (no copy, no allocation) and
/// the renderer uploads it once. <see cref="Open"/> prepares (metadata, first frame in the texture);
/// <see cref="Play"/> starts the clock; frames follow unscaled time × <see cref="PlaybackSpeed"/>, and frames that
/// are already late when they arrive are dropped unseen, so the picture keeps to the clock (and the sound) and a
/// frame of the game shows at most one new video frame.
/// A file that cannot be read, a decode that fails or stops inside a frame sets <see cref="Error"/>, logs it once
/// and ends playback: a failure is never taken for the end of the video. Stopping or destroying the player ends
/// its processes. Main thread only.
/// </summary>
public sealed class VideoPlayer : Component
{
    /// <summary>Frame buffers kept ready are bounded to this many bytes (and 2 to 4 frames).</summary>
    public const int FrameBufferBudget = 64 << 20;

    private static readonly TimeSpan s_probeTimeout = TimeSpan.FromSeconds(20);

    private VideoSource? _source;
    private Task<(bool Ok, VideoInfo Info, string Error)>? _probe;
    private VideoInfo _info;
    private bool _hasInfo;
    private VideoFrameDecoder? _decoder;
    private VideoAudioDecoder? _audio;
    private AudioClip? _clip;
    private AudioVoice _voice;
    private Texture2D? _texture;
    private bool _playWhenReady;
    private bool _playing;
    private bool _paused;
    private bool _finished;
    private bool _firstFrame;
    private double _time;
    private long _shown = -1;
    private float _speed = 1f;
    private float _volume = 1f;
    private bool _mute;
    private bool _heldByDisable;

    /// <summary>The location last opened (as given), or empty.</summary>
    public string Url { get; private set; } = "";

    /// <summary>Starts over at the end instead of finishing.</summary>
    public bool IsLooping { get; set; }

    /// <summary>How the frames carry transparency; read by the displays.</summary>
    public VideoAlphaPacking AlphaPacking { get; set; }

    /// <summary>Speed of playback, finite and 0 or more (0 holds the picture); the sound's pitch follows.</summary>
    public float PlaybackSpeed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "VIDEO: the playback speed must be finite and 0 or more.");
            _speed = value;
            if (_voice.IsValid && value > 0f)
                AudioPlayback.Device.SetPitch(_voice, value);
        }
    }

    /// <summary>Sound volume, 0-1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            ApplyVolume();
        }
    }

    /// <summary>Silences the sound without changing <see cref="Volume"/>.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    /// <summary>True once the probe has read the video's metadata.</summary>
    public bool IsPrepared => _hasInfo;

    /// <summary>True once the first frame is in the texture and the sound (when any) is decoded or given up.</summary>
    public bool CanPlay => _firstFrame && (_audio is null || _audio.IsDone);

    /// <summary>Frames put into the texture since the last open or stop (the first one at preparation).</summary>
    public long FrameCount { get; private set; }

    /// <summary>Frames passed over unseen because a later one was already due, since the last open or stop.</summary>
    public long DroppedFrames { get; private set; }

    /// <summary>The index (from 0) in the current pass of the frame in the texture; -1 before the first.</summary>
    public long ShownFrameIndex => _shown;

    /// <summary>Frames the reader has decoded in the current pass (for tests and benchmarks).</summary>
    internal long DecodedFrames => _decoder?.DecodedFrames ?? 0;

    /// <summary>The index of the frame the clock asks for now.</summary>
    public long DueFrameIndex => _hasInfo ? (long)Math.Floor(_time * _info.FrameRate + 1e-6) : -1;

    /// <summary>True while the clock runs (not while paused).</summary>
    public bool IsPlaying => _playing && !_paused;

    /// <summary>True while held by <see cref="Pause"/>.</summary>
    public bool IsPaused => _playing && _paused;

    /// <summary>True once a non-looping video has shown its last frame for its time.</summary>
    public bool IsFinished => _finished;

    /// <summary>Why the last open or playback failed, or none.</summary>
    public string? Error { get; private set; }

    /// <summary>Frame width (0 before preparation).</summary>
    public int Width => _hasInfo ? _info.Width : 0;

    /// <summary>Frame height (0 before preparation).</summary>
    public int Height => _hasInfo ? _info.Height : 0;

    /// <summary>The probed metadata (default before preparation).</summary>
    public VideoInfo Metadata => _info;

    /// <summary>The frame shown, rows top first; none before preparation. Kept across loops and re-opens of the same size.</summary>
    public Texture2D? Texture => _texture;

    /// <summary>The id of the frame-decoding process while one runs, else -1 (for checks that none is left behind).</summary>
    public int DecoderProcessId => _decoder?.ProcessId ?? -1;

    /// <summary>Raised once when playback fails (after <see cref="Error"/> is set).</summary>
    public event Action<VideoPlayer>? ErrorReceived;

    /// <summary>
    /// Opens a location ("file:" + a full path, or an http/https URL) and begins preparing it, without playing.
    /// False, with <see cref="Error"/> set and logged, when the location is refused or the file is missing.
    /// </summary>
    public bool Open(string url)
    {
        Stop();
        Url = url ?? "";
        Error = null;
        _hasInfo = false;
        ForgetSound();
        if (!VideoSource.TryCreate(url, out _source, out string error))
        {
            Fail(error);
            return false;
        }
        Prepare();
        return true;
    }

    /// <summary>Begins preparing the opened location again (after <see cref="Stop"/>); nothing while preparing or without a location.</summary>
    public void Prepare()
    {
        if (_source is null || _probe is not null || _decoder is not null)
            return;
        Error = null;
        _finished = false;
        VideoSource source = _source;
        _probe = Task.Run(() =>
        {
            try
            {
                bool ok = VideoProbe.TryProbe(source, s_probeTimeout, out VideoInfo info, out string error);
                return (ok, info, error);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException)
            {
                return (false, default(VideoInfo), "the probe failed (" + e.Message + ")");
            }
        });
    }

    /// <summary>Plays from where it is; prepares first when needed.</summary>
    public void Play()
    {
        if (_source is null)
            return;
        if (_playing)
        {
            _paused = false;
            if (_voice.IsValid)
                AudioPlayback.Device.Resume(_voice);
            return;
        }
        _playWhenReady = true;
        Prepare();
        TryBegin();
    }

    /// <summary>Holds the picture and the sound where they are.</summary>
    public void Pause()
    {
        if (!_playing || _paused)
            return;
        _paused = true;
        if (_voice.IsValid)
            AudioPlayback.Device.Pause(_voice);
    }

    /// <summary>Ends playback and every decoding process; a later <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        EndDecoding();
        _playWhenReady = false;
        _playing = false;
        _paused = false;
        _finished = false;
        FrameCount = 0;
        DroppedFrames = 0;
    }

    /// <summary>
    /// Blocks until the player has its metadata and first frame (or has failed), pumping only its own preparation.
    /// For tools, tests and benchmarks; never call it from the frame loop.
    /// </summary>
    public bool WaitUntilPrepared(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (Error is null && !CanPlay)
        {
            TimeSpan left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero)
                return false;
            if (_probe is { } probe)
                probe.Wait(left);
            else if (_decoder is { } decoder && !_firstFrame)
                decoder.WaitForFrameOrEnd(left);
            else if (_audio is { } audio && !audio.IsDone)
                audio.Wait(left);
            else if (_source is null || (_decoder is null && _probe is null))
                return false;
            Advance(0f);
        }
        return Error is null;
    }

    /// <summary>Blocks until the next frame is decoded (or the pass ended); for tools, tests and benchmarks.</summary>
    public bool WaitForDecodedFrame(TimeSpan timeout) => _decoder?.WaitForFrameOrEnd(timeout) ?? false;

    protected internal override void OnUpdate() => Advance(Time.UnscaledDeltaTime);

    // A disabled player holds where it is and goes on when enabled again (a hidden panel, say).
    protected internal override void OnDisable()
    {
        _heldByDisable = IsPlaying;
        Pause();
    }

    protected internal override void OnEnable()
    {
        if (!_heldByDisable)
            return;
        _heldByDisable = false;
        Play();
    }

    protected internal override void OnDestroy()
    {
        EndDecoding();
        ForgetSound();
        if (_texture is not null)
            EngineObject.Destroy(_texture);
        _texture = null;
        ErrorReceived = null;
    }

    /// <summary>One step of the player: finishes preparation, shows the due frame, handles the end. Does not allocate in steady play.</summary>
    internal void Advance(float unscaledDelta)
    {
        if (_probe is { IsCompleted: true } probe)
        {
            _probe = null;
            (bool ok, VideoInfo info, string error) = probe.Result;
            if (!ok)
            {
                Fail(error);
                return;
            }
            _info = info;
            _hasInfo = true;
            if (!StartPass(out error))
            {
                Fail(error);
                return;
            }
            if (info.HasAudio && _clip is null)
                _audio = new VideoAudioDecoder(_source!, info.Duration);
        }
        if (_decoder is null)
            return;
        if (_audio is { IsDone: true } audio)
        {
            _audio = null;
            _clip = audio.GetClip(out string audioError);
            if (_clip is null)
                EngineLog.Warning($"VIDEO: '{_source!.Display}' plays without sound: {audioError}.");
            audio.Dispose();
        }
        if (!_firstFrame)
        {
            if (ShowNext())
                _firstFrame = true;
            else if (CheckFailed())
                return;
        }
        TryBegin();
        if (!_playing || _paused)
            return;
        _time += unscaledDelta * _speed;
        ShowDue(DueFrameIndex);
        if (CheckFailed())
            return;
        if (_decoder.IsEnded && !_decoder.HasFrame && _time >= (_shown + 1) / _info.FrameRate)
            ReachEnd();
    }

    private void TryBegin()
    {
        if (!_playWhenReady || !CanPlay || _playing)
            return;
        _playWhenReady = false;
        _playing = true;
        _paused = false;
        _time = 0;
        StartSound();
    }

    private bool StartPass(out string error)
    {
        if (_texture is null || _texture.Width != _info.Width || _texture.Height != _info.Height)
        {
            if (_texture is not null)
                EngineObject.Destroy(_texture);
            _texture = new Texture2D("Video " + _source!.Display, _info.Width, _info.Height, TextureFormat.RGBA32,
                new byte[_info.Width * _info.Height * 4]);
        }
        int frameBytes = _info.Width * _info.Height * 4;
        int slots = Math.Clamp(FrameBufferBudget / frameBytes, 2, 4);
        _decoder = new VideoFrameDecoder(_source!, _info, slots);
        _shown = -1;
        if (_decoder.Start(out error))
            return true;
        _decoder = null;
        return false;
    }

    private bool ShowNext()
    {
        if (_decoder is null || !_decoder.TryTake(out _, out int slot))
            return false;
        Show(slot);
        return true;
    }

    // Every frame up to the due one is taken; only the newest reaches the texture, the late ones are given back unseen.
    private void ShowDue(long due)
    {
        int newest = -1;
        while (_shown < due && _decoder!.TryTake(out _, out int slot))
        {
            if (newest >= 0)
            {
                _decoder.Release(newest);
                DroppedFrames++;
            }
            newest = slot;
            _shown++;
        }
        if (newest < 0)
            return;
        _shown--;
        Show(newest);
    }

    private void Show(int slot)
    {
        _decoder!.SwapInto(_texture!, slot);
        _decoder.Release(slot);
        _shown++;
        FrameCount++;
    }

    private bool CheckFailed()
    {
        if (_decoder is not { IsEnded: true } d || d.Error is not { } error)
            return false;
        Fail(error);
        return true;
    }

    private void ReachEnd()
    {
        if (IsLooping)
        {
            _decoder!.Dispose();
            _decoder = null;
            if (!StartPass(out string error))
            {
                Fail(error);
                return;
            }
            _time = 0;
            StopSound();
            StartSound();
            return;
        }
        EndDecoding();
        _playing = false;
        _finished = true;
    }

    private void StartSound()
    {
        if (_clip is null || _speed <= 0f)
            return;
        _voice = AudioPlayback.Device.Play(_clip, _mute ? 0f : _volume, _speed);
    }

    private void StopSound()
    {
        if (_voice.IsValid)
            AudioPlayback.Device.Stop(_voice);
        _voice = default;
    }

    private void ForgetSound()
    {
        if (_clip is not null)
            AudioPlayback.Device.Unload(_clip);
        _clip = null;
    }

    private void ApplyVolume()
    {
        if (_voice.IsValid)
            AudioPlayback.Device.SetVolume(_voice, _mute ? 0f : _volume);
    }

    private void EndDecoding()
    {
        StopSound();
        _decoder?.Dispose();
        _decoder = null;
        _audio?.Dispose();
        _audio = null;
        if (_probe is { } probe)
        {
            // The probe ends on its own within its time-out; its result is dropped.
            _probe = null;
            probe.ContinueWith(static _ => { }, TaskScheduler.Default);
        }
        _firstFrame = false;
        _shown = -1;
        _time = 0;
    }

    private void Fail(string reason)
    {
        EndDecoding();
        _playing = false;
        _playWhenReady = false;
        Error = reason;
        EngineLog.Error($"VIDEO: '{(_source?.Display ?? Url)}' failed: {reason}.");
        ErrorReceived?.Invoke(this);
    }
}
