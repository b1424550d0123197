namespace Framework.UI;

/// <summary>Names of the layers the UI uses.</summary>
public static class UILayers
{
    /// <summary>Drawn by the 2D camera.</summary>
    public const string UI = "UI";
    /// <summary>Drawn after the 2D camera by the no-blur camera (blur-immune windows).</summary>
    public const string UINoBlur = "UINoBlur";
    /// <summary>Drawn by no camera: hidden panels.</summary>
    public const string UIHide = "UIHide";
}
