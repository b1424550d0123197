namespace Gorsel.Engine.Rendering;

/// <summary>
/// One of the engine's quality presets: the shadow values switched on with it.
/// </summary>
/// <param name="Name">Display name ("Low" … "Awesome").</param>
/// <param name="Shadows">Which shadows are drawn.</param>
/// <param name="ShadowDistance">How far from the camera shadows are drawn, in world units.</param>
/// <param name="ShadowResolution">Size class of the shadow maps.</param>
/// <param name="ShadowNearPlaneOffset">How far the shadow camera's near plane is pulled back, in world units.</param>
public readonly record struct QualityPreset(
    string Name,
    ShadowMode Shadows,
    float ShadowDistance,
    ShadowResolution ShadowResolution,
    float ShadowNearPlaneOffset);
