using Brisle.Binding;
using Gorsel.Engine.Core;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;

namespace Framework.Render;

/// <summary>
/// Gives a camera that renders into a texture one command buffer, at its before-opaque event, that binds the texture
/// without loading its earlier contents (what tile-based GPUs act on; recorded only on desktop GL) and does the
/// camera's clearing. One buffer per camera, kept until <see cref="ClearCameraDisableLoadOnRT"/>. Main thread.
/// </summary>
[LuaBind]
public static class RenderTools
{
    static RenderTools()
    {
        ResetRegistry.Register("RenderTools.bufferDict", static () => bufferDict.Clear());
    }

    private static readonly Dictionary<Camera, CommandBuffer> bufferDict = [];

    /// <summary>The buffer made for a camera, or none.</summary>
    [LuaIgnore]
    public static CommandBuffer? GetBuffer(Camera camera) => camera is not null && bufferDict.TryGetValue(camera, out var b) ? b : null;

    /// <summary>
    /// Binds <paramref name="renderTexture"/> for <paramref name="camera"/> with "don't care" loads and
    /// <paramref name="colorStoreAction"/>, clears depth and/or colour to (1, 1, 1, 0) and depth 1, and sets the
    /// camera's clear flags to nothing (the buffer clears). A second call for the camera reuses its buffer. Nothing
    /// when either is none. The engine's buffers record one store action per target, so
    /// <paramref name="depthStoreAction"/> is not kept: desktop GL acts on neither.
    /// </summary>
    public static void SetCameraDisableLoadOnRT(Camera camera, RenderTexture renderTexture, bool clearColor, bool clearDepth,
        RenderBufferStoreAction colorStoreAction, RenderBufferStoreAction depthStoreAction)
    {
        if (camera is null || renderTexture is null || camera.IsDestroyed)
            return;
        if (bufferDict.TryGetValue(camera, out CommandBuffer? buffer))
        {
            camera.RemoveCommandBuffer(CameraEvent.BeforeForwardOpaque, buffer);
        }
        else
        {
            buffer = new CommandBuffer("RTLoadStoreOpitism_" + (string.IsNullOrEmpty(camera.Name) ? "null" : camera.Name));
            bufferDict[camera] = buffer;
        }
        buffer.Clear();
        buffer.SetRenderTarget(renderTexture, RenderBufferLoadAction.DontCare, colorStoreAction);
        buffer.ClearRenderTarget(clearDepth, clearColor, new Color(1f, 1f, 1f, 0f));
        camera.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, buffer);
        camera.ClearFlags = CameraClearFlags.Nothing;
    }

    /// <summary>Detaches and clears the camera's buffer and forgets it; the camera's clear flags are not restored. Nothing without one.</summary>
    public static void ClearCameraDisableLoadOnRT(Camera camera)
    {
        if (camera is null || !bufferDict.Remove(camera, out CommandBuffer? buffer))
            return;
        camera.RemoveCommandBuffer(CameraEvent.BeforeForwardOpaque, buffer);
        buffer.Clear();
    }
}
