/*
 * Runs the same script bodies on the main thread, in a coroutine and in a frame task, and expects
 * equal results. The constructor gives the state an in-memory loader, the generated bindings and a
 * component that hosts frame tasks. Run wraps a body for the chosen context, and the body leaves
 * its answer in the global got. Other tests look at which thread callbacks from native code see,
 * and at the watchdog's report on a task that never ends.
 */
using System.Text;
using Brisle.Generated;
using Brisle.Tasks;
using Gorsel.Engine.Scene;

namespace Brisle.Tests;

/// <summary>
/// What a script does on the main thread it can do inside a coroutine and inside a frame task, with the
/// same result: native functions read, push and load on the thread that called them.
/// </summary>
public sealed class CoroutineTests : HostedTestBase
{
    private readonly MapLoader _loader = new();

    public CoroutineTests()
    {
        Lua.ScriptLoader = _loader;
        BrisleTestsBindings.Register(Lua);
        LuaFrameTasks.Register(Lua, Root.AddComponent<TaskHost>());
        _loader.Files["game/util"] = "return { twice = function(x) return 2 * x end }";
        _loader.Files["game/part"] = "return 'part', ...";
    }

    public enum Context
    {
        Main,
        Coroutine,
        FrameTask,
    }

    /// <summary>Runs <paramref name="body"/> (which sets the global got) in the context and returns got.</summary>
    private object? Run(Context context, string body)
    {
        // Clearing got first means that a body which never ran gives null and not the result of an
        // earlier one.
        Lua.DoString("got = nil");
        switch (context)
        {
            case Context.Main:
                Lua.DoString(body);
                break;
            case Context.Coroutine:
                // The line break keeps the closing end out of reach of a comment on the body's
                // last line.
                Lua.DoString("coroutine.wrap(function() " + body + "\nend)()");
                break;
            default:
                // WaitFrames(1) makes the task yield before the body, so the body runs when a
                // later frame resumes it and not inside this DoString. The frames run below are
                // therefore needed before got can be read.
                Lua.DoString("StartFrameTask(function() WaitFrames(1) " + body + "\nend)");
                Host.RunFrames(3);
                break;
        }
        return Lua.DoString("return got")[0];
    }

    /// <summary>
    /// Pairs each of the 3 contexts with the same 7 bodies, 21 cases in all, so a result that
    /// depends on the thread fails under its own context.
    /// </summary>
    public static TheoryData<Context, string, object> ScriptCalls()
    {
        var cases = new TheoryData<Context, string, object>();
        foreach (Context c in Enum.GetValues<Context>())
        {
            cases.Add(c, "got = require('game.util').twice(3)", 6.0);
            cases.Add(c, "got = dofile('game/part')", "part");
            cases.Add(c, "got = loadfile('game/part')()", "part");
            // The part from the line break on is what MapLoader.FindFileError returns.
            cases.Add(c, "got = select(2, loadfile('game/none'))", "cannot open game/none: No such file or directory\n\tno file 'game/none'");
            // match cuts out the loader's own line, so the rest of require's message does not
            // matter.
            cases.Add(c, "got = select(2, pcall(require, 'game.none')):match('no file [^\\n]*')", "no file 'game/none'");
            cases.Add(c, "got = Varargs.Kinds('x', 2, true)", "String x|Double 2|Boolean True");
            cases.Add(c, "got = Calculator.Describe('text')", "string text");
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(ScriptCalls))]
    public void NativeFunctionsGiveTheSameResultOnEveryThread(Context context, string body, object expected) =>
        Assert.Equal(expected, Run(context, body));

    [Theory]
    [InlineData(Context.Coroutine)]
    [InlineData(Context.FrameTask)]
    public void BytecodeModulesLoadInsideCoroutines(Context context)
    {
        // ReadChunk passes this on as mayBeBytecode; the compiled module needs it to be accepted.
        _loader.Trusted = true;
        _loader.Bytes["game/compiled"] = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Scripts", "compiled.lua.bytes"));
        Assert.Equal(9.0, Run(context, "got = require('game.compiled').sum(4, 5)"));
    }

