/*
 * Checks the frame tasks that scripts start with StartFrameTask: how long each wait lasts, how
 * tasks stop, how their errors are logged and how they end with their host. The constructor adds a
 * component to own the tasks, registers the task functions against it and defines Frame() so that
 * scripts can note the frame count. A test then starts tasks from Lua, advances the engine with
 * Host.RunFrames and reads the globals or the log.
 */
using Brisle.Tasks;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;

namespace Brisle.Tests.Tasks;

public sealed class LuaFrameTasksTests : HostedTestBase
{
    public LuaFrameTasksTests()
    {
        TaskHost = Root.AddComponent<TaskHostComponent>();
        LuaFrameTasks.Register(Lua, TaskHost);
        FrameCounter.Register(Lua);
    }

    private TaskHostComponent TaskHost { get; }

    /// <summary>
    /// The cases in seconds depend on the length of a frame: at 1/60 s, five frames make 0.083 s,
    /// short of 0.09, and the sixth passes it at 0.1 s.
    /// </summary>
    [Theory]
    [InlineData("WaitFrames(3)", 3)]
    [InlineData("WaitFrames()", 1)]
    [InlineData("WaitSeconds(0.09)", 6)]
    [InlineData("WaitRealSeconds(0.045)", 3)]
    [InlineData("WaitEndOfFrame()", 1)]
    [InlineData("WaitFixedStep()", 2)]
    public void WaitsResumeTheScriptAfterTheirTime(string wait, int frames)
    {
        Lua.DoString($"StartFrameTask(function() started = Frame(); {wait}; resumed = Frame() end)");
        // Ten frames outlast the longest wait of six, so a null "resumed" means the task never
        // came back.
        Host.RunFrames(10);
        object?[] r = Lua.DoString("return started, resumed");
        Assert.NotNull(r[1]);
        Assert.Equal((double)frames, (double)r[1]! - (double)r[0]!);
    }

    [Fact]
    public void TaskGetsItsArgumentsAndCanBeStopped()
    {
        Lua.DoString(@"
            count = 0
            task = StartFrameTask(function(step) while true do count = count + step; WaitFrames(1) end end, 2)");
        Host.RunFrames(2);
        Lua.DoString("StopFrameTask(task)");
        Host.RunFrames(3);
        // Three additions of 2 over two frames: the task runs up to its first wait as soon as it
        // is started, then once in each frame. The three frames after the stop add nothing.
        Assert.Equal(6.0, Lua.DoString("return count")[0]);
        // Stopping a task that has already been stopped, or nil, must not raise.
        Lua.DoString("StopFrameTask(task); StopFrameTask(nil)");
    }

    [Fact]
    public void ScriptErrorInATaskIsLoggedWithItsTracebackAndEndsOnlyThatTask()
    {
        ExpectLog("task broke");
        // The second task waits alongside the failing one; reaching 3 shows that it kept its turns
        // after the error.
        Lua.DoString(@"
            StartFrameTask(function() WaitFrames(1); error('task broke') end)
            ok = 0
            StartFrameTask(function() for i = 1, 3 do WaitFrames(1); ok = ok + 1 end end)");
        Host.RunFrames(4);
        Assert.Equal(3.0, Lua.DoString("return ok")[0]);
        var error = Assert.Single(Log, e => e.Type == LogType.Error);
        Assert.Contains("task broke", error.Message);
        Assert.Contains("stack traceback", error.Message);
    }

    /// <summary>
    /// A table without __tostring, and nil, are described by their type; a table with __tostring is
    /// logged by the text it gives.
    /// </summary>
    [Theory]
    [InlineData("error({})", "LUA: a frame task failed: (error object is a table value)")]
    [InlineData("error(setmetatable({}, { __tostring = function() return 'custom text' end }))", "LUA: a frame task failed: custom text")]
    [InlineData("error()", "LUA: a frame task failed: (error object is a nil value)")]
    public void ATaskFailingWithAValueThatIsNoStringLogsItReadably(string raise, string line)
    {
        ExpectLog("LUA: a frame task failed");
        Lua.DoString($"StartFrameTask(function() WaitFrames(1); {raise} end)");
        Host.RunFrames(3);
        var error = Assert.Single(Log, e => e.Type == LogType.Error);
        Assert.StartsWith(line + "\nstack traceback:", error.Message);
    }

    [Fact]
    public void StartingWithANonFunctionIsAScriptError()
    {
        object?[] r = Lua.DoString("return pcall(StartFrameTask, 5)");
        Assert.Equal(false, r[0]);
        Assert.Equal("bad argument #1 to 'StartFrameTask' (function expected, got number)", r[1]);
    }

    [Fact]
    public void TasksEndWithTheirHost()
    {
        Lua.DoString("count = 0; StartFrameTask(function() while true do count = count + 1; WaitFrames(1) end end)");
        Host.RunFrames(2);
        EngineObject.Destroy(TaskHost);
        // The count is taken one frame after the destroy, so the test does not depend on whether
        // the task gets a last turn in that frame.
        Host.RunFrames(1);
        object? count = Lua.DoString("return count")[0];
        Host.RunFrames(3);
        Assert.Equal(count, Lua.DoString("return count")[0]);
    }

    /// <summary>
    /// Adds no behaviour; it gives the tasks an owner that a test can destroy.
    /// </summary>
    private sealed class TaskHostComponent : Component
    {
    }
}
