using Brisle.Generated;
using Brisle.Tests.Fixtures;
using Gorsel.Engine.Scene;

namespace Brisle.Tests.Binding;

/// <summary>
/// Scripts key weak tables by engine objects (data attached to a widget or a model): the entry lives as
/// long as the object lives in the scene, whether or not a script still holds its userdata.
/// </summary>
public sealed class WeakKeyTests : HostedTestBase
{
    public WeakKeyTests()
    {
        BrisleTestsBindings.Register(Lua);
        Lua.Start();
        Lua.DoString(@"
            attached = setmetatable({}, { __mode = 'k' })
            function attach(o, data) attached[o] = data end
            function lookup(o) return attached[o] end
            function entries() local n = 0 for _ in pairs(attached) do n = n + 1 end return n end");
    }

    private object? Call(string name, params object?[] args) => Lua.GetFunction(name)!.Call(args).FirstOrDefault();

    [Fact]
    public void DataKeyedByALiveSceneObjectOrComponentSurvivesFullCollections()
    {
        var holder = new SceneObject("holder");
        Probe probe = holder.AddComponent<Probe>();
        Call("attach", holder, "object data");
        Call("attach", probe, "component data");
        for (int i = 0; i < 3; i++)
        {
            Lua.CollectGarbage();
            Host.RunFrames(1);
        }
        Assert.Equal("object data", Call("lookup", holder));
        Assert.Equal("component data", Call("lookup", probe));
    }

    [Fact]
    public void DestroyingTheObjectLetsItsEntryAndItsUserdataGo()
    {
        Lua.CollectGarbage();
        int before = Lua.Translator.Count;
        for (int i = 0; i < 20; i++)
        {
            var panel = new SceneObject("panel " + i);
            Call("attach", panel, i);
            Call("attach", panel.AddComponent<Probe>(), i);
            EngineObject.Destroy(panel);
            Host.RunFrames(1);
        }
        // A finalized key leaves a weak table at the collection after its finalizer's.
        Lua.CollectGarbage();
        Lua.CollectGarbage();
        Assert.Equal(0.0, Call("entries"));
        Assert.Equal(before, Lua.Translator.Count);
    }

    // A plain native object is no scene member: nothing tells when the engine is done with it, so its
    // userdata lives while a script holds it, and then goes (with its weak entries) like any Lua value.
    [Fact]
    public void APlainObjectKeepsItsUserdataOnlyWhileAScriptHoldsIt()
    {
        var counter = new Counter(1);
        Call("attach", counter, "plain data");
        Lua.CollectGarbage();
        Lua.CollectGarbage();
        Assert.Null(Call("lookup", counter));
    }
}
