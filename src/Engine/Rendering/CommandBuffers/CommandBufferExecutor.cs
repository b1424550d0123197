/*
 * Plays recorded commands back against a live renderer. Run walks the list in order and carries
 * one piece of state between commands, the current target, which SetRenderTarget and Blit move and
 * which clears and draws bind before they work. Identifiers pass through TryResolveTarget or
 * TryResolveTexture, where success with a null result means the screen. Temporaries sit in one
 * static list shared by all cameras, so a render takes a mark from BeginCamera first, runs its
 * buffers, then hands the mark to EndCamera.
 */
using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// Runs a <see cref="CommandBuffer"/> for a camera: resolves identifiers (the bound target, the camera's target,
/// temporaries by id), binds, clears, copies, blits and draws. Temporaries taken during a camera's render go back
/// to the pool when that render ends (<see cref="EndCamera"/>), nested renders included. Main thread; nothing
/// allocates once the temporaries are pooled.
/// </summary>
internal static class CommandBufferExecutor
{
    /// <summary>
    /// Runs at the first use of the class, after the static field initialisers, so the lists that
    /// Reset touches exist by the time it is registered.
    /// </summary>
    static CommandBufferExecutor()
    {
        ResetRegistry.Register("CommandBufferExecutor.Reset", Reset, ResetOrder.Engine);
    }

    /// <summary>
    /// Kept in the order taken, so that a mark (a plain count) splits an outer camera's entries
    /// from those of a render nested in it.
    /// </summary>
    private static readonly List<(int NameId, RenderTexture Texture)> s_temporaries = [];
    /// <summary>
    /// Scratch values refilled for each draw, which spares an allocation per DrawRenderer command.
    /// </summary>
    private static readonly ShaderParameters s_scene = new();
    /// <summary>
    /// Keyed by property id alone: two buffers that fail on the same id share one warning.
    /// Identifiers of textures and built-in targets carry id 0, so they share one too.
    /// </summary>
    private static readonly HashSet<int> s_warned = [];

    /// <summary>Number of temporaries held now.</summary>
    public static int HeldTemporaryCount => s_temporaries.Count;

    /// <summary>Where a camera's temporaries start in the held list (pass it back to <see cref="EndCamera"/>).</summary>
    public static int BeginCamera() => s_temporaries.Count;

    /// <summary>Gives back the temporaries a camera's render took and did not release.</summary>
    public static void EndCamera(int mark)
    {
        // Goes backwards so that RemoveAt never shifts an entry still to be visited. With mark 2
        // and five held, indexes 4, 3 and 2 go back and the outer render's 0 and 1 stay.
        for (int i = s_temporaries.Count - 1; i >= mark && i >= 0; i--)
        {
            RenderTexture.ReleaseTemporary(s_temporaries[i].Texture);
            s_temporaries.RemoveAt(i);
        }
    }

    /// <summary>
    /// The current target is local to a run, so each buffer starts at the camera's target whatever
    /// the buffer before it bound. Temporaries outlive the run: a later buffer in the same camera
    /// render can still name them.
    /// </summary>
    public static void Run(CommandBuffer buffer, Camera camera, IRenderer renderer, RenderTexture? cameraTarget)
    {
        // The bound target as the commands see it: none is the screen.
        RenderTexture? current = cameraTarget;
        IReadOnlyList<CommandBufferCommand> commands = buffer.Commands;
        // Indexed on purpose: a foreach through the interface would allocate an enumerator on
        // every run.
        for (int i = 0; i < commands.Count; i++)
        {
            CommandBufferCommand command = commands[i];
            switch (command.Kind)
            {
                case CommandBufferCommandKind.SetRenderTarget:
                    // Load and store actions matter to tile-based GPUs only; desktop GL just binds.
                    if (!TryResolveTarget(buffer, command.Destination, current, cameraTarget, out current))
                        break;
                    Bind(renderer, current);
                    break;
                case CommandBufferCommandKind.ClearRenderTarget:
                    // Bound again here because nothing is bound at the start of a run, and a blit
                    // only records its destination in the current target without going through
                    // Bind.
                    Bind(renderer, current);
                    renderer.Clear(command.ClearFlags, command.Color);
                    break;
                case CommandBufferCommandKind.Blit:
                    // The destination is resolved before the source; if it fails, the blit is
                    // dropped and the current target stays as it was.
                    if (TryResolveTarget(buffer, command.Destination, current, cameraTarget, out RenderTexture? destination))
                    {
                        Blit(buffer, renderer, command, current, cameraTarget, destination);
                        // A blit also moves the current target: after a blit from A to B, a
                        // following clear, draw or CurrentActive means B.
                        current = destination;
                    }
                    break;
                case CommandBufferCommandKind.GetTemporaryRT:
                    GetTemporary(camera, command);
                    break;
                case CommandBufferCommandKind.ReleaseTemporaryRT:
                    ReleaseTemporary(command.NameId);
                    break;
                case CommandBufferCommandKind.SetGlobalTexture:
                    // Resolving can succeed with null (the screen), hence the second test. An
                    // identifier that names nothing has already been warned about under its own
                    // id; the warning below goes by the global's id.
                    if (TryResolveTexture(buffer, command.Source, current, cameraTarget, out Texture? texture) && texture != null)
                        ShaderGlobals.SetTexture(Shader.GetPropertyName(command.NameId)!, texture);
                    else
                        Warn(buffer, command.NameId, "has no texture to publish (the screen cannot be one)");
                    break;
                case CommandBufferCommandKind.SetGlobalFloat:
                    ShaderGlobals.SetFloat(Shader.GetPropertyName(command.NameId)!, command.Value.X);
                    break;
                case CommandBufferCommandKind.SetGlobalVector:
                    ShaderGlobals.SetVector(Shader.GetPropertyName(command.NameId)!, command.Value);
                    break;
                case CommandBufferCommandKind.SetGlobalMatrix:
                    ShaderGlobals.SetMatrix(Shader.GetPropertyName(command.NameId)!, command.Matrix);
                    break;
                case CommandBufferCommandKind.SetGlobalFloatArray:
                    ShaderGlobals.SetFloatArray(Shader.GetPropertyName(command.NameId)!, command.Array);
                    break;
                case CommandBufferCommandKind.DrawRenderer:
                    Bind(renderer, current);
                    DrawRenderer(camera, renderer, command);
                    break;
            }
        }
    }

