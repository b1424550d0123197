using Brisle.Generated;
using Brisle.Tests.Fixtures;

namespace Brisle.Tests.Binding;

/// <summary>A Lua function crossing more than once as the same delegate type is the same delegate.</summary>
public sealed class DelegateIdentityTests : IDisposable
{
    private readonly LuaState _lua = new();

    public DelegateIdentityTests()
    {
        _lua.OpenBaseLibraries();
        BrisleTestsBindings.Register(_lua);
    }

    public void Dispose() => _lua.Dispose();

    [Theory]
    // A listener removed with the function it was added with is gone; others stay.
    [InlineData("c:AddListener(f); c:AddListener(g); c:RemoveListener(f)", "g", 1)]
    [InlineData("c:AddListener(f); c:RemoveListener(f); c:RemoveListener(f)", "", 0)]
    [InlineData("c:AddListener(f); c:AddListener(f); c:RemoveListener(f)", "f", 1)]
    // Two closures of the same code are different functions.
    [InlineData("c:AddListener(mk('a')); c:RemoveListener(mk('a'))", "a", 1)]
    // The same function as another delegate type is another delegate, removed on its own.
    [InlineData("c:AddListener(f); c:AddNamedListener(f); c:RemoveListener(f)", "f", 0)]
    [InlineData("c:AddListener(f); c:AddNamedListener(f); c:RemoveNamedListener(f)", "f", 1)]
    public void RemovingAListenerFindsTheDelegateItWasAddedAs(string calls, string heard, int count)
    {
        object?[] r = _lua.DoString(@"
            local c = Clicker.New()
            local seen = {}
            local function mk(name) return function() seen[#seen + 1] = name end end
            local f, g = mk('f'), mk('g')
            " + calls + @"
            c:Click()
            return table.concat(seen, ','), c.ListenerCount", "test");
        Assert.Equal([heard, (double)count], r);
    }

    [Fact]
    public void RepeatedCrossingsTakeNoNewReferences()
    {
        _lua.DoString("c = Clicker.New(); f = function() end; c:AddListener(f)");
        _lua.CollectGarbage();
        int objects = _lua.Translator.Count;
        double memory = (double)_lua.DoString("collectgarbage(); collectgarbage(); return collectgarbage('count')")[0]!;
        _lua.DoString("for i = 1, 2000 do c:RemoveListener(f); c:AddListener(f) end");
        double after = (double)_lua.DoString("collectgarbage(); collectgarbage(); return collectgarbage('count')")[0]!;
        Assert.Equal(objects, _lua.Translator.Count);
        // 2000 registry references would grow the registry's array by far more than this.
        Assert.True(after - memory < 8, $"Lua memory grew by {after - memory} KB");
        Assert.Equal(1.0, _lua.DoString("return c.ListenerCount")[0]);
    }

    [Fact]
    public void AFunctionNoLongerListenedWithIsCollected()
    {
        _lua.DoString(@"
            c = Clicker.New()
            probe = setmetatable({}, { __mode = 'k' })
            local f = function() end
            probe[f] = true
            c:AddListener(f)
            c:RemoveListener(f)");
        _lua.CollectGarbage();
        int objects = _lua.Translator.Count;
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            _lua.CollectGarbage();
        }
        Assert.Null(_lua.DoString("return next(probe)")[0]);
        Assert.True(_lua.Translator.Count < objects, "the function's delegate entry was not released");
    }
}
