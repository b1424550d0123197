/*
 * Supplies the ring shader from which UIMaterialProgressBase, at creation, makes the image's
 * material unless it already uses that shader; a static field shares the found shader between
 * rings.
 */
using Brisle.Binding;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.UI.Shaders;

namespace Framework.UI;

/// <summary>A material progress ring ("GorselShader/UI/ProgressCircle"), filled clockwise from the top, or symmetric.</summary>
[LuaBind]
public class UIProgressCircle : UIMaterialProgressBase
{
    private static Shader? progressCircleShader;

    static UIProgressCircle()
    {
        // Once this callback clears the field, the next GetProgressShader call looks the shader up
        // again.
        ResetRegistry.Register("UIProgressCircle.Shader", static () => progressCircleShader = null);
    }

    public UIProgressCircle()
    {
        Progress = 1f;
    }

    /// <inheritdoc/>
    [LuaIgnore]
    public override Shader? GetProgressShader()
    {
        // A destroyed shader still leaves a non-null reference here, so the null test alone would
        // return a dead one.
        if (progressCircleShader is null || progressCircleShader.IsDestroyed)
            progressCircleShader = UIShaders.Find(UIShaderLibrary.ProgressCircleName);
        return progressCircleShader;
    }
}
