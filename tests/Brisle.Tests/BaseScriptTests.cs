/*
 * Runs small Lua chunks against a started LuaState and compares what they return, covering the
 * Event table, the Vector3 and Color tables and a loader that supplies other source for a base
 * script. xUnit builds a new instance per test, so each has its own state, opened and started in
 * the constructor and disposed afterwards. Lua numbers come back as doubles, hence expectations
 * such as 1.0.
 */
namespace Brisle.Tests;

public sealed class BaseScriptTests : IDisposable
{
    private readonly LuaState _lua = new();

    public BaseScriptTests()
    {
        _lua.OpenBaseLibraries();
        _lua.Start();
    }

    public void Dispose() => _lua.Dispose();

    private object?[] Run(string chunk) => _lua.DoString(chunk, "=test");

    [Fact]
    public void StartDefinesTheThreeEventTables()
    {
        Assert.Equal([true, true, true], Run("return getmetatable(UpdateBeat) == Event, LateUpdateBeat ~= nil, FixedUpdateBeat ~= nil"));
    }

    /// <summary>
    /// A handler added without a self gets only the fired arguments, so e(1, 2) logs "f12"; one
    /// added with obj gets obj first, and Lua drops the surplus 2, giving "o1".
    /// </summary>
    [Fact]
    public void HandlersRunInOrderWithTheirSelfAndArguments()
    {
        object?[] r = Run(@"
            local log = {}
            local obj = { tag = 'o' }
            local e = Event.New('e')
            e:Add(function(a, b) log[#log + 1] = 'f' .. a .. b end)
            e:Add(function(self, a) log[#log + 1] = self.tag .. a end, obj)
            e(1, 2)
            return table.concat(log, ',')");
        Assert.Equal("f12,o1", r[0]);
    }

    /// <summary>
    /// During the first firing a removes itself and b before b's turn, so b never runs, and c,
    /// added meanwhile, waits for the second firing. That leaves c as the one handler counted.
    /// </summary>
    [Fact]
    public void AddingAndRemovingWhileFiringTakesEffectSafely()
    {
        object?[] r = Run(@"
            local log = {}
            local e = Event.New('e')
            local b = function() log[#log + 1] = 'b' end
            local c = function() log[#log + 1] = 'c' end
            local a
            a = function()
                log[#log + 1] = 'a'
                e:Remove(a)
                e:Remove(b)
                e:Add(c)
            end
            e:Add(a)
            e:Add(b)
            e()
            log[#log + 1] = '|'
            e()
            return table.concat(log), e:Count()");
        Assert.Equal(["a|c", 1.0], r);
    }

    /// <summary>
    /// Both firings fail in the first handler, yet the later ones run: one log entry from the first
    /// firing and two from the second.
    /// </summary>
    [Fact]
    public void AFailingHandlerDoesNotStopTheOthersAndItsErrorIsRaisedAfter()
    {
        object?[] r = Run(@"
            local log = {}
            local e = Event.New('e')
            e:Add(function() error('first fails') end)
            e:Add(function() log[#log + 1] = 'second ran' end)
            local ok, err = pcall(e)
            e:Add(function() log[#log + 1] = 'still usable' end)
            pcall(e)
            return ok, err:find('first fails', 1, true) ~= nil, table.concat(log, ',')");
        Assert.Equal([false, true, "second ran,second ran,still usable"], r);
    }

    [Fact]
    public void RemovingWhatWasNeverAddedIsRefused()
    {
        Assert.Equal([false, false], Run("local e = Event.New('e'); return e:Remove(print), e:Remove(nil)"));
        var ex = Assert.Throws<LuaException>(() => Run("Event.New('e'):Add(5)"));
        Assert.Contains("bad argument #1 to 'Event.Add' (function expected, got number)", ex.LuaMessage);
    }

    [Fact]
    public void ValueTypeTablesHaveTheirScriptForms()
    {
        object?[] r = Run("local v = Vector3.New(1, 2, 2) + Vector3.New(0, 0, 1); return v.z, (v * 2).x, Vector3.New(3, 4, 0):Magnitude(), tostring(Color.New(1, 0, 0))");
        Assert.Equal([3.0, 2.0, 5.0, "Color(1.000, 0.000, 0.000, 1.000)"], r);
    }

    [Fact]
    public void TheLoaderCanReplaceABaseScript()
    {
        using var lua = new LuaState();
        lua.OpenBaseLibraries();
        // The loader must be in place before Start, which loads the base scripts. OneScript
        // answers null for names other than "brisle", and Start still completes.
        lua.ScriptLoader = new OneScript("brisle", "UpdateBeat = 'replaced'");
        lua.Start();
        Assert.Equal("replaced", lua.DoString("return UpdateBeat")[0]);
    }

    private sealed class OneScript(string name, string source) : IScriptLoader
    {
        public byte[]? ReadFile(string n) => n == name ? System.Text.Encoding.UTF8.GetBytes(source) : null;

        public string FindFileError(string n) => "";

        public void Dispose()
        {
        }
    }
}
