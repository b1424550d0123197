namespace Framework.PostProcessing;

/// <summary>Bound to the profile's outline model and switched with the others; the stack never runs it.</summary>
public sealed class OutlineComponent : PostProcessingComponentRenderTexture<OutlineModel>
{
}
