using System.Diagnostics;
using Gorsel.Engine.Core;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;
using Gorsel.Engine.Timing;

namespace Gorsel.Engine.Hosting;

/// <summary>
/// Runs the frame loop on the thread that creates it (the main thread). One frame, in order: time and
/// input, the asynchronous scene loads and unloads asked for earlier, the work posted to the main thread,
/// the fixed steps (each: pending starts, fixed updates, tasks waiting for a fixed step), pending starts,
/// updates, task steps, late updates, rendering (the device's BeginFrame, the render passes, EndFrame),
/// tasks waiting for the end of the frame, deferred destroys, and the preferences write. The device's close
/// button becomes a quit request. Only one host exists at a time; disposing it destroys every object and
/// runs every registered reset (<see cref="ResetRegistry"/>), so the next host (or test) starts clean.
/// </summary>
public sealed class GameHost : IDisposable
{
    private const double FixedStepTolerance = 1e-5;

    private readonly IClock _clock;
    private readonly List<IRenderPass> _renderPasses = [];
    private readonly MainThreadContext _context;
    private readonly SynchronizationContext? _previousContext;
    private readonly int _threadId;
    private double _fixedAccumulator;
    private bool _closeWasRequested;
    private bool _disposed;

    /// <param name="device">The graphics device; the host owns it and disposes it.</param>
    /// <param name="clock">Real time; the system clock when null.</param>
    public GameHost(IGraphicsDevice device, IClock? clock = null)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (Current is not null)
            throw new InvalidOperationException("A GameHost is already running; dispose it before creating another.");
        Device = device;
        _clock = clock ?? new SystemClock();
        _threadId = Environment.CurrentManagedThreadId;
        _context = new MainThreadContext(_threadId);
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_context);
        MainThread.Install(_context, _threadId);
        Time.Reset(_clock);
        Current = this;
    }

    /// <summary>The running host, or null.</summary>
    public static GameHost? Current { get; private set; }

    /// <summary>The graphics device frames are drawn with.</summary>
    public IGraphicsDevice Device { get; }

    /// <summary>Adds a pass drawn every frame after the passes already added.</summary>
    public void AddRenderPass(IRenderPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        _renderPasses.Add(pass);
    }

    /// <summary>Removes a render pass; false when it was not added.</summary>
    public bool RemoveRenderPass(IRenderPass pass) => _renderPasses.Remove(pass);

    /// <summary>Runs one frame. Main thread only; allocates nothing in steady state.</summary>
    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Environment.CurrentManagedThreadId != _threadId)
            throw new InvalidOperationException("GameHost.RunFrame must be called on the thread that created the host.");

        _clock.BeginFrame();
        Time.BeginFrame();
        Gorsel.Engine.Input.Input.BeginFrame();
        SceneManager.RunPendingOperations();
        _context.Pump();

        RunFixedSteps();

        ComponentRegistry.RunStarts();
        ComponentRegistry.RunUpdates();
        FrameTaskScheduler.RunPolled();
        ComponentRegistry.RunLateUpdates();

        Render();

        FrameTaskScheduler.RunEndOfFrame();
        Rendering.RenderTexture.EvictUnusedTemporary(Time.FrameCount);
        DestroyQueue.Flush();
        Preferences.SaveIfChanged();

        bool closeRequested = Device.CloseRequested;
        if (closeRequested && !_closeWasRequested)
            Application.Quit();
        _closeWasRequested = closeRequested;
    }

    /// <summary>Runs <paramref name="count"/> frames.</summary>
    public void RunFrames(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        for (int i = 0; i < count; i++)
            RunFrame();
    }

    /// <summary>Runs frames until <paramref name="done"/> answers true (checked before each frame) or <paramref name="maxFrames"/> have run; returns the last answer.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(done);
        for (int i = 0; i < maxFrames; i++)
        {
            if (done())
                return true;
            RunFrame();
        }
        return done();
    }

    /// <summary>Runs frames until a quit is accepted, pacing them to <see cref="Application.TargetFrameRate"/> on the real clock.</summary>
    public void Run()
    {
        var watch = Stopwatch.StartNew();
        double nextFrame = 0;
        while (!Application.IsQuitting)
        {
            RunFrame();
            int rate = Application.TargetFrameRate;
            if (rate <= 0)
                continue;
            double now = watch.Elapsed.TotalSeconds;
            nextFrame = Math.Max(nextFrame + 1.0 / rate, now - 1.0 / rate);
            double wait = nextFrame - now;
            if (wait > 0)
                Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }

    /// <summary>
    /// Destroys every object, writes the preferences, puts every registered process-wide static back to a
    /// fresh start (<see cref="ResetRegistry.ResetProcess"/>) and disposes the device.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        try
        {
            // The scene's reset comes first in the registry, so destroy handlers still run with
            // every other static in place.
            ResetRegistry.ResetProcess();
        }
        finally
        {
            MainThread.Uninstall();
            if (Environment.CurrentManagedThreadId == _threadId && SynchronizationContext.Current == _context)
                SynchronizationContext.SetSynchronizationContext(_previousContext);
            _renderPasses.Clear();
            Current = null;
            Device.Dispose();
        }
    }

    private void RunFixedSteps()
    {
        _fixedAccumulator += Time.DeltaTime;
        float step = Time.FixedDeltaTime;
        // A float step such as 0.1 is a hair longer than its decimal value: without the tolerance, ten of
        // them would not fit in one second and a step would slip to the next frame.
        while (_fixedAccumulator >= step - FixedStepTolerance)
        {
            _fixedAccumulator -= step;
            Time.InFixedStep = true;
            try
            {
                ComponentRegistry.RunStarts();
                ComponentRegistry.RunFixedUpdates();
            }
            finally
            {
                Time.InFixedStep = false;
            }
            FrameTaskScheduler.RunFixedStep();
        }
    }

    private void Render()
    {
        Device.BeginFrame();
        for (int i = 0; i < _renderPasses.Count; i++)
        {
            try
            {
                _renderPasses[i].Render(Device);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
        long present = RenderStatistics.BeginPass();
        Device.EndFrame();
        RenderStatistics.EndPass(RenderStatistics.PresentPass, present);
        RenderStatistics.EndFrame();
    }
}
