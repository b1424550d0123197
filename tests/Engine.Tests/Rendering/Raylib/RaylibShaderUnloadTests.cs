/*
 * Compiles a small program through the renderer, unloads it twice, and asks the GL driver itself
 * whether the program still exists, so the result does not rest on the renderer's own bookkeeping.
 */
using System.Runtime.InteropServices;
using Gorsel.Engine.Core;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Raylib;
using Gorsel.Engine.Rendering.Raylib.Native;

namespace Gorsel.Engine.Tests.Rendering.Raylib;

/// <summary>Programs the window's renderer compiles are deleted in the driver when unloaded.</summary>
[SharedWindowContext]
public sealed unsafe class RaylibShaderUnloadTests
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        void main() { gl_Position = vec4(vertexPosition, 1.0); }
        """;

    private const string Fragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    private static bool IsProgram(int id)
    {
        // glIsProgram answers for the GL context current on the calling thread, so the window must
        // already be open when this runs.
        nint library = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
        var isProgram = (delegate* unmanaged<uint, byte>)GlEntryPoints.Entry(library, "glIsProgram");
        return isProgram((uint)id) != 0;
    }

    [WindowFact]
    public void AnUnloadedProgramIsGoneFromTheDriverAndASecondUnloadDoesNothing()
    {
        EngineLog.EchoToConsole = false;
        // Reading Device opens the window on first use; without it there is no GL context to
        // compile in.
        _ = SharedWindow.Device;
        var renderer = new RaylibRenderer();
        ShaderHandle shader = renderer.LoadShader("Test/Unload", Vertex, Fragment);
        Assert.False(shader.IsDefault);
        Assert.True(IsProgram(shader.Id));

        renderer.UnloadShader(shader);
        renderer.UnloadShader(shader);
        renderer.UnloadShader(default);

        Assert.False(IsProgram(shader.Id));
    }
}
