using Gorsel.Engine.Rendering;
using static Framework.Render.UnionTextureConst;

namespace Framework.Render;

/// <summary>
/// The shared screen textures of one camera: which objects registered for which types (with a paused flag each),
/// the producers of the registered types in command order, and one command buffer per camera event. Buffers are
/// rebuilt only when registrations or pause states change, and when the camera's pixel size changes (the producers
/// then start again at the new size). A camera whose registered types are all paused has no buffer attached and
/// redraws nothing. Main thread.
/// </summary>
public sealed class CameraUnionTextureManager
{
    public CameraUnionTextureManager(Camera camera)
    {
        Camera = camera ?? throw new ArgumentNullException(nameof(camera));
    }

    public readonly Camera Camera;
    public readonly Dictionary<UnionTextureType, Dictionary<object, bool>> activeObjectDict = [];
    public readonly Dictionary<UnionTextureType, UnionTextureImp> impDict = [];
    public readonly List<UnionTextureImp> activedImpList = [];
    public readonly Dictionary<CameraEvent, CommandBuffer> commandBufferDict = [];
    public readonly HashSet<CommandBuffer> activedCommandBuffers = [];
    private readonly HashSet<UnionTextureType> newActiveTypeCache = [];
    private readonly List<UnionTextureType> toRemoveTypeCache = [];
    private readonly List<UnionTextureType> toRemoveTypeListCache = [];
    private (int Width, int Height) _startedSize;
    private bool _waitingForShader;

    /// <summary>How many times the buffers were rebuilt (each registration, pause or size change).</summary>
    public int RebuildCount { get; private set; }

    /// <summary>Registers target for the type and every type it is made from (un-pausing earlier entries).</summary>
    public void Register(object target, UnionTextureType rtType)
    {
        List<UnionTextureType>? deps = GetDependency(rtType);
        if (deps == null)
            return;
        foreach (UnionTextureType type in deps)
        {
            if (!activeObjectDict.TryGetValue(type, out var map))
                activeObjectDict[type] = map = [];
            map[target] = false;
        }
        UpdateAll();
    }

    /// <summary>
    /// Withdraws target from the type and what it is made from; with a list, the emptied types are appended to it
    /// and the caller finishes the removal.
    /// </summary>
    public void Unregister(object target, UnionTextureType rtType, List<UnionTextureType>? ret)
    {
        toRemoveTypeCache.Clear();
        List<UnionTextureType>? deps = GetDependency(rtType);
        if (deps == null)
            return;
        bool changed = false;
        foreach (UnionTextureType type in deps)
        {
            if (!activeObjectDict.TryGetValue(type, out var map))
                continue;
            changed = true;
            map.Remove(target);
            if (map.Count == 0)
                toRemoveTypeCache.Add(type);
        }
        if (!changed)
            return;
        if (ret != null)
        {
            ret.AddRange(toRemoveTypeCache);
            return;
        }
        foreach (UnionTextureType type in toRemoveTypeCache)
            activeObjectDict.Remove(type);
        UpdateAll();
    }

    /// <summary>Withdraws target from every type.</summary>
    public void Unregister(object target)
    {
        toRemoveTypeListCache.Clear();
        foreach (UnionTextureType type in BLUR_PIPELINE)
        {
            if (activeObjectDict.ContainsKey(type))
                Unregister(target, type, toRemoveTypeListCache);
        }
        foreach (UnionTextureType type in toRemoveTypeListCache)
            activeObjectDict.Remove(type);
        UpdateAll();
    }

    /// <summary>Pauses target's entries of the type and what it is made from.</summary>
    public void Pause(object target, UnionTextureType rtType) => SetPaused(target, rtType, true);

    /// <summary>Resumes target's entries of the type and what it is made from.</summary>
    public void Resume(object target, UnionTextureType rtType) => SetPaused(target, rtType, false);

    /// <summary>Number of types with a registrant map.</summary>
    public int GetActivedTypeCount() => activeObjectDict.Count;

    /// <summary>
    /// Before the camera renders: a changed pixel size restarts the producers at the new size, and the blur shader
    /// arriving after a blur stage was recorded without it records the buffers again; then every active producer
    /// declares its texture's old contents discardable.
    /// </summary>
    public void HandlePreRender()
    {
        if (activedImpList.Count > 0 && CameraPixelSize() != _startedSize)
            RestartAll();
        else if (_waitingForShader && Gorsel.Engine.Assets.Shader.Find(Framework.PostProcessing.BloomComponent.ShaderName) is not null)
            UpdateAll();
        for (int i = 0; i < activedImpList.Count; i++)
            activedImpList[i].HandlePreRender();
    }

    /// <summary>The type's dependency list (itself first), or none for a type outside the table.</summary>
    public static List<UnionTextureType>? GetDependency(UnionTextureType type) =>
        UT_INFO_DICT.TryGetValue(type, out URTInfo info) ? info.dependency : null;

