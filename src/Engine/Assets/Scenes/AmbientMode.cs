namespace Gorsel.Engine.Assets.Scenes;

/// <summary>How the ambient light of a scene is given.</summary>
public enum AmbientMode
{
    /// <summary>One colour from every direction (<see cref="SceneLighting.AmbientColor"/>).</summary>
    Flat = 0,

    /// <summary>Three colours: from above (sky), from the side (equator) and from below (ground), blended by the surface's facing.</summary>
    Trilight = 1,
}
