using System.Diagnostics;
using Gorsel.Engine.Core;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// What the last frame's rendering cost: the draw calls, state changes and render-target switches the renderer
/// counted, and the time of each pass in milliseconds: the UI's layout before the cameras, each camera (by its
/// object's name, with the renders it nests, such as reflections), the overlay after the cameras, and the present.
/// Times are taken on the main thread; a GL driver that defers its work shows it where it finishes (at a target
/// switch, a read-back or the present). Filled each frame by the camera pass and the host; read by the development
/// overlay and benchmarks. Main thread; allocates nothing once every pass name has been seen.
/// </summary>
public static class RenderStatistics
{
    static RenderStatistics()
    {
        ResetRegistry.Register("RenderStatistics.Reset", Reset, ResetOrder.Engine);
    }

    /// <summary>The pass name of the UI's layout and mesh rebuilds before the cameras.</summary>
    public const string LayoutPass = "UI layout";

    /// <summary>The pass name of the drawing over the whole back buffer after the cameras (overlay canvases).</summary>
    public const string OverlayPass = "Overlay";

    /// <summary>The pass name of handing the frame to the window (a GL driver finishes its work there).</summary>
    public const string PresentPass = "Present";

    private static PassTime[] s_passes = new PassTime[16];
    private static PassTime[] s_building = new PassTime[16];
    private static int s_count;
    private static int s_buildingCount;
    private static IRenderer? s_renderer;
    private static int s_drawCallsBefore, s_stateChangesBefore, s_targetSwitchesBefore;

    /// <summary>Draw calls of the last frame.</summary>
    public static int DrawCalls { get; private set; }

    /// <summary>Changes of program, texture, stencil, blend or depth state the renderer made in the last frame.</summary>
    public static int StateChanges { get; private set; }

    /// <summary>Binds of another render target (the back buffer included) in the last frame.</summary>
    public static int TargetSwitches { get; private set; }

    /// <summary>Number of passes timed in the last frame.</summary>
    public static int PassCount => s_count;

    /// <summary>A pass of the last frame, in drawing order.</summary>
    public static PassTime GetPass(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)s_count, nameof(index));
        return s_passes[index];
    }

    /// <summary>The time of the passes of the last frame named <paramref name="name"/>, added up; 0 when none ran.</summary>
    public static double GetPassMilliseconds(string name)
    {
        double sum = 0;
        for (int i = 0; i < s_count; i++)
        {
            if (s_passes[i].Name == name)
                sum += s_passes[i].Milliseconds;
        }
        return sum;
    }

    /// <summary>A timestamp to hand to <see cref="EndPass"/>.</summary>
    internal static long BeginPass() => Stopwatch.GetTimestamp();

    /// <summary>Notes a pass that began at <paramref name="started"/> and ends now.</summary>
    internal static void EndPass(string name, long started)
    {
        if (s_buildingCount == s_building.Length)
            Array.Resize(ref s_building, s_building.Length * 2);
        s_building[s_buildingCount++] = new PassTime(name, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }

    /// <summary>The renderer whose counts the frame reports (the camera pass's).</summary>
    internal static void UseRenderer(IRenderer renderer)
    {
        if (renderer == s_renderer)
            return;
        s_renderer = renderer;
        (s_drawCallsBefore, s_stateChangesBefore, s_targetSwitchesBefore) = (renderer.DrawCallCount, renderer.StateChangeCount, renderer.TargetSwitchCount);
    }

    /// <summary>Publishes the frame's passes and what the renderer counted since the last frame (after the present).</summary>
    internal static void EndFrame()
    {
        (s_passes, s_building) = (s_building, s_passes);
        s_count = s_buildingCount;
        s_buildingCount = 0;
        if (s_renderer is not { } renderer)
            return;
        // The renderer's counts run on (until someone resets them): a frame's share is the difference.
        (int draws, int states, int targets) = (renderer.DrawCallCount, renderer.StateChangeCount, renderer.TargetSwitchCount);
        DrawCalls = draws >= s_drawCallsBefore ? draws - s_drawCallsBefore : draws;
        StateChanges = states >= s_stateChangesBefore ? states - s_stateChangesBefore : states;
        TargetSwitches = targets >= s_targetSwitchesBefore ? targets - s_targetSwitchesBefore : targets;
        (s_drawCallsBefore, s_stateChangesBefore, s_targetSwitchesBefore) = (draws, states, targets);
    }

    /// <summary>Forgets the counts and times (engine reset).</summary>
    public static void Reset()
    {
        s_count = 0;
        s_buildingCount = 0;
        s_renderer = null;
        DrawCalls = StateChanges = TargetSwitches = 0;
    }
}

/// <summary>One timed pass of a frame.</summary>
public readonly record struct PassTime(string Name, double Milliseconds);
