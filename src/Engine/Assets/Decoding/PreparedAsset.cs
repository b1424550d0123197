namespace Gorsel.Engine.Assets.Decoding;

/// <summary>
/// A payload read, checked and decoded as far as can be done off the main thread: pixels with their size
/// for textures (<see cref="Pixels"/>, possibly a slice of a block shared with other textures), samples with
/// channels and frequency for audio, a parsed document for templates, the payload bytes for everything else.
/// </summary>
internal readonly struct PreparedAsset
{
    public PreparedAsset(object data, int a = 0, int b = 0, byte c = 0, byte d = 0, byte e = 0)
    {
        Data = data;
        A = a;
        B = b;
        C = c;
        D = d;
        E = e;
    }

    public object Data { get; }

    /// <summary>A texture's pixels.</summary>
    public Memory<byte> Pixels { get; init; }

    /// <summary>False for the default value (nothing prepared).</summary>
    public bool HasValue => Data is not null;

    public int A { get; }

    public int B { get; }

    public byte C { get; }

    public byte D { get; }

    public byte E { get; }
}
