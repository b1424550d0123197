/*
 * Checks what a script meets when it still holds an engine object that has been destroyed. The
 * constructor registers the bindings, starts the host's Lua, adds a Probe to Root and has the
 * script store it in the global kept. Tests then destroy the probe from native code or from Lua,
 * and use it as a receiver, as an argument or as a newly pushed value.
 */
using Brisle.Generated;
using Brisle.Tests.Fixtures;
using Gorsel.Engine.Scene;

namespace Brisle.Tests.Binding;

public sealed class DestroyedObjectTests : HostedTestBase
{
    private readonly Probe _probe;

    public DestroyedObjectTests()
    {
        BrisleTestsBindings.Register(Lua);
        Lua.Start();
        _probe = Root.AddComponent<Probe>();
        // Keeping the probe also pokes it once, so each test starts with Pokes at 1.
        Lua.DoString("function keep(p) kept = p; return p:Poke() end");
        Lua.GetFunction("keep")!.Call(_probe);
    }

    [Fact]
    public void ADestroyedObjectAnswersAsDestroyedInsteadOfCrashing()
    {
        EngineObject.DestroyImmediate(_probe);
        object?[] r = Lua.DoString(@"
            local ok, e = pcall(function() local v = kept:Poke(); return v end)
            local okGet, eGet = pcall(function() local v = kept.Pokes; return v end)
            local okSet, eSet = pcall(function() kept.Weight = 2 end)
            return ok, e, okGet, eGet, okSet, eSet, IsNull(kept), IsNull(nil)", "=test");
        Assert.Equal([false, "test:2: calling 'Probe.Poke' on a destroyed Probe",
            false, "test:3: calling 'Probe.Pokes' on a destroyed Probe",
            false, "test:4: calling 'Probe.Weight' on a destroyed Probe", true, true], r);
        // Weight still 0 and Pokes still 1 show that the refused calls stopped before reaching the
        // object.
        Assert.Equal(0f, _probe.Weight);
        Assert.Equal(1, _probe.Pokes);
    }

    [Fact]
    public void ADestroyedObjectIsPushedAsNil()
    {
        Lua.DoString("function probe(p) return p == nil end");
        EngineObject.DestroyImmediate(_probe);
        Assert.Equal(true, Lua.GetFunction("probe")!.Call(_probe)[0]);
    }

    [Fact]
    public void ALiveComponentIsNotNullAndInheritsTheEngineMembers()
    {
        object?[] r = Lua.DoString("return IsNull(kept), kept.Enabled, kept:Self() == kept, kept.Name", "=test");
        Assert.Equal([false, true, true, "Root"], r);
    }

    [Theory]
    [InlineData("return Probe.IsAlive(kept)", false)]
    [InlineData("Probe.Destroy(kept); return Probe.IsAlive(kept)", false)]
    [InlineData("Probe.DestroyImmediate(kept); Probe.Destroy(kept, 1); return Probe.IsAlive(kept)", false)]
    [InlineData("return Probe.IsAlive(nil)", false)]
    public void ADestroyedObjectPassedAsAnArgumentReachesTheMethod(string script, bool expected)
    {
        // Destroyed before the script runs, so the Destroy and DestroyImmediate rows act on an
        // object already gone and must not raise. Static methods accept it as an argument, unlike
        // the instance calls, which raise.
        EngineObject.DestroyImmediate(_probe);
        Assert.Equal(expected, Lua.DoString(script, "=test")[0]);
    }

    [Fact]
    public void DestroyFromAScriptDestroysALiveObjectAndLeavesItDestroyed()
    {
        object?[] r = Lua.DoString("local before = Probe.IsAlive(kept); Probe.DestroyImmediate(kept); return before, Probe.IsAlive(kept)", "=test");
        Assert.Equal([true, false], r);
        Assert.True(_probe.IsDestroyed);
        var e = Assert.Throws<LuaException>(() => Lua.DoString("return kept:Poke()", "=test"));
        Assert.Contains("calling 'Probe.Poke' on a destroyed Probe", e.LuaMessage);
    }
}
