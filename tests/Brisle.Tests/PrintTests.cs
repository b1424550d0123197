using Gorsel.Engine.Core;

namespace Brisle.Tests;

/// <summary>A script's print is a line of the engine log: in order with the engine's own lines.</summary>
public sealed class PrintTests : HostedTestBase
{
    [Fact]
    public void PrintWritesItsLineThroughTheLogInOrder()
    {
        EngineLog.Log("before");
        Lua.DoString("print('a', 1, nil, true, setmetatable({}, { __tostring = function() return 'shown' end }))");
        EngineLog.Log("after");
        Assert.Equal(["before", "a\t1\tnil\ttrue\tshown", "after"], Log.Select(e => e.Message).TakeLast(3));
        Assert.Equal(LogType.Log, Log[^2].Type);
    }

    [Fact]
    public void PrintRaisesAsLuaDoesWhenTostringGivesNoString()
    {
        object?[] r = Lua.DoString("tostring = function() return {} end return pcall(print, 1)");
        Assert.Equal([false, "'tostring' must return a string to 'print'"], r);
    }
}
