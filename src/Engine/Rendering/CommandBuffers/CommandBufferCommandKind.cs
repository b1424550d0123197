/*
 * Tags each recorded command: CommandBuffer sets the tag, and CommandBufferExecutor.Run switches
 * on it to pick the work.
 */
namespace Gorsel.Engine.Rendering;

/// <summary>What a recorded <see cref="CommandBufferCommand"/> does.</summary>
public enum CommandBufferCommandKind
{
    SetRenderTarget,
    ClearRenderTarget,
    Blit,
    GetTemporaryRT,
    ReleaseTemporaryRT,
    SetGlobalTexture,
    SetGlobalFloat,
    SetGlobalVector,
    SetGlobalMatrix,
    SetGlobalFloatArray,
    DrawRenderer,
}