    private static void Bind(IRenderer renderer, RenderTexture? target)
    {
        if (target != null)
            target.Bind(renderer);
        else
            renderer.SetRenderTarget(default);
        // Must follow the binding, since the size is read back from the renderer for the target
        // just bound.
        renderer.SetViewport(0, 0, renderer.TargetWidth, renderer.TargetHeight);
    }

    private static void Blit(CommandBuffer buffer, IRenderer renderer, in CommandBufferCommand command, RenderTexture? current,
        RenderTexture? cameraTarget, RenderTexture? destination)
    {
        // No message is needed here, as TryResolveTarget has already warned. CurrentActive as a
        // source still means the target from before this blit, because Run moves it only
        // afterwards.
        if (!TryResolveTexture(buffer, command.Source, current, cameraTarget, out Texture? source))
            return;
        // A plain copy between targets (the screen included) needs no shader.
        if (command.Material == null && (source == null || source is RenderTexture) && renderer is IImageRenderer image)
        {
            RenderTargetHandle from = source is RenderTexture rt ? rt.Create(renderer) : default;
            RenderTargetHandle to = destination?.Create(renderer) ?? default;
            // Source and destination are the same target, or both are the screen (two default
            // handles), so there is nothing to copy.
            if (from.Id == to.Id)
                return;
            image.CopyTarget(from, to);
            destination?.MarkWritten();
            return;
        }
        RenderTexture? grab = null;
        if (source == null)
        {
            // The screen is not a texture: a material reads a copy of it.
            grab = RenderTexture.GetTemporary(renderer.TargetWidth, renderer.TargetHeight);
            renderer.SetRenderTarget(default);
            if (renderer is IImageRenderer copier)
                copier.CopyTarget(default, grab.Create(renderer));
            grab.MarkWritten();
            source = grab;
        }
        // Without a material this point is reached by a source that is not a render texture, or by
        // a renderer that cannot copy targets directly.
        if (command.Material != null)
            Blitter.Blit(source, destination, command.Material, command.Pass, renderer);
        else if (destination != null)
            Blitter.Blit(source, destination, null, renderer);
        // The grab never enters s_temporaries, so EndCamera would not find it; it has to go back
        // here.
        if (grab != null)
            RenderTexture.ReleaseTemporary(grab);
    }

    private static void GetTemporary(Camera camera, in CommandBufferCommand command)
    {
        // Taking an id again first gives back the texture held under it, which keeps at most one
        // entry per id in the list.
        ReleaseTemporary(command.NameId);
        Mathematics.Rect pixels = camera.PixelRect;
        int width = Size(command.Width, pixels.Width), height = Size(command.Height, pixels.Height);
        RenderTexture texture = RenderTexture.GetTemporary(width, height, command.DepthBits, command.Format);
        // The filter is not part of the pool request, so it has to be set on each texture taken.
        texture.FilterMode = command.Filter;
        s_temporaries.Add((command.NameId, texture));
        ShaderGlobals.SetTexture(Shader.GetPropertyName(command.NameId) ?? "_Temporary", texture);
    }

