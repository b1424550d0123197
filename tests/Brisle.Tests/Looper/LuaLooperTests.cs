/*
 * Runs a LuaLooper inside the headless host and checks how frames reach the script's beat
 * handlers. A test starts the Lua state, adds handlers through DoString, attaches the looper, sets
 * its State and then steps frames. The host advances 1/60 s per frame, which makes times and
 * counts exact enough to assert. The cases cover order, garbage collection, missing beat tables,
 * script errors and managed allocation.
 */
using Brisle.Looper;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;
using Gorsel.Tests;

namespace Brisle.Tests.Looper;

public sealed class LuaLooperTests : HostedTestBase
{
    [Fact]
    public void UpdateBeatGetsFrameTimesAndLateBeatRunsAfterEveryUpdate()
    {
        Lua.Start();
        Lua.DoString(@"
            log = {}
            UpdateBeat:Add(function(dt, udt) log[#log + 1] = string.format('update %.4f %.4f', dt, udt) end)
            LateUpdateBeat:Add(function() log[#log + 1] = 'late' end)
            FixedUpdateBeat:Add(function() log[#log + 1] = 'fixed' end)
            function mark(s) log[#log + 1] = s end");
        // A second component writes to the same log, which shows where the late beat falls
        // relative to other updates.
        var probe = Root.AddComponent<UpdateProbe>();
        probe.Mark = Lua.GetFunction("mark");
        LuaLooper looper = Root.AddComponent<LuaLooper>();
        looper.State = Lua;

        Host.RunFrames(3);

        Assert.True(looper.IsRunning);
        var log = (LuaTable)Lua.DoString("return log")[0]!;
        // Lua sequences start at 1, hence the range.
        var entries = Enumerable.Range(1, log.Length).Select(i => (string)log[i]!).ToList();
        Assert.DoesNotContain("fixed", entries);
        // Three frames with one update, one probe mark and one late entry make nine.
        Assert.Equal(9, entries.Count);
        for (int frame = 0; frame < 3; frame++)
        {
            // The looper and the probe update in either order; the late beat follows both.
            var updates = entries.Skip(frame * 3).Take(2).OrderBy(e => e, StringComparer.Ordinal).ToList();
            // Ordinal sorting puts "probe" before "update", whichever ran first; 1/60 prints as
            // 0.0167.
            Assert.Equal(["probe", "update 0.0167 0.0167"], updates);
            Assert.Equal("late", entries[frame * 3 + 2]);
        }
    }

    // Garbage the update beat makes every frame: a collector the script stopped collects none of it until
    // the script restarts it, however many frames the looper runs.
    [Theory]
    [InlineData("collectgarbage('stop')", true)]
    [InlineData("collectgarbage('stop'); collectgarbage('restart')", false)]
    [InlineData("collectgarbage('stop'); collectgarbage('step')", false)]
    [InlineData("collectgarbage('stop'); collectgarbage()", false)]
    public void TheLoopersCollectionStepLeavesACollectorTheScriptStopped(string calls, bool stays)
    {
        Lua.Start();
        // The sink has eight slots, so nearly all of the 2000 tables made in a frame become
        // garbage at once.
        Lua.DoString(@"
            sink = {}
            UpdateBeat:Add(function() for i = 1, 2000 do sink[i % 8] = { i, i, i, i } end end)");
        LuaLooper looper = Root.AddComponent<LuaLooper>();
        looper.State = Lua;
        // Two frames run first so that the looper is working before memory is measured.
        Host.RunFrames(2);
        Lua.DoString(calls);
        long before = Lua.MemoryInUse;

        Host.RunFrames(40);

        // 40 frames of 2000 tables of four numbers are well over 4 MB; a running collector keeps a fraction.
        long grown = Lua.MemoryInUse - before;
        // The gap between the limits separates the cases: 80,000 tables pass 4 MB at just over 50
        // bytes each, while a working collector stays under 2 MB.
        if (stays)
            Assert.True(grown > 4_000_000, $"grew {grown} bytes");
        else
            Assert.True(grown < 2_000_000, $"grew {grown} bytes");
        // Asking for a step or a full collection from the script counts as a restart, as the last
        // two cases show.
        Assert.Equal(stays, Lua.IsCollectorStopped);
        if (!stays)
            return;
        // A full collection the host asks for (a reload's clean-up) leaves it stopped too.
        Lua.CollectGarbage();
        // Measured again after the full collection, as the earlier baseline no longer applies.
        before = Lua.MemoryInUse;
        Host.RunFrames(40);
        Assert.True(Lua.MemoryInUse - before > 4_000_000, "the host's collection set the collector running");
    }

    [Theory]
    [InlineData("UpdateBeat")]
    [InlineData("LateUpdateBeat")]
    [InlineData("FixedUpdateBeat")]
    public void MissingEventTableIsLoggedAndTheLooperRemovesItself(string missing)
    {
        // Must come before the frames run, because an error that was not announced fails the test.
        ExpectLog("not exists");
        Lua.Start();
        Lua.DoString($"{missing} = nil");
        LuaLooper looper = Root.AddComponent<LuaLooper>();
        looper.State = Lua;

        Host.RunFrames(2);

        Assert.Single(Log, e => e.Type == LogType.Error && e.Message.StartsWith($"Lua table {missing} not exists", StringComparison.Ordinal));
        Assert.True(looper.IsDestroyed);
        // The component is gone from its object as well as marked destroyed.
        Assert.Null(Root.GetComponent<LuaLooper>());
    }

    [Fact]
    public void ScriptErrorInABeatIsLoggedAndTheNextFrameStillRuns()
    {
        ExpectLog("bad frame");
        Lua.Start();
        Lua.DoString("n = 0; UpdateBeat:Add(function() n = n + 1; error('bad frame') end)");
        Root.AddComponent<LuaLooper>().State = Lua;

        Host.RunFrames(3);

        // Three calls and three logged errors in three frames show that a failing handler stays
        // registered and is called again.
        Assert.Equal(3.0, Lua.DoString("return n")[0]);
        Assert.Equal(3, Log.Count(e => e.Type == LogType.Error && e.Message.Contains("bad frame")));
    }

    [Fact]
    public void SteadyFramesAllocateNothingOnTheManagedHeap()
    {
        Lua.Start();
        Lua.DoString("n = 0; UpdateBeat:Add(function(dt) n = n + dt end); LateUpdateBeat:Add(function() end)");
        Root.AddComponent<LuaLooper>().State = Lua;
        // Warm-up frames let one-time allocations happen before the count starts.
        Host.RunFrames(30);
        long before = AllocationCount.Start();
        Host.RunFrames(300);
        long allocated = AllocationCount.Since(before);
        // The small allowance is under four bytes a frame, so even one object allocated per frame
        // would exceed it.
        Assert.True(allocated < 1024, $"{allocated} bytes allocated over 300 frames");
        // All 330 frames, warm-up included, add up to 5.5 seconds, which proves the handler really
        // ran.
        Assert.Equal(330.0 / 60.0, (double)Lua.DoString("return n")[0]!, 3);
    }

    private sealed class UpdateProbe : Component
    {
        public LuaFunction? Mark { get; set; }

        /// <summary>
        /// Does nothing until Mark is set, which the test does before the first frame.
        /// </summary>
        protected override void OnUpdate() => Mark?.Invoke("probe");
    }
}
