using Gorsel.Engine.Assets;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;

namespace Framework.UI;

/// <summary>Restarts a glitch shader's clock ("_BeginTime") each time its widget is shown.</summary>
public sealed class UIGlitchMate : Component
{
    [NonCloned]
    private Material? mat;

    /// <summary>The material written into, or null before the first update.</summary>
    public Material? Material => mat;

    /// <summary>Writes "_BeginTime" = time since the scene was loaded, when a material is known.</summary>
    public void ResetBeginTime() => mat?.SetFloat("_BeginTime", Time.TimeSinceLevelLoad);

    // The first enable comes before the first update and finds no material: only later enables restart the clock.
    protected override void OnStart() => mat = UITransHelperBase.FindMaterial(SceneObject);

    protected override void OnEnable() => ResetBeginTime();
}
