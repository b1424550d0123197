namespace Gorsel.Engine.Video;

/// <summary>How a video frame carries transparency.</summary>
public enum VideoAlphaPacking
{
    /// <summary>The whole frame is the picture, opaque.</summary>
    None,

    /// <summary>The picture in the top half, its alpha as grey levels in the bottom half.</summary>
    TopBottom,
}
