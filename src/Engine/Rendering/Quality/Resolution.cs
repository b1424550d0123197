namespace Gorsel.Engine.Rendering;

/// <summary>A screen size in pixels with its refresh rate. Immutable.</summary>
public sealed class Resolution : IEquatable<Resolution>
{
    /// <summary>The refresh rate reported when the device does not know its own.</summary>
    public const int DefaultRefreshRate = 60;

    public Resolution(int width, int height, int refreshRate)
    {
        Width = width;
        Height = height;
        RefreshRate = refreshRate;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Refresh rate in hertz.</summary>
    public int RefreshRate { get; }

    public bool Equals(Resolution? other) =>
        other is not null && Width == other.Width && Height == other.Height && RefreshRate == other.RefreshRate;

    public override bool Equals(object? obj) => Equals(obj as Resolution);

    public override int GetHashCode() => HashCode.Combine(Width, Height, RefreshRate);

    public override string ToString() => $"{Width}x{Height}@{RefreshRate}";
}
