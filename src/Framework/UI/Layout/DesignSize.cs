namespace Framework.UI;

/// <summary>The design-space size of the whole screen for the 1920 x 1080 layout.</summary>
public static class DesignSize
{
    /// <summary>Design width of the layout.</summary>
    public const int Width = 1920;
    /// <summary>Design height of the layout.</summary>
    public const int Height = 1080;

    /// <summary>Screens wider than 16:9 (single-precision ratio) follow the height; others the width.</summary>
    public static bool ShouldMatchHeight(float screenWidth, float screenHeight) => screenWidth / screenHeight > 1.7777778f;

    /// <summary>The design size of a screen under the given matching (truncated to integers).</summary>
    public static (int Width, int Height) Compute(bool matchHeight, float screenWidth, float screenHeight)
    {
        float r = screenWidth / screenHeight;
        return matchHeight ? ((int)(r * Height), Height) : (Width, (int)(Width / r));
    }
}
