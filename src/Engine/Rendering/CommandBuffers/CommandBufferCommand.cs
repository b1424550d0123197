using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// One recorded command of a <see cref="CommandBuffer"/>, with the values it was recorded with (arrays are
/// copied at recording). Which fields count depends on <see cref="Kind"/>.
/// </summary>
public readonly struct CommandBufferCommand
{
    public CommandBufferCommandKind Kind { get; init; }

    /// <summary>Blit source; the texture of a global texture command.</summary>
    public RenderTargetIdentifier Source { get; init; }

    /// <summary>Blit destination; the target of a set-target command.</summary>
    public RenderTargetIdentifier Destination { get; init; }

    /// <summary>Blit or draw material, or none (a plain copy).</summary>
    public Material? Material { get; init; }

    /// <summary>Material pass; -1 for a plain copy.</summary>
    public int Pass { get; init; }

    /// <summary>Property id of a temporary texture or a global value.</summary>
    public int NameId { get; init; }

    /// <summary>Temporary size; negative d means the camera's pixel size divided by d.</summary>
    public int Width { get; init; }

    public int Height { get; init; }

    public int DepthBits { get; init; }

    public FilterMode Filter { get; init; }

    public RenderTextureFormat Format { get; init; }

    /// <summary>A global float (in X) or vector.</summary>
    public Vector4 Value { get; init; }

    public Matrix4x4 Matrix { get; init; }

    public float[]? Array { get; init; }

    /// <summary>Clear colour and the buffers a clear touches.</summary>
    public Color Color { get; init; }

    public ClearFlags ClearFlags { get; init; }

    public RenderBufferLoadAction LoadAction { get; init; }

    public RenderBufferStoreAction StoreAction { get; init; }

    /// <summary>What a tile-based GPU does with the depth buffer's old contents when it is bound.</summary>
    public RenderBufferLoadAction DepthLoadAction { get; init; }

    /// <summary>What a tile-based GPU does with the depth buffer when drawing into it ends.</summary>
    public RenderBufferStoreAction DepthStoreAction { get; init; }

    /// <summary>The renderer of a draw command and its submesh.</summary>
    public Renderer? Renderer { get; init; }

    public int SubMesh { get; init; }
}
