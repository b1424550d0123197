using Gorsel.Engine.Assets;

namespace Framework.PostProcessing;

/// <summary>A fake lens flare at each flare register the camera sees.</summary>
public sealed class FlareModel : PostProcessingModel
{
    public float intensity = 1f;
    public Texture? flareTexture;

    public override void Reset()
    {
        intensity = 1f;
        flareTexture = null;
    }
}
