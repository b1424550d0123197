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
            return ok, e, okGet, eGet, IsNull(kept), IsNull(nil)", "=test");
        Assert.Equal([false, "test:2: calling 'Probe.Poke' on a destroyed Probe",
            false, "test:3: calling 'Probe.Pokes' on a destroyed Probe", true, true], r);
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
}
