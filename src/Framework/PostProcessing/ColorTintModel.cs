using Gorsel.Engine.Mathematics;

namespace Framework.PostProcessing;

/// <summary>A colour tint over the image (multiplied, or blended with <see cref="blendMode"/>).</summary>
public sealed class ColorTintModel : PostProcessingModel
{
    public Color tintColor = Color.White;
    public bool blendMode;

    public override bool canExcludeActors => true;

    public override void Reset()
    {
        tintColor = Color.White;
        blendMode = false;
    }
}