    /// <summary>The producer of a type, made when missing; none for a type outside the table.</summary>
    public UnionTextureImp? GetImp(UnionTextureType type)
    {
        if (impDict.TryGetValue(type, out UnionTextureImp? imp))
            return imp;
        imp = CreateNewImp(type);
        if (imp != null)
            impDict[type] = imp;
        return imp;
    }

    private UnionTextureImp? CreateNewImp(UnionTextureType type) => type switch
    {
        UnionTextureType.OPAQUE => new UnionTextureImpOpaque(this),
        UnionTextureType.OPAQUE_BLUR_LOW => new UnionTextureImpOpaqueBlurLow(this),
        UnionTextureType.OPAQUE_BLUR_MID => new UnionTextureImpOpaqueBlurMid(this),
        UnionTextureType.OPAQUE_BLUR_HIGH => new UnionTextureImpOpaqueBlurHigh(this),
        _ => null,
    };

    private void SetPaused(object target, UnionTextureType rtType, bool paused)
    {
        List<UnionTextureType>? deps = GetDependency(rtType);
        if (deps == null)
            return;
        foreach (UnionTextureType type in deps)
        {
            if (activeObjectDict.TryGetValue(type, out var map) && map.ContainsKey(target))
                map[target] = paused;
        }
        UpdateAll();
    }

    // Rebuilds the camera's buffers from scratch.
    private void UpdateAll()
    {
        RebuildCount++;
        foreach (UnionTextureImp imp in activedImpList)
        {
            CommandBuffer buffer = GetCommandBuffer(imp.CameraEvent());
            Camera.RemoveCommandBuffer(imp.CameraEvent(), buffer);
            buffer.Clear();
        }
        newActiveTypeCache.Clear();
        foreach (UnionTextureType type in activeObjectDict.Keys)
            newActiveTypeCache.Add(type);
        foreach (UnionTextureImp imp in activedImpList)
        {
            if (!newActiveTypeCache.Contains(imp.URTType()))
                imp.Stop();
        }
        foreach (UnionTextureType type in BLUR_PIPELINE)
        {
            if (!newActiveTypeCache.Contains(type))
                continue;
            UnionTextureImp imp = GetImp(type)!;
            if (!activedImpList.Contains(imp) || imp.rt == null)
                imp.StartTexture();
        }
        activedImpList.Clear();
        foreach (UnionTextureType type in BLUR_PIPELINE)
        {
            if (!newActiveTypeCache.Contains(type))
                continue;
            UpdatePause(type, null);
            InsertImpToList(GetImp(type)!);
        }
        _startedSize = CameraPixelSize();
        SetupAllCommand();
    }

    private void UpdatePause(UnionTextureType type, Dictionary<object, bool>? map)
    {
        if (map == null && !activeObjectDict.TryGetValue(type, out map))
            return;
        bool paused = true;
        foreach (bool entry in map.Values)
            paused &= entry;
        GetImp(type)!.IsPaused = paused;
    }

    private void InsertImpToList(UnionTextureImp imp)
    {
        for (int i = 0; i < activedImpList.Count; i++)
        {
            UnionTextureImp other = activedImpList[i];
            if (other.CameraEvent() > imp.CameraEvent() || (other.CameraEvent() == imp.CameraEvent() && other.RenderOrder > imp.RenderOrder))
            {
                activedImpList.Insert(i, imp);
                return;
            }
        }
        activedImpList.Add(imp);
    }

    private void SetupAllCommand()
    {
        activedCommandBuffers.Clear();
        bool recorded = false;
        _waitingForShader = false;
        foreach (UnionTextureImp imp in activedImpList)
        {
            CommandBuffer buffer = GetCommandBuffer(imp.CameraEvent());
            if (!imp.IsPaused)
            {
                imp.SetupCommand(buffer);
                recorded = true;
                _waitingForShader |= imp is UnionTextureImpOpaqueBlurBase { IsWaitingForShader: true };
            }
            if (recorded && activedCommandBuffers.Add(buffer))
                Camera.AddCommandBuffer(imp.CameraEvent(), buffer);
        }
    }

    private CommandBuffer GetCommandBuffer(CameraEvent evt)
    {
        if (!commandBufferDict.TryGetValue(evt, out CommandBuffer? buffer))
            commandBufferDict[evt] = buffer = new CommandBuffer(string.Format(System.Globalization.CultureInfo.InvariantCulture, "UnionTexture_CommandBuffer - {0}", evt));
        return buffer;
    }

    // Every producer starts again at the camera's current size.
    private void RestartAll()
    {
        foreach (UnionTextureImp imp in activedImpList)
        {
            CommandBuffer buffer = GetCommandBuffer(imp.CameraEvent());
            Camera.RemoveCommandBuffer(imp.CameraEvent(), buffer);
            buffer.Clear();
            imp.ClearRes();
        }
        activedImpList.Clear();
        // Producers no longer listed are started again by the rebuild; their pause states are recomputed.
        UpdateAll();
    }

    private (int Width, int Height) CameraPixelSize()
    {
        Gorsel.Engine.Mathematics.Rect pixels = Camera.PixelRect;
        return ((int)MathF.Round(pixels.Width), (int)MathF.Round(pixels.Height));
    }
}
