using System.Numerics;

namespace Gorsel.Engine.Rendering.Headless;

/// <summary>
/// A graphics device without a window or GPU: the back buffer is an RGBA8 array in memory that
/// <see cref="Clear"/> fills, and <see cref="EndFrame"/> presents it to the front buffer that
/// <see cref="CaptureFrame"/> reads. Tests and `--headless` runs use it. A frame allocates nothing;
/// with <see cref="KeepLastFrame"/> off it does not touch the buffers either.
/// </summary>
public sealed class HeadlessGraphicsDevice : IGraphicsDevice
{
    private readonly byte[] _back;
    private readonly byte[] _front;
    private bool _inFrame;
    private bool _disposed;

    /// <param name="width">Back buffer width in pixels.</param>
    /// <param name="height">Back buffer height in pixels.</param>
    public HeadlessGraphicsDevice(int width = 1280, int height = 720)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        _back = new byte[width * height * 4];
        _front = new byte[_back.Length];
        Display = new Resolution(width, height, Resolution.DefaultRefreshRate);
    }

    /// <summary>The display the device stands for (default: the back buffer's size at 60 Hz); tests set others.</summary>
    public Resolution Display { get; set; }

    /// <inheritdoc />
    public bool IsHeadless => true;

    /// <inheritdoc />
    public int Width { get; }

    /// <inheritdoc />
    public int Height { get; }

    /// <inheritdoc />
    public bool CloseRequested { get; private set; }

    /// <summary>Number of frames presented.</summary>
    public int FramesPresented { get; private set; }

    /// <summary>
    /// When true (the default), clears fill the back buffer and every frame is presented to the
    /// front buffer that <see cref="CaptureFrame"/> reads. When nothing reads frames (a headless run
    /// without a screenshot) turning it off skips filling and copying the buffers each frame.
    /// </summary>
    public bool KeepLastFrame { get; set; } = true;

    /// <summary>Acts as if the window's close button was pressed.</summary>
    public void RequestClose() => CloseRequested = true;

    /// <inheritdoc />
    public void BeginFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_inFrame)
            throw new InvalidOperationException("HeadlessGraphicsDevice.BeginFrame called twice without EndFrame.");
        _inFrame = true;
    }

    /// <inheritdoc />
    public void Clear(Vector4 colour)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!KeepLastFrame)
            return;
        uint packed = (uint)ToByte(colour.X) | (uint)ToByte(colour.Y) << 8 | (uint)ToByte(colour.Z) << 16 | (uint)ToByte(colour.W) << 24;
        // The buffer is little-endian RGBA bytes, so one packed uint per pixel fills it in order.
        Span<uint> pixels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(_back.AsSpan());
        if (BitConverter.IsLittleEndian)
            pixels.Fill(packed);
        else
            pixels.Fill(System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(packed));
    }

    /// <inheritdoc />
    public void EndFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_inFrame)
            throw new InvalidOperationException("HeadlessGraphicsDevice.EndFrame called without BeginFrame.");
        _inFrame = false;
        if (KeepLastFrame)
            Buffer.BlockCopy(_back, 0, _front, 0, _back.Length);
        FramesPresented++;
    }

    /// <inheritdoc />
    public byte[] CaptureFrame(out int width, out int height)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!KeepLastFrame)
            throw new InvalidOperationException($"HeadlessGraphicsDevice.CaptureFrame: {nameof(KeepLastFrame)} is off, so no frame was kept.");
        width = Width;
        height = Height;
        return (byte[])_front.Clone();
    }

    /// <summary>The back buffer (RGBA8 rows, top row first); the CPU renderer draws into it.</summary>
    public Span<byte> BackBuffer => _back;

    /// <inheritdoc />
    public void Dispose() => _disposed = true;

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
