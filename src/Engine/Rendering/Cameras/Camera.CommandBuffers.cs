namespace Gorsel.Engine.Rendering;

public partial class Camera
{
    private static readonly int s_eventCount = Enum.GetValues<CameraEvent>().Length;
    private List<CommandBuffer>[]? _commandBuffers;

    /// <summary>The camera rendering now (set from its first hook to the end of its render), or none.</summary>
    public static Camera? Current { get; internal set; }

    /// <summary>
    /// Raised for every camera right before it renders (after its own pre-render hooks, before anything is drawn),
    /// with that camera. Handlers must not render the same camera again.
    /// </summary>
    public static event Action<Camera>? PreRender;

    /// <summary>Attaches a buffer at an event; a buffer already attached there is not added twice.</summary>
    public void AddCommandBuffer(CameraEvent evt, CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        List<CommandBuffer> list = GetCommandBufferList(evt);
        if (!list.Contains(buffer))
            list.Add(buffer);
    }

    /// <summary>Detaches a buffer from an event; nothing when it is not attached there.</summary>
    public void RemoveCommandBuffer(CameraEvent evt, CommandBuffer buffer)
    {
        if (buffer != null && _commandBuffers?[CheckEvent(evt)] is { } list)
            list.Remove(buffer);
    }

    /// <summary>Detaches every buffer of an event.</summary>
    public void RemoveCommandBuffers(CameraEvent evt) => _commandBuffers?[CheckEvent(evt)]?.Clear();

    /// <summary>Detaches every buffer of every event.</summary>
    public void RemoveAllCommandBuffers()
    {
        if (_commandBuffers == null)
            return;
        for (int i = 0; i < _commandBuffers.Length; i++)
            _commandBuffers[i]?.Clear();
    }

    /// <summary>Number of buffers attached at an event.</summary>
    public int GetCommandBufferCount(CameraEvent evt) => _commandBuffers?[CheckEvent(evt)]?.Count ?? 0;

    /// <summary>The buffers attached at an event, in the order they run (a copy).</summary>
    public CommandBuffer[] GetCommandBuffers(CameraEvent evt) => _commandBuffers?[CheckEvent(evt)]?.ToArray() ?? [];

    /// <summary>True when the buffer is attached at the event.</summary>
    public bool HasCommandBuffer(CameraEvent evt, CommandBuffer buffer) => _commandBuffers?[CheckEvent(evt)]?.Contains(buffer) ?? false;

    /// <summary>Runs the buffers of an event into the camera's target (none: the screen), then binds that target again.</summary>
    internal void RunCommandBuffers(CameraEvent evt, IRenderer renderer, RenderTexture? target)
    {
        List<CommandBuffer>? list = _commandBuffers?[(int)evt];
        if (list == null || list.Count == 0)
            return;
        for (int i = 0; i < list.Count; i++)
            CommandBufferExecutor.Run(list[i], this, renderer, target);
        if (target != null)
            renderer.SetRenderTarget(target.Create(renderer));
        else
            renderer.SetRenderTarget(default);
        Mathematics.Rect pixels = PixelRect;
        renderer.SetViewport((int)MathF.Round(pixels.X), (int)MathF.Round(pixels.Y), (int)MathF.Round(pixels.Width), (int)MathF.Round(pixels.Height));
    }

    // The target of the render in progress and whether its before-transparent buffers still have to run.
    private RenderTexture? _renderTarget;
    private bool _alphaPending;

    internal void BeginCommandBufferEvents(RenderTexture? target)
    {
        _renderTarget = target;
        _alphaPending = true;
    }

    /// <summary>Runs the before-opaque buffers of the render in progress.</summary>
    internal void RunBeforeOpaque(IRenderer renderer) => RunCommandBuffers(CameraEvent.BeforeForwardOpaque, renderer, _renderTarget);

    /// <summary>Runs the before-transparent buffers of the render in progress, once.</summary>
    internal void RunBeforeTransparent(IRenderer renderer)
    {
        if (!_alphaPending)
            return;
        _alphaPending = false;
        RunCommandBuffers(CameraEvent.BeforeForwardAlpha, renderer, _renderTarget);
    }

    internal static void RaisePreRender(Camera camera) => PreRender?.Invoke(camera);

    internal static void ResetPreRender()
    {
        PreRender = null;
        Current = null;
    }

    private List<CommandBuffer> GetCommandBufferList(CameraEvent evt)
    {
        int at = CheckEvent(evt);
        _commandBuffers ??= new List<CommandBuffer>[s_eventCount];
        return _commandBuffers[at] ??= [];
    }

    private static int CheckEvent(CameraEvent evt)
    {
        if ((uint)evt >= (uint)s_eventCount)
            throw new ArgumentOutOfRangeException(nameof(evt), evt, "CAMERA: unknown camera event.");
        return (int)evt;
    }
}
