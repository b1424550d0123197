using Gorsel.Engine.Assets;

namespace Framework.PostProcessing;

/// <summary>One looping scene video: its path, the material its frames are shown on, and whether it loops.</summary>
public sealed class SceneVideoInfo
{
    public string VideoPath = "";
    public Material? ApplyMaterial;
    public bool Loop;
}
