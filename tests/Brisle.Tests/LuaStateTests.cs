/*
 * Exercises LuaState from the host side: running chunks, converting their results, finding
 * functions, holding references to Lua values and closing the state. xUnit builds a new instance
 * of the class for each test case, so a case starts with its own open state and Dispose closes it
 * afterwards. Many tests end by checking that Top is 0, because a value left behind on the Lua
 * stack would stay there for the rest of the state's life.
 */
namespace Brisle.Tests;

public sealed class LuaStateTests : IDisposable
{
    private readonly LuaState _lua = new();

    public LuaStateTests() => _lua.OpenBaseLibraries();

    public void Dispose() => _lua.Dispose();

    // A set-up step failing after the native state exists must not leak it, nor keep its registry slot.
    [Fact]
    public void AConstructorThatFailsClosesTheNativeState()
    {
        // The counts are compared with a starting value because _lua is already open when the test
        // begins.
        int before = LuaState.NativeStateCount;
        var e = Assert.Throws<InvalidOperationException>(() => new LuaState(_ => throw new InvalidOperationException("set-up failed")));
        Assert.Equal("set-up failed", e.Message);
        Assert.Equal(before, LuaState.NativeStateCount);
        // A state that does open must move the count by one, which shows that the equality above
        // is not just a counter standing still.
        using var next = new LuaState();
        Assert.Equal(before + 1, LuaState.NativeStateCount);
        // The using declaration disposes the state again at the end of the method, which works
        // because a second Dispose does nothing.
        next.Dispose();
        Assert.Equal(before, LuaState.NativeStateCount);
    }

    [Fact]
    public void DoStringReturnsEveryResultConverted()
    {
        // One value of each kind: a number comes back as double, a string as string, a boolean as
        // bool, nil as null and a table as a LuaTable reference.
        object?[] r = _lua.DoString("return 1.5, 'two', true, nil, {}");
        Assert.Equal(5, r.Length);
        Assert.Equal(1.5, r[0]);
        Assert.Equal("two", r[1]);
        Assert.Equal(true, r[2]);
        Assert.Null(r[3]);
        Assert.IsType<LuaTable>(r[4]);
        Assert.Equal(0, _lua.Top);
    }

    [Fact]
    public void ScriptErrorReachesTheCallerWithMessageAndTraceback()
    {
        // A chunk name without a leading '=' or '@' is shown by Lua as [string "setup"], the form
        // the traceback check below looks for.
        _lua.DoString("function fail(x) error('broken ' .. x) end", "setup");
        LuaFunction f = _lua.GetFunction("fail")!;
        var e = Assert.Throws<LuaException>(() => f.Invoke("here"));
        Assert.Contains("broken here", e.LuaMessage);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
        Assert.Contains("[string \"setup\"]:1", e.LuaTraceback);
        Assert.Equal(0, _lua.Top);
        // The state must still run code after a protected call has failed.
        Assert.Equal(3.0, _lua.DoString("return 1 + 2")[0]);
    }

    // The allocation-free calls the network layer uses: bytes arrive whole (zeros included), a number and a
    // flag keep their types, and the stack is left as it was.
    [Fact]
    public void TypedInvokesPassBytesAndANumberWithAFlag()
    {
        // The types are stored at indexes 3 and 4 because a missing b leaves only a hole at index
        // 2; the text 'nil' at index 4 proves that no second argument was passed.
        _lua.DoString("function got(a, b) last = { a, b, type(a), type(b) } end", "setup");
        LuaFunction f = _lua.GetFunction("got")!;
        // Three bytes with a zero in the middle: a length of 3 in Lua shows that the zero did not
        // end the string.
        f.Invoke("a\0b"u8);
        Assert.Equal(3.0, _lua.DoString("return #last[1]")[0]);
        Assert.Equal(true, _lua.DoString("return last[1] == 'a\\0b' and last[4] == 'nil'")[0]);
        f.Invoke(7, true);
        Assert.Equal(true, _lua.DoString("return last[1] == 7 and last[2] == true and last[3] == 'number'")[0]);
        Assert.Equal(4.5, _lua.DoString("n = 4.5; return n")[0]);
        // GetGlobal leaves the value on the stack and ToNumber only reads it, so the Pop is needed
        // to bring Top back to 0.
        _lua.GetGlobal("n");
        Assert.Equal(4.5, _lua.ToNumber(-1));
        _lua.Pop(1);
        Assert.Equal(0, _lua.Top);
    }

