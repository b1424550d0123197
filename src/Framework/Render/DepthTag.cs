namespace Framework.Render;

/// <summary>The layers of renderers the custom depth draws.</summary>
public enum DepthTag
{
    Ground = 0,
    Player = 1,
}
