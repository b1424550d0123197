/*
 * Copies the ambient lighting of the active scene into fields and writes it back to whichever
 * scene is active when it is applied.
 */
using Gorsel.Engine.Assets.Scenes;
using Gorsel.Engine.Mathematics;

namespace Framework.PostProcessing;

/// <summary>Captured ambient settings of a scene or template.</summary>
public sealed class PrefabEnvironmentData
{
    public AmbientMode ambientMode;
    public Color ambientColor, skyColor, equatorColor, groundColor;

    /// <summary>Captures the mode; the three colours with three-colour ambient, the one colour with flat ambient.</summary>
    public void SetAmbientData()
    {
        SceneLighting l = SceneLighting.Active;
        ambientMode = l.AmbientMode;
        // AmbientColor does double duty: it holds the sky colour under Trilight and the single
        // colour otherwise, hence the two separate fields.
        if (ambientMode == AmbientMode.Trilight)
        {
            skyColor = l.AmbientColor;
            equatorColor = l.AmbientEquatorColor;
            groundColor = l.AmbientGroundColor;
        }
        else
        {
            ambientColor = l.AmbientColor;
        }
    }

    /// <summary>
    /// Mirrors the capture, branching on the stored mode and not the scene's, so it writes just the
    /// colours that SetAmbientData filled for that mode.
    /// </summary>
    public void ApplyAmbientData()
    {
        SceneLighting l = SceneLighting.Active;
        l.AmbientMode = ambientMode;
        if (ambientMode == AmbientMode.Trilight)
        {
            l.AmbientColor = skyColor;
            l.AmbientEquatorColor = equatorColor;
            l.AmbientGroundColor = groundColor;
        }
        else
        {
            l.AmbientColor = ambientColor;
        }
    }
}