    [Fact]
    public void SyntaxErrorIsALuaException()
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString("return +", "bad"));
        Assert.Contains("bad", e.LuaMessage);
        Assert.Equal(0, _lua.Top);
    }

    /// <summary>
    /// A path that ends in a table, passes through nil, or tries to step into a function or a
    /// number gives null instead of raising. For example, "Game.Count.X" reaches the number 3 and
    /// has nothing to index.
    /// </summary>
    [Theory]
    [InlineData("Game.Main.OnInit", true)]
    [InlineData("Game.Main", false)]
    [InlineData("Game.Missing.OnInit", false)]
    [InlineData("Game.Main.OnInit.More", false)]
    [InlineData("Nothing", false)]
    [InlineData("Game.Count.X", false)]
    public void GetFunctionFindsOnlyFunctionsAtDottedPaths(string path, bool found)
    {
        _lua.DoString("Game = { Main = { OnInit = function() return 7 end }, Count = 3 }");
        Assert.Equal(found, _lua.GetFunction(path) != null);
        Assert.Equal(0, _lua.Top);
    }

    [Fact]
    public void GetFunctionFollowsInheritedFunctionsAndCachesTheReference()
    {
        // Hello exists only in Base, so the lookup must honour __index; a raw read of Derived
        // would find nil.
        _lua.DoString("Base = { Hello = function() return 'hi' end }; Derived = setmetatable({}, { __index = Base })");
        LuaFunction? a = _lua.GetFunction("Derived.Hello");
        Assert.NotNull(a);
        Assert.Same(a, _lua.GetFunction("Derived.Hello"));
        Assert.Equal("hi", a!.Call()[0]);
        // Disposing the cached reference must also take it out of the cache, or the next lookup
        // would hand back a dead object.
        a.Dispose();
        LuaFunction? b = _lua.GetFunction("Derived.Hello");
        Assert.NotSame(a, b);
        Assert.Equal("hi", b!.Call()[0]);
    }

    [Fact]
    public void DisposedReferenceReleasesTheValue()
    {
        // The table has weak values, so holder does not keep its entry alive. Whether holder[1]
        // survives a collection therefore shows whether the host's reference still holds the
        // value.
        _lua.DoString("holder = setmetatable({}, { __mode = 'v' }); holder[1] = {}");
        var table = (LuaTable)_lua.DoString("return holder[1]")[0]!;
        _lua.CollectGarbage();
        Assert.Equal(true, _lua.DoString("return holder[1] ~= nil")[0]);
        table.Dispose();
        Assert.True(table.IsDisposed);
        _lua.CollectGarbage();
        Assert.Equal(true, _lua.DoString("return holder[1] == nil")[0]);
        Assert.Throws<ObjectDisposedException>(() => table.Push());
    }

    [Fact]
    public void DroppedReferenceIsReleasedByTheStateAfterTheFinalizerRuns()
    {
        _lua.DoString("holder = setmetatable({}, { __mode = 'v' }); holder[1] = {}");
        TakeAndDrop();
        // The order matters: the .NET collection queues the finalizer, the wait lets it finish,
        // and only then can the Lua collection find the table unreferenced.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        _lua.CollectGarbage();
        Assert.Equal(true, _lua.DoString("return holder[1] == nil")[0]);
    }

    /// <summary>
    /// Kept out of line so that no register or stack slot of the calling test still holds the
    /// LuaTable when the .NET collection runs.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void TakeAndDrop() => Assert.IsType<LuaTable>(_lua.DoString("return holder[1]")[0]);

    [Fact]
    public void TableReferenceReadsAndWritesFields()
    {
        var t = (LuaTable)_lua.DoString("return { name = 'a', [1] = 10 }")[0]!;
        Assert.Equal("a", t["name"]);
        Assert.Equal(10.0, t[1]);
        t["name"] = "b";
        // Filling index 2 extends the sequence that held only index 1, hence the Length of 2
        // below; the string key does not count towards it.
        t[2] = 20.0;
        Assert.Equal(2, t.Length);
        Assert.Equal("b", t["name"]);
    }

    [Fact]
    public void LoadedModulesAreSeenByRequire()
    {
        // The pushed value sits at -1 and the table below it at -2, which is why the field is set
        // at -2.
        _lua.NewTable();
        _lua.Push("value");
        _lua.RawSetField(-2, "field");
        _lua.SetLoadedModule("mymodule");
        // This state has no script loader set, so require can only succeed by finding the entry
        // registered above.
        Assert.Equal("value", _lua.DoString("return require('mymodule').field")[0]);
        _lua.GetLoadedModule("mymodule");
        Assert.Equal(LuaType.Table, _lua.TypeAt(-1));
        _lua.ClearStack();
        Assert.Equal(0, _lua.Top);
    }

    [Fact]
    public void DisposeIsIdempotentAndStopsUse()
    {
        var lua = new LuaState();
        lua.Dispose();
        lua.Dispose();
        Assert.True(lua.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => lua.DoString("return 1"));
    }
}
