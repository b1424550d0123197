using Gorsel.Engine.Rendering;

namespace Framework.Render;

/// <summary>The custom depth of one source camera: its own camera (pose and projection of the last build), texture and command buffer.</summary>
public sealed class DepthItem
{
    public float ts;
    public Camera? cam;
    public RenderTexture? depthRT;
    public DepthTag tag = DepthTag.Ground;
    public bool useCache;
    public bool genCmdBuf;
    public CommandBuffer? cmdBuf;
    public RenderTargetIdentifier depthIdentifier;
}
