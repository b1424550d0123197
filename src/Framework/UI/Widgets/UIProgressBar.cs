using Brisle.Binding;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Shaders;

namespace Framework.UI;

/// <summary>A straight material progress bar ("GorselShader/UI/ProgressBar"): horizontal or vertical, forward or reversed, or symmetric.</summary>
[LuaBind]
public class UIProgressBar : UIMaterialProgressBase
{
    /// <summary>Keyword of the vertical fill.</summary>
    [LuaIgnore]
    public const string VerticalKeyword = "_ISVERTICAL_ON";

    /// <summary>Keyword of the reversed fill (right to left, or top to bottom).</summary>
    [LuaIgnore]
    public const string ReverseKeyword = "_ISREVERSE_ON";

    private static Shader? progressBarShader;

    static UIProgressBar()
    {
        ResetRegistry.Register("UIProgressBar.Shader", static () => progressBarShader = null);
    }

    /// <summary>Fills bottom to top instead of left to right.</summary>
    [LuaIgnore]
    public bool IsVertical;

    /// <summary>Fills from the other end.</summary>
    [LuaIgnore]
    public bool IsReverse;

    public UIProgressBar()
    {
        Progress = 1f;
    }

    /// <summary>A value above 0 makes the bar vertical, anything else horizontal.</summary>
    public void SetVertical(int value)
    {
        IsVertical = value > 0;
        UpdateProgressType();
    }

    /// <summary>A value above 0 reverses the fill, anything else fills forward.</summary>
    public void SetReverse(int value)
    {
        IsReverse = value > 0;
        UpdateProgressType();
    }

    /// <summary>Applies the flags after a caller set them directly.</summary>
    public void UpdatingProgressType() => UpdateProgressType();

    /// <inheritdoc/>
    [LuaIgnore]
    public override Shader? GetProgressShader()
    {
        if (progressBarShader is null || progressBarShader.IsDestroyed)
            progressBarShader = UIShaders.Find(UIShaderLibrary.ProgressBarName);
        return progressBarShader;
    }

    /// <inheritdoc/>
    [LuaIgnore]
    public override void UpdateProgressType()
    {
        if (RelativeImage is { } image && EngineObject.IsAlive(image))
        {
            SetKeyword(image.Material, VerticalKeyword, IsVertical);
            SetKeyword(image.Material, ReverseKeyword, IsReverse);
        }
        base.UpdateProgressType();
    }
}
