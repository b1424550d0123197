using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// A list of rendering commands recorded once and run by a camera at an event each time it renders
/// (<see cref="Camera.AddCommandBuffer"/>): target changes with load and store actions (recorded for tile-based
/// GPUs; desktop GL only binds), clears, copies and material blits, temporary textures by property id whose
/// negative sizes follow the camera (-d: its pixel size divided by d, at least 1), global shader values and
/// renderer draws. Values are taken when recorded; textures and temporaries are resolved when the buffer runs.
/// Recording allocates; running allocates nothing once the temporaries are pooled. Main thread.
/// </summary>
public sealed class CommandBuffer
{
    private readonly List<CommandBufferCommand> _commands = [];

    public CommandBuffer(string name = "")
    {
        Name = name ?? "";
    }

    /// <summary>The buffer's name (for diagnostics).</summary>
    public string Name { get; set; }

    /// <summary>The recorded commands in order.</summary>
    public IReadOnlyList<CommandBufferCommand> Commands => _commands;

    /// <summary>Number of recorded commands.</summary>
    public int CommandCount => _commands.Count;

    /// <summary>How many times <see cref="Clear"/> emptied a non-empty buffer (rebuild counting).</summary>
    public int ClearCount { get; private set; }

    /// <summary>Forgets every command.</summary>
    public void Clear()
    {
        if (_commands.Count > 0)
            ClearCount++;
        _commands.Clear();
    }

    /// <summary>Binds a target for the following commands, with what a tile-based GPU should load and store.</summary>
    public void SetRenderTarget(RenderTargetIdentifier target, RenderBufferLoadAction loadAction = RenderBufferLoadAction.Load,
        RenderBufferStoreAction storeAction = RenderBufferStoreAction.Store) =>
        _commands.Add(new CommandBufferCommand { Kind = CommandBufferCommandKind.SetRenderTarget, Destination = target, LoadAction = loadAction, StoreAction = storeAction,
            DepthLoadAction = loadAction, DepthStoreAction = storeAction });

    /// <summary>Binds a target with separate load and store actions for its colour and its depth (tile-based GPUs).</summary>
    public void SetRenderTarget(RenderTargetIdentifier target, RenderBufferLoadAction colorLoadAction, RenderBufferStoreAction colorStoreAction,
        RenderBufferLoadAction depthLoadAction, RenderBufferStoreAction depthStoreAction) =>
        _commands.Add(new CommandBufferCommand { Kind = CommandBufferCommandKind.SetRenderTarget, Destination = target, LoadAction = colorLoadAction,
            StoreAction = colorStoreAction, DepthLoadAction = depthLoadAction, DepthStoreAction = depthStoreAction });

    /// <summary>Clears depth and/or colour of the bound target (all of it).</summary>
    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color backgroundColor)
    {
        ClearFlags flags = (clearDepth ? ClearFlags.Depth | ClearFlags.Stencil : ClearFlags.None) | (clearColor ? ClearFlags.Color : ClearFlags.None);
        _commands.Add(new CommandBufferCommand { Kind = CommandBufferCommandKind.ClearRenderTarget, ClearFlags = flags, Color = backgroundColor });
    }

    /// <summary>Copies <paramref name="source"/> over all of <paramref name="destination"/> (scaled when sizes differ).</summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier destination) =>
        _commands.Add(new CommandBufferCommand { Kind = CommandBufferCommandKind.Blit, Source = source, Destination = destination, Pass = -1 });

    /// <summary>Draws <paramref name="source"/> (as "_MainTex") through a pass of <paramref name="material"/> over all of <paramref name="destination"/>.</summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier destination, Material material, int pass)
    {
        ArgumentNullException.ThrowIfNull(material);
        if ((uint)pass >= (uint)material.Shader.PassCount)
            throw new ArgumentOutOfRangeException(nameof(pass), pass, $"COMMANDBUFFER: [{Name}] shader '{material.Shader.Name}' has {material.Shader.PassCount} passes.");
        _commands.Add(new CommandBufferCommand { Kind = CommandBufferCommandKind.Blit, Source = source, Destination = destination, Material = material, Pass = pass });
    }

    /// <summary>
    /// Takes a temporary texture for a property id, also published as the global texture of that name; -d as a
    /// size means the camera's pixel size divided by d. It goes back at <see cref="ReleaseTemporaryRT"/> or when the
    /// camera's render ends.
    /// </summary>
    public void GetTemporaryRT(int nameId, int width, int height, int depthBits = 0, FilterMode filter = FilterMode.Point,
        RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        if (width == 0 || height == 0)
            throw new ArgumentOutOfRangeException(width == 0 ? nameof(width) : nameof(height), 0, $"COMMANDBUFFER: [{Name}] a temporary texture needs a size (or -d for the camera's size / d).");
        _commands.Add(new CommandBufferCommand
        {
            Kind = CommandBufferCommandKind.GetTemporaryRT, NameId = nameId, Width = width, Height = height, DepthBits = depthBits, Filter = filter, Format = format,
        });
    }

    /// <summary>Gives the temporary texture of a property id back.</summary>
    public void ReleaseTemporaryRT(int nameId) =>
        _commands.Add(new CommandBufferCommand { Kind = CommandBufferCommandKind.ReleaseTemporaryRT, NameId = nameId });

    /// <summary>Sets a global shader texture when the buffer runs.</summary>
    public void SetGlobalTexture(string name, RenderTargetIdentifier texture) =>
        _commands.Add(new CommandBufferCommand { Kind = CommandBufferCommandKind.SetGlobalTexture, NameId = Shader.PropertyToID(name), Source = texture });

    /// <summary>Sets a global float when the buffer runs.</summary>
    public void SetGlobalFloat(string name, float value) =>
        _commands.Add(new CommandBufferCommand { Kind = CommandBufferCommandKind.SetGlobalFloat, NameId = Shader.PropertyToID(name), Value = new Vector4(value, 0f, 0f, 0f) });

    /// <summary>Sets a global vector when the buffer runs.</summary>
    public void SetGlobalVector(string name, Vector4 value) =>
        _commands.Add(new CommandBufferCommand { Kind = CommandBufferCommandKind.SetGlobalVector, NameId = Shader.PropertyToID(name), Value = value });

    /// <summary>Sets a global matrix when the buffer runs.</summary>
    public void SetGlobalMatrix(string name, Matrix4x4 value) =>
        _commands.Add(new CommandBufferCommand { Kind = CommandBufferCommandKind.SetGlobalMatrix, NameId = Shader.PropertyToID(name), Matrix = value });

    /// <summary>Sets a global float array when the buffer runs (the values are copied now).</summary>
    public void SetGlobalFloatArray(string name, ReadOnlySpan<float> values) =>
        _commands.Add(new CommandBufferCommand { Kind = CommandBufferCommandKind.SetGlobalFloatArray, NameId = Shader.PropertyToID(name), Array = values.ToArray() });

    /// <summary>Draws one submesh of a renderer with a pass of a material, with the running camera's matrices.</summary>
    public void DrawRenderer(Renderer renderer, Material material, int subMesh = 0, int pass = 0)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(material);
        _commands.Add(new CommandBufferCommand { Kind = CommandBufferCommandKind.DrawRenderer, Renderer = renderer, Material = material, SubMesh = subMesh, Pass = pass });
    }
}
