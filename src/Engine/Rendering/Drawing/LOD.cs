namespace Gorsel.Engine.Rendering;

/// <summary>
/// One level of a <see cref="LODGroup"/>: the level is shown while the group's height on screen, as a fraction of
/// the screen height, is at least <see cref="ScreenRelativeTransitionHeight"/>; <see cref="FadeTransitionWidth"/>
/// is the fraction of the level's range used for cross-fading; <see cref="Renderers"/> are what the level shows.
/// </summary>
public readonly struct LOD
{
    public LOD(float screenRelativeTransitionHeight, Renderer[] renderers, float fadeTransitionWidth = 0f)
    {
        ScreenRelativeTransitionHeight = screenRelativeTransitionHeight;
        Renderers = renderers ?? [];
        FadeTransitionWidth = fadeTransitionWidth;
    }

    /// <summary>The lowest screen-relative height (0 to 1) at which the level still shows.</summary>
    public float ScreenRelativeTransitionHeight { get; }

    /// <summary>The part (0 to 1) of the level's height range spent cross-fading into the next.</summary>
    public float FadeTransitionWidth { get; }

    /// <summary>The renderers the level shows.</summary>
    public Renderer[] Renderers { get; }
}
