using Brisle.Binding;
using Gorsel.Engine.Core;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.Render;

/// <summary>
/// Gives a camera that renders into a texture one command buffer that binds the texture without loading its
/// earlier contents (for tile-based GPUs) and does the camera's clearing (<see cref="LoadStoreCommandBuffer"/>).
/// One buffer per camera, kept until <see cref="ClearCameraDisableLoadOnRT"/>. Main thread.
/// </summary>
[LuaBind]
public static class RenderTools
{
    static RenderTools()
    {
        ResetRegistry.Register("RenderTools.bufferDict", static () => bufferDict.Clear());
    }

    private static readonly Dictionary<Camera, LoadStoreCommandBuffer> bufferDict = [];

    /// <summary>The buffer made for a camera, or none.</summary>
    [LuaIgnore]
    public static LoadStoreCommandBuffer? GetBuffer(Camera camera) => camera is not null && bufferDict.TryGetValue(camera, out var b) ? b : null;

    /// <summary>
    /// Binds <paramref name="renderTexture"/> for <paramref name="camera"/> with "don't care" loads and the given store
    /// actions, clears depth and/or colour to (1, 1, 1, 0) and depth 1, and sets the camera's clear flags to nothing
    /// (the buffer clears). A second call for the camera reuses its buffer. Nothing when either is none.
    /// </summary>
    public static void SetCameraDisableLoadOnRT(Camera camera, RenderTexture renderTexture, bool clearColor, bool clearDepth,
        RenderBufferStoreAction colorStoreAction, RenderBufferStoreAction depthStoreAction)
    {
        if (camera is null || renderTexture is null || camera.IsDestroyed)
            return;
        if (!bufferDict.TryGetValue(camera, out LoadStoreCommandBuffer? buffer) || buffer.IsDestroyed)
        {
            buffer = camera.SceneObject.AddComponent<LoadStoreCommandBuffer>();
            buffer.BufferName = "RTLoadStoreOpitism_" + (string.IsNullOrEmpty(camera.Name) ? "null" : camera.Name);
            bufferDict[camera] = buffer;
        }
        buffer.Enabled = false;
        buffer.Clear();
        buffer.SetRenderTarget(renderTexture, RenderBufferLoadAction.DontCare, colorStoreAction, RenderBufferLoadAction.DontCare, depthStoreAction);
        buffer.ClearRenderTarget(clearDepth, clearColor, new Color(1f, 1f, 1f, 0f));
        buffer.Enabled = true;
        camera.ClearFlags = CameraClearFlags.Nothing;
    }

    /// <summary>Detaches, clears and releases the camera's buffer; the camera's clear flags are not restored. Nothing without one.</summary>
    public static void ClearCameraDisableLoadOnRT(Camera camera)
    {
        if (camera is null || !bufferDict.Remove(camera, out LoadStoreCommandBuffer? buffer))
            return;
        buffer.Enabled = false;
        buffer.Clear();
        EngineObject.DestroyImmediate(buffer);
    }
}
