using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Gorsel.Engine.Rendering.Raylib.Native;

namespace Gorsel.Engine.Input.Raylib;

/// <summary>
/// Every key and mouse-button edge of the window, in order, as GLFW reports it. Raylib keeps only the
/// state at the end of its event poll, so a press and release inside one frame (a touchpad tap, a
/// quick key tap) would leave no trace; this queue sits in front of raylib's own GLFW callbacks
/// (which it still calls) and keeps both edges. Each mouse edge carries the pointer position GLFW last
/// reported before it, so a press followed by a move inside one frame is still pressed where it was. Main thread: GLFW calls back inside raylib's event
/// poll. Installing needs raylib's hidden GLFW functions (<see cref="RaylibInternals"/>); without
/// them <see cref="IsInstalled"/> stays false and the caller reads raylib's states instead.
/// </summary>
internal static unsafe class GlfwInputQueue
{
    public const int Release = 0;
    public const int Press = 1;

    private const int Capacity = 256;
    private static readonly Edge[] s_edges = new Edge[Capacity];
    private static int s_head;
    private static int s_count;
    private static nint s_window;
    private static bool s_unavailable;
    private static delegate* unmanaged<nint> s_getCurrentContext;
    private static delegate* unmanaged<nint, nint, nint> s_setKeyCallback;
    private static delegate* unmanaged<nint, nint, nint> s_setMouseButtonCallback;
    private static delegate* unmanaged<nint, nint, nint> s_setCursorPosCallback;
    private static delegate* unmanaged<nint, int, int, int, int, void> s_previousKey;
    private static delegate* unmanaged<nint, int, int, int, void> s_previousMouseButton;
    private static delegate* unmanaged<nint, double, double, void> s_previousCursorPos;
    private static float s_cursorX, s_cursorY;
    private static bool s_hasCursor;

    /// <summary>
    /// One edge: a key (GLFW key code) or a mouse button, pressed or released. A mouse edge has
    /// <see cref="HasPosition"/> and the pointer's window coordinates (from the top-left) at that moment
    /// once GLFW has reported a position.
    /// </summary>
    public readonly record struct Edge(bool IsKey, int Code, bool Down, bool HasPosition = false, float X = 0, float Y = 0);

    /// <summary>True while the queue is hooked into the current window.</summary>
    public static bool IsInstalled => s_window != 0;

    /// <summary>Hooks the current window once (again after a new window opened); false when it cannot.</summary>
    public static bool EnsureInstalled()
    {
        if (s_unavailable)
            return false;
        if (s_getCurrentContext == null)
        {
            IReadOnlyDictionary<string, nint>? found = RaylibInternals.Find("glfwGetCurrentContext", "glfwSetKeyCallback", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback");
            if (found == null)
            {
                s_unavailable = true;
                return false;
            }
            s_getCurrentContext = (delegate* unmanaged<nint>)found["glfwGetCurrentContext"];
            s_setKeyCallback = (delegate* unmanaged<nint, nint, nint>)found["glfwSetKeyCallback"];
            s_setMouseButtonCallback = (delegate* unmanaged<nint, nint, nint>)found["glfwSetMouseButtonCallback"];
            s_setCursorPosCallback = (delegate* unmanaged<nint, nint, nint>)found["glfwSetCursorPosCallback"];
        }
        nint window = s_getCurrentContext();
        if (window == 0)
        {
            s_window = 0;
            return false;
        }
        if (window == s_window)
            return true;
        s_previousKey = (delegate* unmanaged<nint, int, int, int, int, void>)s_setKeyCallback(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
        s_previousMouseButton = (delegate* unmanaged<nint, int, int, int, void>)s_setMouseButtonCallback(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton);
        s_previousCursorPos = (delegate* unmanaged<nint, double, double, void>)s_setCursorPosCallback(window, (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnCursorPos);
        s_window = window;
        s_count = 0;
        s_hasCursor = false;
        return true;
    }

    /// <summary>Takes the oldest edge; false when none is left.</summary>
    public static bool TryTake(out Edge edge)
    {
        if (s_count == 0)
        {
            edge = default;
            return false;
        }
        edge = s_edges[s_head];
        s_head = (s_head + 1) % Capacity;
        s_count--;
        return true;
    }

    /// <summary>Adds an edge (the callbacks, and tests that play events).</summary>
    internal static void Add(Edge edge)
    {
        // A full queue drops its oldest edge: a frame of hundreds of edges has lost its meaning anyway.
        if (s_count == Capacity)
        {
            s_head = (s_head + 1) % Capacity;
            s_count--;
        }
        s_edges[(s_head + s_count) % Capacity] = edge;
        s_count++;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (action is Press or Release)
            Add(new Edge(true, key, action == Press));
        if (s_previousKey != null)
            s_previousKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (action is Press or Release)
            Add(new Edge(false, button, action == Press, s_hasCursor, s_cursorX, s_cursorY));
        if (s_previousMouseButton != null)
            s_previousMouseButton(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCursorPos(nint window, double x, double y)
    {
        s_cursorX = (float)x;
        s_cursorY = (float)y;
        s_hasCursor = true;
        if (s_previousCursorPos != null)
            s_previousCursorPos(window, x, y);
    }
}
