using Brisle.Generated;
using Brisle.Native;

namespace Brisle.Tests;

/// <summary>
/// The test assembly's own entry point doubles as a fresh process for the JIT placement test:
/// "jit-child" runs a hot loop calling a bound function and prints what LuaJIT's compiler did with it
/// ("stops=N flushes=N jit=on|off free=MB").
/// </summary>
public static class JitChild
{
    /// <summary>How many distinct hot loops the child compiles.</summary>
    public const int Loops = 1000;

    private const string Probe = """
        function probe(loops)
            -- A trace that cannot get machine code flushes every trace: a healthy run has no flush.
            local stops, flushes = 0, 0
            jit.attach(function(what)
                if what == "stop" then
                    stops = stops + 1
                elseif what == "flush" then
                    flushes = flushes + 1
                end
            end, "trace")
            -- Many distinct loops, as a game has: enough machine code to need several areas of it.
            local f = Calculator.Nothing
            for n = 1, loops do
                local loop = loadstring("local f, n = ... local s = 0 for i = 1, 2000 do f() s = s + i * n end return s")
                loop(f, n)
            end
            jit.attach(function() end)
            return string.format("stops=%d flushes=%d jit=%s", stops, flushes, jit.status() and "on" or "off")
        end
        """;

    public static int Main(string[] args)
    {
        if (args is not ["jit-child"])
        {
            Console.Error.WriteLine("usage: jit-child");
            return 2;
        }
        using var lua = new LuaState();
        lua.OpenBaseLibraries();
        BrisleTestsBindings.Register(lua);
        lua.DoString(Probe, "probe");
        object? report = lua.GetFunction("probe")!.Call(Loops)[0];
        Console.Out.Write($"{report} free={LuaJitPlacement.FreeSpaceNear(LuaLibrary.CodeAddress) >> 20}");
        return 0;
    }
}
