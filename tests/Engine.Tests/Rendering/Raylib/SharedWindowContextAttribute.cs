using System.Reflection;
using Gorsel.Engine.Rendering.Raylib.Native;
using Xunit.Sdk;

namespace Gorsel.Engine.Tests.Rendering.Raylib;

/// <summary>
/// Moves the shared window's GL context to the thread a test runs on, and lets go of it after the
/// test. A GL context is current on one thread only, and the runner moves between pool threads
/// from test to test (an awaiting test earlier in the run is enough): a test on another thread
/// than the window's would draw into nothing, with blank pixels and shaders that fail to compile.
/// Before, body and after of a synchronous test run on one thread.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method)]
public sealed unsafe class SharedWindowContextAttribute : BeforeAfterTestAttribute
{
    private static delegate* unmanaged<nint> s_getCurrentContext;
    private static delegate* unmanaged<nint, void> s_makeContextCurrent;
    private static nint s_window;

    public override void Before(MethodInfo methodUnderTest)
    {
        if (s_window != 0 && Load())
            s_makeContextCurrent(s_window);
    }

    public override void After(MethodInfo methodUnderTest)
    {
        if (!Load())
            return;
        // The first test opens the window on its own thread: remember it before letting go.
        nint current = s_getCurrentContext();
        if (current != 0)
            s_window = current;
        if (s_window != 0)
            s_makeContextCurrent(0);
    }

    private static bool Load()
    {
        if (s_makeContextCurrent != null)
            return true;
        IReadOnlyDictionary<string, nint>? found = RaylibInternals.Find("glfwGetCurrentContext", "glfwMakeContextCurrent");
        if (found == null)
            return false;
        s_getCurrentContext = (delegate* unmanaged<nint>)found["glfwGetCurrentContext"];
        s_makeContextCurrent = (delegate* unmanaged<nint, void>)found["glfwMakeContextCurrent"];
        return true;
    }
}
