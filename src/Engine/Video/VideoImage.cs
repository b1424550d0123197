using Gorsel.Engine.UI.Graphics;

namespace Gorsel.Engine.Video;

/// <summary>
/// The UI display of a <see cref="VideoPlayer"/>: a raw image that shows the player's frame texture once the
/// player has one. Its material (when set) receives the frames as "_MainTex" as well. Main thread only.
/// </summary>
public sealed class VideoImage : RawImage
{
    /// <summary>The player shown; a display found without one is given one by its owner.</summary>
    public VideoPlayer? Player { get; set; }

    protected internal override void OnLateUpdate()
    {
        if (Player is null || Player.IsDestroyed || Player.Texture is not { } frame)
            return;
        if (!ReferenceEquals(Texture, frame))
            Texture = frame;
    }
}