    // A script function that native code calls while a script's call into it runs (an event listener, a
    // callback argument) runs on that script's thread: it sees its coroutine and its caller's frames.
    [Theory]
    [InlineData(Context.Main)]
    [InlineData(Context.Coroutine)]
    [InlineData(Context.FrameTask)]
    public void CallbacksRunOnTheThreadThatCalledIntoTheHost(Context context)
    {
        // Covers two ways back into Lua: a function passed as an argument, and the Renamed
        // listener that Rename sets off. Both must see the coroutine that caller runs in. The
        // traceback names 'caller' only if the callback runs on top of its frames.
        object? r = Run(context, @"
            local function caller()
                local here = coroutine.running()
                local seen, trace
                Callbacks.Run(function() seen = coroutine.running(); trace = debug.traceback() end)
                local loader = Loader.New()
                local renamed
                loader.Renamed = function() renamed = coroutine.running() end
                loader:Rename('x')
                got = tostring(rawequal(seen, here) and rawequal(renamed, here)) .. ' ' .. tostring(trace:find(""in function 'caller'"") ~= nil)
            end
            caller()");
        Assert.Equal("true true", r);
    }

    [Fact]
    public void ANestedCoroutineHandsTheThreadBack()
    {
        // The four readings follow the nesting. The first is taken in the outer callback and the
        // second inside a new coroutine, so only the second may differ from outer. The third makes
        // a new native call after that coroutine has finished, and the fourth is back in the first
        // callback; both must see outer again.
        object? r = Run(Context.Coroutine, @"
            local outer = coroutine.running()
            local seen = {}
            Callbacks.Run(function()
                seen[1] = coroutine.running()
                coroutine.wrap(function() Callbacks.Run(function() seen[2] = coroutine.running() end) end)()
                Callbacks.Run(function() seen[3] = coroutine.running() end)
                seen[4] = coroutine.running()
            end)
            got = tostring(rawequal(seen[1], outer) and seen[2] ~= outer and seen[2] ~= nil and rawequal(seen[3], outer) and rawequal(seen[4], outer))");
        Assert.Equal("true", r);
    }

    [Fact]
    public void TheWatchdogReportsAFrameTaskWithItsTraceback()
    {
        ExpectLog("interrupted by the host");
        var reports = new List<string>();
        // spin never returns by itself, so Interrupt is what ends the loop and lets RunFrames
        // finish.
        Lua.StartWatchdog(TimeSpan.FromMilliseconds(20), report =>
        {
            reports.Add(report);
            Lua.Interrupt();
        });
        // The chunk name '=game' is shown as it stands, which gives the 'game:1:' looked for in
        // the traceback.
        Lua.DoString("function spin() local i = 0 while true do i = i + 1 end end", "=game");
        Lua.DoString("StartFrameTask(function() WaitFrames(1) spin() end)", "=task");
        Host.RunFrames(3);
        string report = Assert.Single(reports);
        Assert.StartsWith("a script has run for ", report);
        Assert.Contains("game:1: in function 'spin'", report);
    }

    /// <summary>
    /// Has no behaviour; it only gives frame tasks a component on Root to be registered with.
    /// </summary>
    private sealed class TaskHost : Component
    {
    }

    /// <summary>
    /// In-memory loader whose content and trust can change after the state has received it, so a
    /// test can add modules before it runs a script.
    /// </summary>
    private sealed class MapLoader : IScriptLoader
    {
        public Dictionary<string, string> Files { get; } = [];

        public Dictionary<string, byte[]> Bytes { get; } = [];

        public bool Trusted { get; set; }

        /// <summary>
        /// Bytes is searched first and hides a text of the same name. Texts are encoded as UTF-8,
        /// and a name in neither gives null.
        /// </summary>
        public byte[]? ReadFile(string name) =>
            Bytes.TryGetValue(name, out byte[]? b) ? b : Files.TryGetValue(name, out string? s) ? Encoding.UTF8.GetBytes(s) : null;

        public byte[]? ReadChunk(string name, out bool mayBeBytecode)
        {
            mayBeBytecode = Trusted;
            return ReadFile(name);
        }

        /// <summary>
        /// Starts with a line break and a tab because the text is appended to a longer error
        /// message.
        /// </summary>
        public string FindFileError(string name) => $"\n\tno file '{name}'";

        public void Dispose()
        {
        }
    }
}
