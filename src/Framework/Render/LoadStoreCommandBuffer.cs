using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.Render;

/// <summary>
/// The load/store command buffer <see cref="RenderTools"/> gives a camera that renders into a texture: it binds the
/// texture with the recorded load and store actions (acted on by tile-based GPUs; recorded only on desktop GL) and
/// clears it, right before the camera draws its scene, in place of the camera's own clear. It sits on the camera's
/// object while attached. Main thread.
/// </summary>
public sealed class LoadStoreCommandBuffer : Component, ICameraEvents
{
    /// <summary>"RTLoadStoreOpitism_" and the camera's name.</summary>
    public string BufferName { get; internal set; } = "";

    /// <summary>The texture bound, or none once cleared.</summary>
    public RenderTexture? Target { get; private set; }

    public RenderBufferLoadAction ColorLoadAction { get; private set; }
    public RenderBufferStoreAction ColorStoreAction { get; private set; }
    public RenderBufferLoadAction DepthLoadAction { get; private set; }
    public RenderBufferStoreAction DepthStoreAction { get; private set; }

    /// <summary>What the recorded clear clears.</summary>
    public bool ClearsColor { get; private set; }

    /// <inheritdoc cref="ClearsColor"/>
    public bool ClearsDepth { get; private set; }

    /// <summary>The colour the recorded clear uses.</summary>
    public Color ClearColor { get; private set; }

    /// <summary>Number of commands recorded (0 after <see cref="Clear"/>).</summary>
    public int CommandCount { get; private set; }

    /// <summary>Forgets every recorded command.</summary>
    public void Clear()
    {
        Target = null;
        ClearsColor = ClearsDepth = false;
        CommandCount = 0;
    }

    /// <summary>Records binding <paramref name="target"/> with these actions.</summary>
    public void SetRenderTarget(RenderTexture target, RenderBufferLoadAction colorLoad, RenderBufferStoreAction colorStore,
        RenderBufferLoadAction depthLoad, RenderBufferStoreAction depthStore)
    {
        Target = target ?? throw new ArgumentNullException(nameof(target));
        (ColorLoadAction, ColorStoreAction, DepthLoadAction, DepthStoreAction) = (colorLoad, colorStore, depthLoad, depthStore);
        CommandCount++;
    }

    /// <summary>Records clearing the bound target (depth to 1).</summary>
    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color color)
    {
        ClearsDepth = clearDepth;
        ClearsColor = clearColor;
        ClearColor = color;
        CommandCount++;
    }

    void ICameraEvents.OnPreCull(Camera camera)
    {
    }

    // The camera binds its target again for the scene: a bind without its own clear, so this clear stands.
    void ICameraEvents.OnPreRender(Camera camera)
    {
        if (Target is null || Renderers.Current is not { } renderer)
            return;
        Target.Bind(renderer);
        ClearFlags flags = (ClearsDepth ? ClearFlags.Depth | ClearFlags.Stencil : 0) | (ClearsColor ? ClearFlags.Color : 0);
        if (flags != 0)
            renderer.Clear(flags, ClearColor);
    }
}