    // -d: the camera's size divided by d; never below one texel.
    private static int Size(int asked, float cameraSize) => asked > 0 ? asked : Math.Max(1, (int)MathF.Round(cameraSize) / -asked);

    private static void ReleaseTemporary(int nameId)
    {
        // Releasing an id that is not held does nothing, so a buffer may release twice without
        // harm.
        for (int i = s_temporaries.Count - 1; i >= 0; i--)
        {
            if (s_temporaries[i].NameId != nameId)
                continue;
            RenderTexture.ReleaseTemporary(s_temporaries[i].Texture);
            s_temporaries.RemoveAt(i);
            return;
        }
    }

    private static RenderTexture? FindTemporary(int nameId)
    {
        for (int i = s_temporaries.Count - 1; i >= 0; i--)
        {
            if (s_temporaries[i].NameId == nameId)
                return s_temporaries[i].Texture;
        }
        return null;
    }

    // A target: a render texture or the screen (none). False when the identifier names nothing usable.
    private static bool TryResolveTarget(CommandBuffer buffer, in RenderTargetIdentifier id, RenderTexture? current, RenderTexture? cameraTarget, out RenderTexture? target)
    {
        target = null;
        // Callers must go by the returned bool and not by the target, because CameraTarget gives
        // true with null when the camera draws to the screen.
        switch (id.Builtin)
        {
            case BuiltinRenderTextureType.CurrentActive:
                target = current;
                return true;
            case BuiltinRenderTextureType.CameraTarget:
                target = cameraTarget;
                return true;
        }
        // An ordinary texture cannot be drawn into, and a render texture may have been destroyed
        // since recording; both fail here and end at the warning.
        if (id.Texture is RenderTexture rt && !rt.IsDestroyed)
        {
            target = rt;
            return true;
        }
        // Looked up at run time, so the GetTemporaryRT command must come before any command that
        // names the id.
        if (id.IsTemporary && FindTemporary(id.NameId) is { } temporary)
        {
            target = temporary;
            return true;
        }
        Warn(buffer, id.NameId, "names no render target");
        return false;
    }

    // A source: a texture, or none for the screen.
    private static bool TryResolveTexture(CommandBuffer buffer, in RenderTargetIdentifier id, RenderTexture? current, RenderTexture? cameraTarget, out Texture? texture)
    {
        texture = null;
        // Any live texture can be read, so this comes before the stricter target rules, which
        // would reject one that is not a render texture.
        if (id.Texture is { IsDestroyed: false } t)
        {
            texture = t;
            return true;
        }
        bool found = TryResolveTarget(buffer, id, current, cameraTarget, out RenderTexture? rt);
        texture = rt;
        return found;
    }

    private static void DrawRenderer(Camera camera, IRenderer renderer, in CommandBufferCommand command)
    {
        Renderer drawn = command.Renderer!;
        // Recording checks only for null, so destruction since then and the pass range are tested
        // here, and the draw is skipped silently. The uint casts catch negatives too: -1 becomes
        // 4294967295, above any pass count.
        if (drawn.IsDestroyed || command.Material!.IsDestroyed || (uint)command.Pass >= (uint)command.Material.Shader.PassCount)
            return;
        Mesh? mesh = drawn.GetRenderMesh();
        if (mesh == null || mesh.VertexCount == 0)
            return;
        // An index out of range draws the nearest submesh: 5 on a mesh with three submeshes draws
        // submesh 2.
        int subMesh = Math.Clamp(command.SubMesh, 0, mesh.SubMeshCount - 1);
        // Copied at each draw so that globals set by earlier commands of the same buffer count.
        // The camera position is set after the copy, or a global of that name would overwrite it.
        ShaderGlobals.CopyValuesTo(s_scene);
        s_scene.Set("_WorldSpaceCameraPos", new Vector4(camera.Transform.Position, 1f));
        MeshDrawCall call = GpuMaterials.GetMeshDrawCall(renderer, command.Material, command.Pass, drawn.GetRenderMatrix(),
            camera.WorldToCameraMatrix, camera.ProjectionMatrix, s_scene);
        renderer.DrawMesh(mesh, subMesh, call);
    }

    private static void Warn(CommandBuffer buffer, int nameId, string what)
    {
        // Add returns false for an id already seen, so the message is built only the first time,
        // until Reset clears the set.
        if (s_warned.Add(nameId))
            EngineLog.Warning($"COMMANDBUFFER: [{buffer.Name}] command on '{Shader.GetPropertyName(nameId) ?? nameId.ToString(System.Globalization.CultureInfo.InvariantCulture)}' {what}; skipped (said once).");
    }

    private static void Reset()
    {
        // Mark 0 covers the whole list, so temporaries of renders that never reached their
        // EndCamera go back as well.
        EndCamera(0);
        s_warned.Clear();
    }
}
