/*
 * Checks the watchdog, which reports a script call that runs past a time limit, and Interrupt,
 * which makes the running script fail with a LuaException. The watchdog itself only calls back
 * with a report; ending the script is left to the host, which interrupts from that callback or
 * from another thread. The later tests cover how it shares LuaJIT's hook with the profiler and
 * with hooks set by scripts.
 */
namespace Brisle.Tests;

public sealed class WatchdogTests : IDisposable
{
    private readonly LuaState _lua = new();
    private readonly List<string> _reports = [];

    public WatchdogTests() => _lua.OpenBaseLibraries();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void AnEndlessLoopIsReportedWithItsTracebackAndTheHostCanInterruptIt()
    {
        _lua.StartWatchdog(TimeSpan.FromMilliseconds(20), report =>
        {
            _reports.Add(report);
            // The loop in spin has no exit of its own, so this interrupt is what lets the test
            // finish.
            _lua.Interrupt();
        });
        // A chunk name that starts with '=' is shown as it stands, so the traceback reads game:1
        // and start:1.
        _lua.DoString("function spin() local i = 0 while true do i = i + 1 end end", "=game");
        var e = Assert.Throws<LuaException>(() => _lua.DoString("spin()", "=start"));
        Assert.Contains("interrupted by the host", e.LuaMessage);
        string report = Assert.Single(_reports);
        Assert.StartsWith("a script has run for ", report);
        Assert.Contains("without returning", report);
        Assert.Contains("game:1: in function 'spin'", report);
        Assert.Contains("start:1:", report);
        // The failed call must clear the running mark, and the interrupt must not carry over into
        // the next call.
        Assert.False(_lua.IsRunningScript);
        Assert.Equal(2.0, _lua.DoString("return 1 + 1")[0]);
    }

    [Fact]
    public void AnotherThreadInterruptsALoopThatCallsBackIntoTheHost()
    {
        // Holds the interrupter back until a report has come, which proves that the script is
        // running. An interrupt sent earlier would be dropped, and the loop would never end.
        using var reported = new ManualResetEventSlim();
        _lua.StartWatchdog(TimeSpan.FromMilliseconds(20), report =>
        {
            _reports.Add(report);
            reported.Set();
        });
        var interrupter = Task.Run(() =>
        {
            Assert.True(reported.Wait(TimeSpan.FromSeconds(30)));
            Assert.True(_lua.IsRunningScript);
            _lua.Interrupt();
        });
        // The loop leaves Lua on every turn (tostring is a native function) and stays in one host call.
        var e = Assert.Throws<LuaException>(() => _lua.DoString("local n = 0 while true do n = n + #tostring(n) end"));
        Assert.Contains("interrupted by the host", e.LuaMessage);
        // Rethrows any assertion that failed inside the task, which would otherwise go unnoticed.
        interrupter.GetAwaiter().GetResult();
        Assert.Single(_reports);
    }

    [Fact]
    public void CallsThatReturnInTimeAreNotReportedAndAnInterruptBetweenCallsIsDropped()
    {
        // The limit lies far beyond the short loop, so a report here would be a false one.
        _lua.StartWatchdog(TimeSpan.FromSeconds(30), _reports.Add);
        _lua.Interrupt();
        // The sum of 1 to 100 is 100 * 101 / 2 = 5050; getting it shows that the loop ran to its
        // end in spite of the interrupt before it.
        Assert.Equal(5050.0, _lua.DoString("local s = 0 for i = 1, 100 do s = s + i end return s")[0]);
        Assert.Empty(_reports);
        // Compiled LuaJIT code does not call hooks, so the JIT compiler has to be off while the
        // watchdog is armed.
        Assert.Equal("off", _lua.DoString("return jit.status() and 'on' or 'off'")[0]);
    }

    [Fact]
    public void AStoppedWatchdogReportsNothing()
    {
        _lua.StartWatchdog(TimeSpan.FromMilliseconds(1), _reports.Add);
        _lua.StopWatchdog();
        // Runs for 50 ms of processor time against a limit of 1 ms, so a watchdog that was still
        // armed would have reported it.
        _lua.DoString("local t = os.clock() while os.clock() - t < 0.05 do end");
        Assert.Empty(_reports);
        Assert.False(_lua.IsWatchdogArmed);
    }

    // The profiler and the scripts' own hooks share LuaJIT's one hook with the watchdog: starting and
    // stopping them leaves the watchdog armed (and its JIT off), and they still see their events.
    [Theory]
    [InlineData("profiler.start() for i = 1, 3 do work() end report = profiler.stop()")]
    [InlineData("debug.sethook(function(e) if e == 'call' then calls = calls + 1 end end, 'c') for i = 1, 3 do work() end debug.sethook()")]
    [InlineData("debug.sethook(function() calls = calls + 1 end, '', 100) for i = 1, 3 do work() end debug.sethook()")]
    public void HooksOfTheScriptsLeaveTheWatchdogArmed(string script)
    {
        Brisle.Libraries.LuaLibraries.OpenProfiler(_lua);
        _lua.StartWatchdog(TimeSpan.FromMilliseconds(20), report =>
        {
            _reports.Add(report);
            _lua.Interrupt();
        });
        // The 500 turns of the loop give the hook that fires every 100 instructions plenty of
        // chances to run.
        _lua.DoString("calls = 0 function work() local s = 0 for i = 1, 500 do s = s + i end return s end", "=game");
        _lua.DoString(script, "=hooks");
        // The first result asks whether the script's hook or profiler saw anything, and the second
        // that the report does not mention brisle.bind. "report" is nil in the two debug.sethook
        // cases, hence the "or ''". The parentheses keep only the first value of jit.status(),
        // which returns several.
        object?[] seen = _lua.DoString(
            "return calls > 0 or (report or ''):find('work', 1, true) ~= nil, (report or ''):find('brisle.bind', 1, true) == nil, (jit.status())");
        Assert.Equal([true, true, false], seen);

        // With the scripts' hooks gone, an endless loop must still be caught; the single report
        // also shows that the short calls above caused none.
        _lua.DoString("function spin() local i = 0 while true do i = i + 1 end end", "=game");
        var e = Assert.Throws<LuaException>(() => _lua.DoString("spin()", "=start"));
        Assert.Contains("interrupted by the host", e.LuaMessage);
        Assert.Contains("in function 'spin'", Assert.Single(_reports));
    }

    [Fact]
    public void WithTheWatchdogArmedAScriptHookSeesTheLevelsItWouldSeeAlone()
    {
        _lua.StartWatchdog(TimeSpan.FromSeconds(30), _reports.Add);
        // Inside the hook, level 1 is the hook function and level 2 the function being called, so
        // an extra level added by sharing the hook would hide the name 'target'. After
        // debug.sethook() the script must read nil, "" and 0, as if no hook were set, although the
        // watchdog is still armed.
        object?[] r = _lua.DoString(@"
            local seen
            local function target() return 1 end
            debug.sethook(function() local info = debug.getinfo(2, 'n') if info and info.name == 'target' then seen = true end end, 'c')
            target()
            debug.sethook()
            local fn, mask, count = debug.gethook()
            return seen, fn, mask, count", "=game");
        Assert.Equal([true, null, "", 0.0], r);
    }
}
