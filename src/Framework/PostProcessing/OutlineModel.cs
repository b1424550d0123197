using Gorsel.Engine.Mathematics;

namespace Framework.PostProcessing;

/// <summary>Outline settings; the stack never draws it (its gate is closed), but scripts may switch it.</summary>
public sealed class OutlineModel : PostProcessingModel
{
    public float outlineWidth = 0.55f;
    public int iteration = 1;
    public int downSample;
    public Color lineColor = Color.Black;

    public override void Reset()
    {
        outlineWidth = 0.55f;
        iteration = 1;
        downSample = 0;
        lineColor = Color.Black;
    }
}
