/*
 * Checks that a native object keeps one identity while it crosses into Lua and back, and that its
 * handle is released once scripts let go of it. Each test works on a fresh state with the
 * generated bindings, moves objects through script functions fetched by name or through bound
 * members, and compares them with rawequal, == or Assert.Same. Translator.Count, read before and
 * after collections, shows whether a handle is still held.
 */
using Brisle.Generated;
using Brisle.Tests.Fixtures;

namespace Brisle.Tests.Binding;

public sealed class ObjectIdentityTests : IDisposable
{
    private readonly LuaState _lua = new();

    public ObjectIdentityTests()
    {
        _lua.OpenBaseLibraries();
        BrisleTestsBindings.Register(_lua);
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void TheSameObjectPushesTheSameUserdata()
    {
        // c and d are both made with 1 and still differ, so equality follows the object and not
        // its content.
        object?[] r = _lua.DoString(@"
            local c = Counter.New(1)
            local d = Counter.New(1)
            c.Next = d
            return c:Self() == c, rawequal(c.Next, d), c == d, c.Next.Next == nil", "test");
        Assert.Equal([true, true, false, true], r);
    }

    [Fact]
    public void ObjectsPassedFromNativeCodeKeepTheirIdentity()
    {
        var counter = new Counter(4);
        _lua.DoString("function same(a, b) return rawequal(a, b), a.Value end");
        object?[] r = _lua.GetFunction("same")!.Call(counter, counter);
        Assert.Equal([true, 4.0], r);
    }

    [Fact]
    public void CollectedUserdataReleasesItsHandleAndANewOneStandsInLater()
    {
        var counter = new Counter(2);
        _lua.DoString("function keep(c) kept = c end function drop() kept = nil end");
        // Collecting first clears leftovers, so the baseline below moves only because of counter.
        _lua.CollectGarbage();
        int before = _lua.Translator.Count;
        _lua.GetFunction("keep")!.Call(counter);
        _lua.CollectGarbage();
        Assert.Equal(before + 1, _lua.Translator.Count);
        _lua.GetFunction("drop")!.Call();
        _lua.CollectGarbage();
        _lua.CollectGarbage();
        Assert.Equal(before, _lua.Translator.Count);
        // The earlier userdata is gone by now, so the same counter has to get a new one that works
        // just as well.
        _lua.GetFunction("keep")!.Call(counter);
        Assert.Equal(2.0, _lua.DoString("return kept.Value")[0]);
    }

    [Fact]
    public void ObjectsComeBackToNativeCodeAsThemselves()
    {
        var counter = new Counter(3);
        _lua.DoString("function id(x) return x end");
        Assert.Same(counter, _lua.GetFunction("id")!.Call(counter)[0]);
        var plain = new object();
        Assert.Same(plain, _lua.GetFunction("id")!.Call(plain)[0]);
    }

    [Fact]
    public void UnboundObjectsTravelAsOpaqueUserdata()
    {
        // pcall keeps the failed index inside the script, so it comes back as false in third place
        // instead of raising.
        _lua.DoString("function probe(x) return type(x), tostring(x), pcall(function() return x.anything end) end");
        object?[] r = _lua.GetFunction("probe")!.Call(new Version(1, 2));
        Assert.Equal("userdata", r[0]);
        Assert.Equal("1.2", r[1]);
        Assert.Equal(false, r[2]);
    }

    [Fact]
    public void DerivedObjectsUseTheirOwnClassAndInheritTheBase()
    {
        // Title and Describe are reached through Counter's base. Without an argument the prefix is
        // 'named '; passing '- ' replaces it.
        object?[] r = _lua.DoString("local c = Counter.New(); c.Title = 't'; return c:Describe(), Named.New():Describe('- ')", "test");
        Assert.Equal(["named t", "- untitled"], r);
    }
}
