/*
 * Compiles small Lua functions, hands them to ScriptCall and reads the outcome from the returned
 * bool, the globals the functions set and the log. A failing call returns false instead of
 * throwing, so a test that provokes one first announces the log text with ExpectLog. The last test
 * sends a fixed mix of argument shapes through Calls and measures the managed memory they
 * allocate.
 */
using System.Numerics;
using Gorsel.Engine.Core;
using Gorsel.Tests;

namespace Brisle.Tests;

/// <summary>Native code's calls of script functions: protected, logged once with the traceback, released when one-shot, and free of allocations.</summary>
public sealed class ScriptCallTests : HostedTestBase
{
    /// <summary>
    /// The body sits in a variadic function, so it reads its arguments from "...". Running the
    /// chunk returns that function without calling it, and errors in it are placed at [string
    /// "probe"]:1.
    /// </summary>
    private LuaFunction Function(string body) => (LuaFunction)Lua.DoString("return function(...) " + body + " end", "probe")[0]!;

    [Fact]
    public void ARaisingCallbackIsLoggedOnceWithItsTracebackAndTheStackIsPutBack()
    {
        ExpectLog("UI: a script callback failed: [string \"probe\"]:1: broken at 2");
        using LuaFunction f = Function("local a, b = ... error('broken at ' .. b)");
        // Read after the function is made, so that only what the call itself leaves behind would
        // show.
        int top = Lua.Top;

        Assert.False(ScriptCall.Call(f, "UI", 1, 2));

        Assert.Equal(top, Lua.Top);
        var error = Assert.Single(Log, l => l.Type == LogType.Error);
        Assert.Contains("stack traceback:", error.Message);
    }

    [Fact]
    public void AOneShotFunctionIsReleasedWhetherItReturnsOrRaises()
    {
        ExpectLog("a script callback failed");
        LuaFunction fine = Function("seen = ...");
        LuaFunction broken = Function("error('no')");

        Assert.True(ScriptCall.CallOnce(fine, "UI", "hello"));
        Assert.False(ScriptCall.CallOnce(broken, "UI", "hello"));

        Assert.True(fine.IsDisposed);
        Assert.True(broken.IsDisposed);
        Assert.Equal("hello", Lua.DoString("return seen")[0]);
        // Calling a released function gives false rather than an exception.
        Assert.False(ScriptCall.Call(fine, "UI"));
    }

    /// <summary>
    /// An inherited method runs with the table as self and 7 as n; a nil field counts as success
    /// with nothing run; a field holding 5 fails and is logged.
    /// </summary>
    [Theory]
    [InlineData("t = setmetatable({}, {__index = {OnEvent = function(self, n) seen = n end}})", true, "7")]
    [InlineData("t = {}", true, "nil")]
    [InlineData("t = {OnEvent = 5}", false, "nil")]
    public void AMethodIsReadWithOrdinaryAccessNilIsSkippedAndAnotherValueIsAnError(string table, bool ran, string seen)
    {
        if (!ran)
            ExpectLog("UI: script callback 'OnEvent' failed: table field 'OnEvent' is a number, not a function");
        Lua.DoString(table + " seen = nil");
        using var t = (LuaTable)Lua.DoString("return t")[0]!;

        Assert.Equal(ran, ScriptCall.CallMethod(t, "OnEvent", "UI", 7));

        Assert.Equal(seen, Lua.DoString("return tostring(seen)")[0]);
    }

    [Fact]
    public void TypedCallsOfAFunctionAllocateNothing()
    {
        Lua.Start();
        using LuaFunction f = Function("n = (n or 0) + 1");
        // Warm-up rounds, so that one-time costs such as JIT compilation fall outside the
        // measurement.
        for (int i = 0; i < 10; i++)
            Calls(f);

        long before = AllocationCount.Start();
        for (int i = 0; i < 200; i++)
            Calls(f);
        long allocated = AllocationCount.Since(before);

        // The 200 rounds make 1200 calls. One 24-byte object per round would already come to 4800
        // bytes, so the limit leaves room for stray noise but not for an allocation that repeats.
        Assert.True(allocated < 512, $"{allocated} bytes allocated over 200 rounds");
    }

    private static void Calls(LuaFunction f)
    {
        ScriptCall.Call(f, "UI");
        ScriptCall.Call(f, "UI", 1.5, true);
        ScriptCall.Call(f, "UI", new Vector3(1, 2, 3), 4f);
        ScriptCall.Call(f, "UI", 1, 2, 3, 4);
        ScriptCall.CallBytes(f, "UI", "bytes"u8);
        ScriptCall.Call(f, "UI", 1, new Vector2(1, 2));
    }
}
