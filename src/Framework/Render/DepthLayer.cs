using Gorsel.Engine.Rendering;

namespace Framework.Render;

/// <summary>The renderers registered under one depth tag.</summary>
public sealed class DepthLayer
{
    public DepthTag tag;
    public readonly List<Renderer> rdList = [];
}
